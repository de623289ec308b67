using System.Globalization;
using System.Text;

namespace Kestrova.Platform;

/// <summary>A stretch of text drawn at one size: a slice of the label's own text, so parsing makes no strings. Line
/// breaks stay inside the text.</summary>
public readonly record struct TextRun(ReadOnlyMemory<char> chars, float fontSize)
{
    /// <summary>The run as a string: the label's own string when the run is all of it, else a new one.</summary>
    public string text => chars.ToString();

    public TextRun(string text, float fontSize) : this(text.AsMemory(), fontSize) { }
}

/// <summary>The size mark-up &lt;size=N&gt;…&lt;/size&gt; (nesting allowed). A tag without its partner, an unknown tag or a
/// broken one is shown as it is written; sizes are clamped to MinSize..MaxSize.</summary>
public static class RichText
{
    public const float MinSize = 4f, MaxSize = 300f;

    public static float ClampSize(float size) => float.IsNaN(size) ? MinSize : Math.Clamp(size, MinSize, MaxSize);

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of <paramref name="text"/>; neighbouring runs differ in size.</summary>
    public static void Parse(string? text, float baseSize, List<TextRun> runs) => Parse((text ?? "").AsMemory(), baseSize, runs);

    /// <inheritdoc cref="Parse(string?, float, List{TextRun})"/>
    public static void Parse(ReadOnlyMemory<char> source, float baseSize, List<TextRun> runs)
    {
        runs.Clear();
        var text = source.Span;
        if (text.IsEmpty) return;
        baseSize = ClampSize(baseSize);
        if (text.IndexOf('<') < 0) { runs.Add(new TextRun(source, baseSize)); return; }

        // scratch kept per thread: a label that changes often makes nothing
        var tags = scratchTags ??= new List<Tag>();
        var open = scratchOpen ??= new Stack<int>();
        var sizes = scratchSizes ??= new Stack<float>();
        tags.Clear(); open.Clear(); sizes.Clear();
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = Next(text, i))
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
            Add(runs, source[pos..tag.start], current);
            if (tag.isOpen) { sizes.Push(current); current = tag.size; }
            else current = sizes.Pop();
            pos = tag.end;
        }
        Add(runs, source[pos..], current);
    }

    static int Next(ReadOnlySpan<char> text, int i)
    {
        int k = text[(i + 1)..].IndexOf('<');
        return k < 0 ? -1 : i + 1 + k;
    }

    [ThreadStatic] static List<Tag>? scratchTags;
    [ThreadStatic] static Stack<int>? scratchOpen;
    [ThreadStatic] static Stack<float>? scratchSizes;

    /// <summary>The text without its mark-up.</summary>
    public static string Strip(string? text) => new RichTextCache().Plain(text, 32, true);

    record struct Tag(int start, int end, float size, bool isOpen)
    {
        public bool matched;
    }

    // a run the size of the one before joins it: the two stretches lie apart in the text, so only then is a string made
    static void Add(List<TextRun> runs, ReadOnlyMemory<char> piece, float size)
    {
        if (piece.IsEmpty) return;
        if (runs.Count > 0 && runs[^1].fontSize == size)
            runs[^1] = new TextRun(string.Concat(runs[^1].chars.Span, piece.Span).AsMemory(), size);
        else runs.Add(new TextRun(piece, size));
    }

    static bool TryOpen(ReadOnlySpan<char> s, int i, out int end, out float size)
    {
        end = 0; size = 0;
        const string head = "<size=";
        if (!s[i..].StartsWith(head, StringComparison.OrdinalIgnoreCase)) return false;
        int close = s[(i + head.Length)..].IndexOf('>');
        if (close < 0) return false;
        var number = s.Slice(i + head.Length, close);
        if (number.Length == 0 || number.Length > 12) return false;
        foreach (char ch in number)
            if (!(char.IsAsciiDigit(ch) || ch is '-' or '+' or '.')) return false;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return false;
        size = ClampSize(v);
        end = i + head.Length + close + 1;
        return true;
    }

    static bool IsClose(ReadOnlySpan<char> s, int i, out int end)
    {
        const string tag = "</size>";
        end = i + tag.Length;
        return s[i..].StartsWith(tag, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>Runs of a label, parsed again only when its text, size or mark-up flag changes.</summary>
internal sealed class RichTextCache
{
    string? text;
    int version = -1;
    float size = float.NaN;
    bool rich;
    string? plain = "";
    readonly List<TextRun> runs = new(2);

    public IReadOnlyList<TextRun> Get(string? value, float baseSize, bool richText)
    {
        Refresh(value, baseSize, richText);
        return runs;
    }

    /// <summary>The runs of a label that says when its text changed by a version number.</summary>
    public IReadOnlyList<TextRun> Get(ReadOnlyMemory<char> value, int changes, float baseSize, bool richText)
    {
        Refresh(value, changes, baseSize, richText);
        return runs;
    }

    public string Plain(string? value, float baseSize, bool richText)
    {
        Refresh(value, baseSize, richText);
        return PlainOfRuns();
    }

    public string Plain(ReadOnlyMemory<char> value, int changes, float baseSize, bool richText)
    {
        Refresh(value, changes, baseSize, richText);
        return PlainOfRuns();
    }

    // made when asked for: the renderer wants only the runs
    string PlainOfRuns()
    {
        if (plain is null && runs.Count == 1) plain = runs[0].text;
        if (plain is null)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].chars.Span);
            plain = sb.ToString();
        }
        return plain;
    }

    void Refresh(string? value, float baseSize, bool richText)
    {
        if (version < 0 && string.Equals(value, text, StringComparison.Ordinal) && baseSize.Equals(size) && richText == rich) return;
        text = value;
        version = -1;
        Build((value ?? "").AsMemory(), baseSize, richText);
    }

    void Refresh(ReadOnlyMemory<char> value, int changes, float baseSize, bool richText)
    {
        if (changes == version && baseSize.Equals(size) && richText == rich) return;
        text = null;
        version = changes;
        Build(value, baseSize, richText);
    }

    void Build(ReadOnlyMemory<char> value, float baseSize, bool richText)
    {
        size = baseSize;
        rich = richText;
        if (richText) RichText.Parse(value, baseSize, runs);
        else
        {
            runs.Clear();
            if (!value.IsEmpty) runs.Add(new TextRun(value, RichText.ClampSize(baseSize)));
        }
        // one run that is all of a string is that string; anything else is joined when asked
        plain = runs.Count == 0 ? "" : null;
    }
}
