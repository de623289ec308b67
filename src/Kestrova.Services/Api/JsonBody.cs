/*
 * Checks the content type and declared length before reading, then deserializes the stream under a
 * body cap, so a caller gets either a value with a null refusal or a null value with the refusal
 * to return.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Kestrova.Services.Api;

/// <summary>Reads a request body as JSON within a size limit, turning each way it can be wrong into a refusal.</summary>
static class JsonBody
{
    public const long SmallLimit = 16 * 1024;

    public static async Task<(T? value, IResult? refusal)> ReadAsync<T>(HttpContext ctx, JsonTypeInfo<T> type, long limit = SmallLimit) where T : class
    {
        var req = ctx.Request;
        if (!req.HasJsonContentType())
            return (null, Refuse.With(ErrorCodes.NotJson));
        // A chunked body declares no length, and a null length compares false here, so it is left
        // to the cap set below, whose 413 exception is caught.
        if (req.ContentLength > limit) return (null, TooLarge(limit));
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
        try
        {
            var value = await JsonSerializer.DeserializeAsync(req.Body, type, ctx.RequestAborted);
            // The JSON literal null parses without an exception, so it is refused here to keep a
            // null value paired with a refusal.
            return value is null ? (null, Refuse.With(ErrorCodes.MalformedJson)) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Refuse.With(ErrorCodes.MalformedJson));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(limit));
        }
    }

    static IResult TooLarge(long limit) =>
        Refuse.With(ErrorCodes.BodyTooLarge, $"the body is larger than {limit} bytes");
}
