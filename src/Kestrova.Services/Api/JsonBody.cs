/*
 * Checks the content type and the declared length, caps what the server will read, then
 * deserialises with strict options. The pair it returns has just one side set, so callers test the
 * value for null and then return the refusal.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrova.Services.Api;

/// <summary>Reads a request body as JSON within a size limit, turning each way it can be wrong into a refusal.</summary>
static class JsonBody
{
    /// <summary>
    /// With the two Respect settings, a missing constructor parameter that has no default, or null
    /// for a non-nullable one, raises JsonException and ends as malformed_json.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        // the web defaults would take "12" for 12; a client that sends text for a number is broken
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    public const long SmallLimit = 16 * 1024;

    public static async Task<(T? value, IResult? refusal)> ReadAsync<T>(HttpContext ctx, long limit = SmallLimit) where T : class
    {
        var req = ctx.Request;
        if (!req.HasJsonContentType())
            return (null, Refuse.With(StatusCodes.Status415UnsupportedMediaType, "not_json", "the body must be JSON (Content-Type: application/json)"));
        // A chunked body declares no length, which makes this comparison false; the cap set below
        // then stops it during reading.
        if (req.ContentLength > limit) return (null, TooLarge(limit));
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The feature turns read-only once reading has begun, and setting it then would throw.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(req.Body, Options, ctx.RequestAborted);
            // The JSON literal null parses without an exception, so it is refused here.
            return value is null ? (null, Refuse.BadRequest("malformed_json", "the body is not the expected JSON object")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Refuse.BadRequest("malformed_json", "the body is not the expected JSON object"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when the body passes the cap in mid-read; bad requests with another status
            // are not caught.
            return (null, TooLarge(limit));
        }
    }

    static IResult TooLarge(long limit) =>
        Refuse.With(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"the body is larger than {limit} bytes");
}
