using System.Text.Json;

namespace Kestrova.Services.Scoring;

/// <summary>One achievement: unlocked when a board's best reaches the target (rule "best"), when all the
/// board's submissions add up to it ("total"), or after that many submissions ("runs").</summary>
public sealed record Achievement(string id, string name, string description, string board, string rule, long target)
{
    /// <summary>What one submission of <paramref name="score"/> adds, and whether it adds (else it is a best).</summary>
    public (bool adds, long step) Step(long score) => rule switch
    {
        "total" => (true, Math.Max(score, 0)),
        "runs" => (true, 1),
        _ => (false, score),
    };
}

/// <summary>The achievements the server tracks, from the same definition file the game ships.</summary>
public sealed class AchievementBook
{
    public IReadOnlyList<Achievement> All { get; }

    public AchievementBook(IReadOnlyList<Achievement> all)
    {
        foreach (var a in all)
            if (a.rule is not ("best" or "total" or "runs") || a.target <= 0 || string.IsNullOrEmpty(a.id))
                throw new InvalidDataException($"achievement '{a.id}' has rule '{a.rule}' and target {a.target}; the rule must be best, total or runs and the target positive");
        All = all;
    }

    public IEnumerable<Achievement> OnBoard(string board)
    {
        foreach (var a in All) if (a.board == board) yield return a;
    }

    public static AchievementBook Load(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = doc.RootElement.GetProperty("achievements").Deserialize<List<Achievement>>(new JsonSerializerOptions(JsonSerializerDefaults.Web))
                   ?? throw new InvalidDataException("the definitions file has no achievements");
        return new AchievementBook(list);
    }

    public static AchievementBook Shipped()
    {
        using var s = typeof(AchievementBook).Assembly.GetManifestResourceStream("Kestrova.Services.services.json")
                      ?? throw new InvalidDataException("services.json is not built into the server");
        return Load(s);
    }
}
