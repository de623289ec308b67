using Kestrova.Platform;

namespace Kestrova.Services.Scoring;

/// <summary>The achievements the server tracks: the definition file the game ships, read by the game's own reader.</summary>
public sealed class AchievementBook(IReadOnlyList<AchievementDefinition> all)
{
    public IReadOnlyList<AchievementDefinition> All => all;

    public IEnumerable<AchievementDefinition> OnBoard(string board)
    {
        foreach (var a in all) if (a.board == board) yield return a;
    }

    /// <summary>What one submission of <paramref name="score"/> adds, and whether it adds (else it is a best).</summary>
    public static (bool adds, long step) Step(AchievementDefinition a, long score) => a.rule switch
    {
        AchievementRule.Total => (true, Math.Max(score, 0)),
        AchievementRule.Runs => (true, 1),
        _ => (false, score),
    };

    public static AchievementBook Shipped()
    {
        using var s = typeof(AchievementBook).Assembly.GetManifestResourceStream("Kestrova.Services.services.json")
                      ?? throw new InvalidDataException("services.json is not built into the server");
        using var r = new StreamReader(s);
        var defs = ServicesDefinitions.Parse(r.ReadToEnd(), out string? problem);
        if (problem is not null) throw new InvalidDataException("services.json: " + problem);
        return new AchievementBook(defs.achievements);
    }
}
