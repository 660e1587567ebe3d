using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>Reads a request body as a JSON object, with a size cap.</summary>
public static class RequestBody
{
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The body's JSON object; null when it is too large, not UTF-8 JSON, not an object, or names a member twice.</summary>
    public static async Task<JsonObject?> ReadObjectAsync(HttpRequest request) => await ReadNodeAsync(request) as JsonObject;

    /// <summary>The body's JSON value (an object, an array, …); null when it is too large, not UTF-8 JSON, or names a member twice.</summary>
    public static async Task<JsonNode?> ReadNodeAsync(HttpRequest request)
    {
        if (request.ContentLength is > MaxBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            var text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (!StringsDecode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length))) return null;
            // Duplicate members are refused here: left in, they would throw on first access to the object.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// False when a string or member name holds an escape that decodes to no text (a lone surrogate):
    /// the parser accepts it and the first read of the value would throw.
    /// </summary>
    public static bool StringsDecode(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The body as <typeparamref name="T"/>; null with the reason when it is not one.</summary>
    public static async Task<(T? Value, string Problem)> ReadAsync<T>(HttpRequest request) where T : class
    {
        var body = await ReadObjectAsync(request);
        if (body == null) return (null, "The body must be one JSON object of at most " + MaxBytes + " bytes");
        try
        {
            var value = body.Deserialize<T>(Replies.Wire);
            return value == null ? (null, "An object is needed") : (value, string.Empty);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }
}
