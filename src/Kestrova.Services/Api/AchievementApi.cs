/*
 * Answers the achievement list by joining the caller's stored rows onto the achievement book: the
 * book decides which entries appear and in what order, the store only supplies progress and unlock
 * times.
 */
using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>The caller's achievements: every one defined, with how far along it is.</summary>
static class AchievementApi
{
    public static void Map(RouteGroupBuilder v1, Auth auth) =>
        v1.MapGet("/achievements", List).AddEndpointFilter(auth.Filter).Produces<List<AchievementView>>();

    static async Task<IResult> List(HttpContext ctx, Store store, AchievementBook book)
    {
        var rows = await store.AchievementsAsync(Auth.Of(ctx), ctx.RequestAborted);
        var list = new List<AchievementView>(book.All.Count);
        foreach (var a in book.All)
        {
            long progress = 0; DateTime? at = null;
            // An achievement without a row keeps progress 0 and no unlock time, so it is still
            // listed.
            foreach (var r in rows) if (r.id == a.id) { progress = r.progress; at = r.unlockedAt; }
            // With a target of 10, a stored 12 is sent as 10.
            list.Add(new(a.id, a.name, a.description, Math.Min(progress, a.target), a.target, at is not null, at));
        }
        return Results.Json(list, WireJson.Default.ListAchievementView);
    }
}
