using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrova.Wire;

/// <summary>The JSON of every request and answer, written at build time. Web casing; a number sent as text, a missing
/// member or a null where none is allowed makes the whole body unreadable rather than a half-filled record.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(ChallengeRequest))]
[JsonSerializable(typeof(Challenge))]
[JsonSerializable(typeof(Submission))]
[JsonSerializable(typeof(Commit))]
[JsonSerializable(typeof(ServerInfo))]
[JsonSerializable(typeof(SessionView))]
[JsonSerializable(typeof(SubmissionView))]
[JsonSerializable(typeof(List<BoardInfo>))]
[JsonSerializable(typeof(EntriesView))]
[JsonSerializable(typeof(MineView))]
[JsonSerializable(typeof(DailyView))]
[JsonSerializable(typeof(List<AchievementView>))]
[JsonSerializable(typeof(SaveView))]
[JsonSerializable(typeof(CommitView))]
[JsonSerializable(typeof(ApiError))]
public sealed partial class WireJson : JsonSerializerContext;
