/*
 * Compares whole JSON strings, so a renamed or reordered property fails even where the JSON would
 * mean the same. The rows serialize their objects through WireJson.Default while the theory data
 * is built, and the theory then only compares text; a separate fact covers reading.
 */
using System.Text.Json;
using Kestrova.Wire;

namespace Kestrova.Services.Tests;

/// <summary>The bodies the game's client sends: a part the request does not carry is left out, not sent as null,
/// so servers that read the older bodies read these.</summary>
public sealed class WireTests
{
    /// <summary>
    /// Byte arrays are written as base64, so [1, 2] appears as AQI= and [3] as Aw==.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { Json(new Credentials("Ada", deviceKey: "k")), """{"name":"Ada","deviceKey":"k"}""" },
        { Json(new Credentials("Ada", password: "p")), """{"name":"Ada","password":"p"}""" },
        { Json(new Credentials("Ada", publicKey: [1, 2])), """{"name":"Ada","publicKey":"AQI="}""" },
        { Json(new Credentials("Ada", challenge: "n", signature: [3])), """{"name":"Ada","challenge":"n","signature":"Aw=="}""" },
        { Json(new Submission(7)), """{"score":7}""" },
        { Json(new Submission(7, new RunTotals(1.5, 2, 3, 4.25))), """{"score":7,"run":{"seconds":1.5,"shots":2,"asteroids":3,"funds":4.25}}""" },
        { Json(new Submission(7, new RunTotals(1.5, 2, 3, 4.25, "00000000000000ff"), [1, 2])),
            """{"score":7,"run":{"seconds":1.5,"shots":2,"asteroids":3,"funds":4.25,"endHash":"00000000000000ff"},"replay":"AQI="}""" },
        { JsonSerializer.Serialize(new Commit(3, 60, "Saved", [9]), WireJson.Default.Commit), """{"baseVersion":3,"playedSeconds":60,"description":"Saved","data":"CQ=="}""" },
    };

    static string Json(Credentials c) => JsonSerializer.Serialize(c, WireJson.Default.Credentials);
    static string Json(Submission s) => JsonSerializer.Serialize(s, WireJson.Default.Submission);

    [Theory, MemberData(nameof(Requests))]
    public void Request_WrittenAsBefore(string written, string expected) => Assert.Equal(expected, written);

    /// <summary>
    /// Holds WireJson to strict number handling: the web defaults of System.Text.Json would read
    /// "7" as 7, whereas here the quoted number has to throw.
    /// </summary>
    [Fact]
    public void Body_NumberSentAsText_IsNotRead() =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize("""{"score":"7"}""", WireJson.Default.Submission));
}
