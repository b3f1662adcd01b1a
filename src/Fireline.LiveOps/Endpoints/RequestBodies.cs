using System.Text;
using System.Text.Json;

namespace Fireline.LiveOps.Endpoints;

/// <summary>Reads request bodies with a size bound, turning every malformed body into a 400 the caller can read.</summary>
internal static class RequestBodies
{
    public static async Task<(string? Text, IResult? Error)> ReadTextAsync(HttpRequest request, int maxBytes)
    {
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    return (null, Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes"));
                buffer.Write(chunk, 0, read);
            }
            try
            {
                return (new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
            }
            catch (DecoderFallbackException)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "the body is not UTF-8 text"));
            }
        }
        catch (BadHttpRequestException e)
        {
            return (null, Error(e.StatusCode, e.Message));
        }
    }

    public static async Task<(JsonDocument? Doc, IResult? Error)> ReadJsonObjectAsync(HttpRequest request, int maxBytes)
    {
        var (text, error) = await ReadTextAsync(request, maxBytes);
        if (error != null) return (null, error);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text!, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            return (null, Error(StatusCodes.Status400BadRequest, "the body is not valid JSON: " + e.Message));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return (null, Error(StatusCodes.Status400BadRequest, "the body must be a JSON object"));
        }
        return (doc, null);
    }

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>A string property of 1 to <paramref name="maxLength"/> characters, or null.</summary>
    public static string? ShortString(JsonElement obj, string name, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string? s = v.GetString();
        return string.IsNullOrEmpty(s) || s.Length > maxLength ? null : s;
    }
}
