namespace Kestrova.Services.Api;

/// <summary>Every refusal: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string error, string message);

static class Refuse
{
    public static IResult With(int status, string code, string message) => Results.Json(new ApiError(code, message), statusCode: status);

    public static IResult BadRequest(string code, string message) => With(StatusCodes.Status400BadRequest, code, message);
}
