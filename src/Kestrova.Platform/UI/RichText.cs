using System.Globalization;
using System.Text;

namespace Kestrova.Platform;

/// <summary>A stretch of text drawn at one size. Line breaks stay inside the text.</summary>
public readonly record struct TextRun(string text, float fontSize);

/// <summary>The size mark-up &lt;size=N&gt;…&lt;/size&gt; (nesting allowed). A tag without its partner, an unknown tag or a
/// broken one is shown as it is written; sizes are clamped to MinSize..MaxSize.</summary>
public static class RichText
{
    public const float MinSize = 4f, MaxSize = 300f;

    public static float ClampSize(float size) => float.IsNaN(size) ? MinSize : Math.Clamp(size, MinSize, MaxSize);

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of <paramref name="text"/>; neighbouring runs differ in size.</summary>
    public static void Parse(string? text, float baseSize, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        baseSize = ClampSize(baseSize);
        if (text.IndexOf('<') < 0) { runs.Add(new TextRun(text, baseSize)); return; }

        // scratch kept per thread: a label that changes often makes only its runs' texts
        var tags = scratchTags ??= new List<Tag>();
        var open = scratchOpen ??= new Stack<int>();
        var sizes = scratchSizes ??= new Stack<float>();
        var sb = scratchText ??= new StringBuilder();
        tags.Clear(); open.Clear(); sizes.Clear(); sb.Clear();
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            if (TryOpen(text, i, out int end, out float size)) { open.Push(tags.Count); tags.Add(new Tag(i, end, size, true)); }
            else if (IsClose(text, i, out end))
            {
                if (open.Count == 0) continue;          // a close without an open stays text
                int o = open.Pop();
                tags[o] = tags[o] with { matched = true };
                tags.Add(new Tag(i, end, 0, false) { matched = true });
            }
        }

        float current = baseSize;
        int pos = 0;
        foreach (var tag in tags)
        {
            if (!tag.matched) continue;
            sb.Append(text, pos, tag.start - pos);
            Flush(runs, sb, current);
            if (tag.isOpen) { sizes.Push(current); current = tag.size; }
            else current = sizes.Pop();
            pos = tag.end;
        }
        sb.Append(text, pos, text.Length - pos);
        Flush(runs, sb, current);
        if (sb.Capacity > 4096) scratchText = null;      // one huge label does not keep its buffer
    }

    [ThreadStatic] static List<Tag>? scratchTags;
    [ThreadStatic] static Stack<int>? scratchOpen;
    [ThreadStatic] static Stack<float>? scratchSizes;
    [ThreadStatic] static StringBuilder? scratchText;

    /// <summary>The text without its mark-up.</summary>
    public static string Strip(string? text) => new RichTextCache().Plain(text, 32, true);

    record struct Tag(int start, int end, float size, bool isOpen)
    {
        public bool matched;
    }

    static void Flush(List<TextRun> runs, StringBuilder sb, float size)
    {
        if (sb.Length == 0) return;
        if (runs.Count > 0 && runs[^1].fontSize == size) runs[^1] = new TextRun(runs[^1].text + sb, size);
        else runs.Add(new TextRun(Piece(sb), size));
        sb.Clear();
    }

    // The pieces of a label that changes often (a caption and its number) mostly come again: each is made once and
    // kept, so a HUD label rewritten on every hit makes only its new number.
    [ThreadStatic] static HashSet<string>? pieces;
    const int MostPieces = 2048, LongestPiece = 128;

    static string Piece(StringBuilder sb)
    {
        if (sb.Length > LongestPiece) return sb.ToString();
        Span<char> chars = stackalloc char[sb.Length];
        sb.CopyTo(0, chars, sb.Length);
        var set = pieces ??= new HashSet<string>(StringComparer.Ordinal);
        var lookup = set.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var kept)) return kept;
        if (set.Count >= MostPieces) set.Clear();
        var made = new string(chars);
        set.Add(made);
        return made;
    }

    static bool TryOpen(string s, int i, out int end, out float size)
    {
        end = 0; size = 0;
        const string head = "<size=";
        if (string.Compare(s, i, head, 0, head.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int close = s.IndexOf('>', i + head.Length);
        if (close < 0) return false;
        var number = s.AsSpan(i + head.Length, close - i - head.Length);
        if (number.Length == 0 || number.Length > 12) return false;
        foreach (char ch in number)
            if (!(char.IsAsciiDigit(ch) || ch is '-' or '+' or '.')) return false;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return false;
        size = ClampSize(v);
        end = close + 1;
        return true;
    }

    static bool IsClose(string s, int i, out int end)
    {
        const string tag = "</size>";
        end = i + tag.Length;
        return string.Compare(s, i, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0 && end <= s.Length;
    }
}

/// <summary>Runs of a label, parsed again only when its text, size or mark-up flag changes.</summary>
internal sealed class RichTextCache
{
    string? text;
    float size = float.NaN;
    bool rich;
    string? plain = "";
    readonly List<TextRun> runs = new(2);

    public IReadOnlyList<TextRun> Get(string? value, float baseSize, bool richText)
    {
        Refresh(value, baseSize, richText);
        return runs;
    }

    public string Plain(string? value, float baseSize, bool richText)
    {
        Refresh(value, baseSize, richText);
        // made when asked for: the renderer wants only the runs
        if (plain is null)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].text);
            plain = sb.ToString();
        }
        return plain;
    }

    void Refresh(string? value, float baseSize, bool richText)
    {
        if (string.Equals(value, text, StringComparison.Ordinal) && baseSize.Equals(size) && richText == rich) return;
        text = value;
        size = baseSize;
        rich = richText;
        if (richText) RichText.Parse(value, baseSize, runs);
        else
        {
            runs.Clear();
            if (!string.IsNullOrEmpty(value)) runs.Add(new TextRun(value, RichText.ClampSize(baseSize)));
        }
        plain = runs.Count == 0 ? "" : runs.Count == 1 ? runs[0].text : null;
    }
}
