using System.Runtime.InteropServices;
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
        if (UndecodableAt(doc.RootElement, "$") is { } at)
        {
            doc.Dispose();
            return (null, Error(StatusCodes.Status400BadRequest, $"the body holds text that is not valid Unicode at {at}"));
        }
        return (doc, null);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The path of the first string or name that is not valid Unicode once its escapes are decoded (a lone surrogate
    /// such as "\ud800"), or null. The reader lets such escapes through and only fails when the text is read, which
    /// would otherwise surface as a 500 wherever that happens.
    /// </summary>
    public static string? UndecodableAt(JsonElement e, string path) => Undecodable(e) is { } at ? path + at : null;

    /// <summary>The path below <paramref name="e"/> of its first undecodable text, or null; built only on a find.</summary>
    private static string? Undecodable(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(e) ? null : "";
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (HasEscapes(JsonMarshal.GetRawUtf8PropertyName(p)) && !NameDecodes(p)) return ".(a key)";
                    if (Undecodable(p.Value) is { } at) return "." + p.Name + at;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Undecodable(item) is { } at) return "[" + i + "]" + at;
                    i++;
                }
                return null;
            default:
                return null;
        }
    }

    // The documents checked here are parsed from strings, so their own bytes are valid UTF-8: only an escape such as
    // "\ud800" can make text that does not decode. Most strings have none and need not be read out to be checked.
    private static bool HasEscapes(ReadOnlySpan<byte> raw) => raw.IndexOf((byte)'\\') >= 0;

    private static bool Decodes(JsonElement e)
    {
        if (!HasEscapes(JsonMarshal.GetRawUtf8Value(e))) return true;
        try { return Encodes(e.GetString()!); }
        catch (InvalidOperationException) { return false; }
    }

    // A key's escapes are undone when its name is read, which throws for a lone surrogate just as a value does.
    private static bool NameDecodes(JsonProperty p)
    {
        try { return Encodes(p.Name); }
        catch (InvalidOperationException) { return false; }
    }

    private static bool Encodes(string s)
    {
        try
        {
            StrictUtf8.GetByteCount(s);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Why a raw query string is not UTF-8 text once its percent-escapes are undone, or null.</summary>
    public static string? QueryProblem(string? query)
    {
        if (string.IsNullOrEmpty(query) || query.IndexOf('%') < 0) return null;
        var bytes = new List<byte>(query.Length);
        for (int i = 0; i < query.Length; i++)
        {
            char c = query[i];
            if (c == '%' && i + 2 < query.Length && Uri.IsHexDigit(query[i + 1]) && Uri.IsHexDigit(query[i + 2]))
            {
                bytes.Add((byte)Convert.ToInt32(query.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else return "the query is not ASCII";
        }
        return System.Text.Unicode.Utf8.IsValid(bytes.ToArray()) ? null : "the query is not UTF-8 text once unescaped";
    }

    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorAnswer(message), LiveOpsJson.Answers.ErrorAnswer, statusCode: status);

    /// <summary>A string property of 1 to <paramref name="maxLength"/> characters, or null.</summary>
    public static string? ShortString(JsonElement obj, string name, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string? s = v.GetString();
        return string.IsNullOrEmpty(s) || s.Length > maxLength ? null : s;
    }
}
