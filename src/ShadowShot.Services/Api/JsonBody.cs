/*
 * Reads a request body into memory under a byte limit and deserializes it strictly. Read checks
 * the content type, then the size, then the JSON, and the first check that fails decides the
 * refusal.
 */
using System.Text.Json;

namespace ShadowShot.Services.Api;

/// <summary>Reads a request's JSON body, at most a given size: a body that is too big, not JSON, or malformed is a
/// clear 4xx answer, never an exception.</summary>
public static class JsonBody
{
    /// <summary>
    /// An unknown member, or a number written as a string, raises a JsonException, which Read turns
    /// into a 400.
    /// </summary>
    static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>
    /// One half of the pair is null and the other is not, so a caller that finds no refusal may use
    /// the value.
    /// </summary>
    public static async Task<(T? Value, IResult? Refusal)> Read<T>(HttpRequest request, int maxBytes) where T : class
    {
        if (!request.HasJsonContentType())
            return (null, ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "the body must be JSON (Content-Type: application/json)"));
        // Without a Content-Length this comparison is false, and the loop below enforces the
        // limit.
        if (request.ContentLength > maxBytes) return (null, TooLarge(maxBytes));

        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never holds more than maxBytes.
            if (buffer.Length + read > maxBytes) return (null, TooLarge(maxBytes));
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // GetBuffer returns the whole backing array, so it is cut to the bytes written.
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Options);
            return value is null ? (null, ApiResults.Error(StatusCodes.Status400BadRequest, "the body is empty JSON (null)")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, ApiResults.Error(StatusCodes.Status400BadRequest, $"the body is not well-formed JSON of this request ({e.Message})"));
        }
    }

    static IResult TooLarge(int maxBytes) => ApiResults.Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes");
}
