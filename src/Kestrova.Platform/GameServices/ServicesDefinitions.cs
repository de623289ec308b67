using System.Text.Json;

namespace Kestrova.Platform;

/// <summary>A score board the service keeps: its identifier, its title and how its scores read ("time" in seconds,
/// "count", or a format the game registered, such as "funds"); the game mode it belongs to (boards of one mode are
/// shown together) and a line saying what it counts.</summary>
public sealed record BoardDefinition(string id, string name, string format, string mode = "", string subtitle = "");

public enum AchievementRule
{
    /// <summary>One submission reaches the target.</summary>
    Best,
    /// <summary>Submissions add up to the target over all runs.</summary>
    Total,
    /// <summary>The target number of submissions.</summary>
    Runs,
}

public sealed record AchievementDefinition(string id, string name, string description, string board, AchievementRule rule, long target)
{
    /// <summary>Shown with progress towards the target rather than only locked or unlocked.</summary>
    public bool incremental => rule != AchievementRule.Best;
}

/// <summary>The boards and achievements shipped with the game.</summary>
public sealed class ServicesDefinitions
{
    public readonly IReadOnlyList<BoardDefinition> boards;
    public readonly IReadOnlyList<AchievementDefinition> achievements;

    public ServicesDefinitions(IReadOnlyList<BoardDefinition> boards, IReadOnlyList<AchievementDefinition> achievements)
    {
        this.boards = boards;
        this.achievements = achievements;
    }

    public static readonly ServicesDefinitions none = new([], []);

    /// <summary>A shipped board, or the daily twin of one (<see cref="DailyBoards"/>).</summary>
    public BoardDefinition? Board(string id)
    {
        for (int i = 0; i < boards.Count; i++) if (boards[i].id == id) return boards[i];
        if (!DailyBoards.TryParse(id, out string day, out string of)) return null;
        for (int i = 0; i < boards.Count; i++)
            if (boards[i].id == of && DailyBoards.HasTwin(boards[i])) return new BoardDefinition(id, boards[i].name, boards[i].format, DailyBoards.Mode(boards[i].mode), day);
        return null;
    }

    /// <summary>The file's definitions; a missing or damaged file gives none, with the reason in <paramref name="problem"/>.</summary>
    public static ServicesDefinitions Load(string path, out string? problem)
    {
        try { return Parse(File.ReadAllText(path), out problem); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {path} ({ex.Message})";
            return none;
        }
    }

    public static ServicesDefinitions Parse(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var boards = new List<BoardDefinition>();
            foreach (var b in root.GetProperty("boards").EnumerateArray())
            {
                string id = Str(b, "id"), name = Str(b, "name"), format = Str(b, "format");
                if (boards.Exists(x => x.id == id)) throw new FormatException($"board \"{id}\" is defined twice");
                boards.Add(new BoardDefinition(id, name, format, Optional(b, "mode"), Optional(b, "subtitle")));
            }
            var achievements = new List<AchievementDefinition>();
            foreach (var a in root.GetProperty("achievements").EnumerateArray())
            {
                string id = Str(a, "id"), board = Str(a, "board"), rule = Str(a, "rule");
                if (!boards.Exists(x => x.id == board)) throw new FormatException($"achievement \"{id}\" counts on an unknown board \"{board}\"");
                if (achievements.Exists(x => x.id == id)) throw new FormatException($"achievement \"{id}\" is defined twice");
                var r = rule switch
                {
                    "best" => AchievementRule.Best,
                    "total" => AchievementRule.Total,
                    "runs" => AchievementRule.Runs,
                    _ => throw new FormatException($"achievement \"{id}\" has an unknown rule \"{rule}\""),
                };
                long target = a.GetProperty("target").GetInt64();
                if (target < 1) throw new FormatException($"achievement \"{id}\" needs a target of at least 1");
                achievements.Add(new AchievementDefinition(id, Str(a, "name"), Str(a, "description"), board, r, target));
            }
            return new ServicesDefinitions(boards, achievements);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            problem = ex.Message;
            return none;
        }
    }

    static string Optional(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!.Trim() : "";

    static string Str(JsonElement e, string key)
    {
        string? s = e.GetProperty(key).GetString();
        if (string.IsNullOrWhiteSpace(s)) throw new FormatException($"\"{key}\" is empty");
        return s;
    }
}
