using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Halvora.DevServer.Rest;

/// <summary>
/// Every REST reply has one envelope: {errorCode, success, message, responsePacket}. On failure errorCode is the
/// HTTP status and responsePacket is null.
/// </summary>
public static class ApiResults
{
    // Replies are JSON documents, never embedded in HTML, so "+" and "₹" are written as they are.
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Ok(object? packet, string message = "") =>
        Results.Json(new { errorCode = 0, success = true, message, responsePacket = packet }, Json);

    public static IResult Fail(int status, string message) =>
        Results.Json(new { errorCode = status, success = false, message, responsePacket = (object?)null }, Json,
            statusCode: status);

    public static IResult Unauthorised() => Fail(StatusCodes.Status401Unauthorized, "Unauthorised Access");
}

/// <summary>A request body that could not be used; answered with 400 and the message.</summary>
public sealed class BadRequestException(string message) : Exception(message);

/// <summary>Reads small JSON request bodies and their fields with clear messages for what is wrong.</summary>
public static class RequestBody
{
    public const int MaxBytes = 16 * 1024;

    public static async Task<JsonElement> ReadObjectAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > MaxBytes) throw new BadRequestException($"The request body is larger than {MaxBytes} bytes.");
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > MaxBytes) throw new BadRequestException($"The request body is larger than {MaxBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0) throw new BadRequestException("The request needs a JSON object body.");
        try
        {
            using var document = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("The request body must be a JSON object.");
            RequireUnicodeTexts(document.RootElement);
            return document.RootElement.Clone();
        }
        catch (JsonException error)
        {
            throw new BadRequestException("The request body is not valid JSON: " + error.Message);
        }
    }

    /// <summary>
    /// JSON lets a text escape half of a surrogate pair ("\ud800"), which is no Unicode text; the parser takes it
    /// and reading it fails later. Every key and text of the body is read once here, so each endpoint refuses it.
    /// </summary>
    private static void RequireUnicodeTexts(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        RequireUnicodeTexts(property.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) RequireUnicodeTexts(item);
                    break;
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw new BadRequestException("The request body holds a text that is not valid Unicode (half of a surrogate pair, such as \\ud800).");
        }
    }

    public static string RequiredString(JsonElement body, string name)
    {
        var value = OptionalString(body, name);
        if (string.IsNullOrWhiteSpace(value)) throw new BadRequestException($"\"{name}\" is required.");
        return value.Trim();
    }

    public static string? OptionalString(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => throw new BadRequestException($"\"{name}\" must be a text."),
        };
    }
}
