using System.Text.Json;

namespace Kestrova.Services.Scoring;

/// <summary>One achievement: unlocked when a board's best (rule "best") or the sum of all its
/// submissions (rule "sum") reaches the goal.</summary>
public sealed record Achievement(string id, string name, string description, string board, string rule, long goal);

/// <summary>The achievements the server tracks, read from the definition file the game ships.</summary>
public sealed class AchievementBook
{
    public IReadOnlyList<Achievement> All { get; }

    public AchievementBook(IReadOnlyList<Achievement> all)
    {
        foreach (var a in all)
            if (a.rule is not ("best" or "sum") || a.goal <= 0 || string.IsNullOrEmpty(a.id))
                throw new InvalidDataException($"achievement '{a.id}' has rule '{a.rule}' and goal {a.goal}; the rule must be best or sum and the goal positive");
        All = all;
    }

    public IEnumerable<Achievement> OnBoard(string board)
    {
        foreach (var a in All) if (a.board == board) yield return a;
    }

    public static AchievementBook Load(Stream json)
    {
        var list = JsonSerializer.Deserialize<List<Achievement>>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))
                   ?? throw new InvalidDataException("the achievements file is empty");
        return new AchievementBook(list);
    }

    public static AchievementBook Shipped()
    {
        using var s = typeof(AchievementBook).Assembly.GetManifestResourceStream("Kestrova.Services.achievements.json")
                      ?? throw new InvalidDataException("achievements.json is not built into the server");
        return Load(s);
    }
}
