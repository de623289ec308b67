namespace Kestrova.Platform;

/// <summary>What a run ended with. A client that sends scores to a server sends these beside them, so the
/// server can check that the scores are ones the run could have made.</summary>
public readonly record struct RunReport(double seconds, long shots, long asteroids, double funds);
