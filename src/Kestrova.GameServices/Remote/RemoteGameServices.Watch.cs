using System.Net;

namespace Kestrova.ServiceClients;

public sealed partial class RemoteGameServices
{
    /// <summary>The replay a verified board entry names, fetched from the server and handed to the boards screen (which
    /// plays it, or says in one line why not: the file's own checksum tells a damaged one).</summary>
    void WatchRun(BoardRow row)
    {
        if (row.run is not { } run) return;
        _ = Task.Run(async () =>
        {
            var (file, why) = await FetchReplay("/v1/runs/" + Uri.EscapeDataString(run) + "/replay");
            engine.Post(() => engine.GetModule<ServicesScreens>().Watch(file, why));
        });
    }

    async Task<(byte[]? file, string why)> FetchReplay(string path)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            using var res = await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
            if (res.StatusCode != HttpStatusCode.OK)
                return (null, Refusal(await res.Content.ReadAsStringAsync())?.message ?? $"{serviceName} answered {(int)res.StatusCode}");
            if (await ReadAtMost(res.Content, MostReplayBytes) is not { } file) return (null, "the file is larger than a replay can be");
            return (file, "");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return (null, $"{serviceName} cannot be reached");
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>The largest replay file a server may take (its ReplayMaxBytes at most); a larger answer is not read.</summary>
    const int MostReplayBytes = 64 << 20;

    static async Task<byte[]?> ReadAtMost(HttpContent content, int most)
    {
        if (content.Headers.ContentLength > most) return null;
        await using var s = await content.ReadAsStreamAsync();
        var into = new MemoryStream();
        var buf = new byte[81920];
        for (int n; (n = await s.ReadAsync(buf)) > 0;)
        {
            if (into.Length + n > most) return null;
            into.Write(buf, 0, n);
        }
        return into.ToArray();
    }
}
