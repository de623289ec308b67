namespace Kestrova.Services.Api;

/// <summary>Every refusal goes out through here, as its catalogued code and status.</summary>
static class Refuse
{
    public static IResult With(ErrorCode error, string? detail = null) =>
        Results.Json(error.Answer(detail), WireJson.Default.ApiError, statusCode: error.status);
}
