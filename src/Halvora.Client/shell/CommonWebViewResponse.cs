using System.Text;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>One message posted by the lobby page: its kind and payload (JSON, an address, Base64 data or share text).</summary>
public class CommonWebViewResponse : BaseDataModel
{
    public string type = "";
    public string message = "";
    public string title = "";
    public string subject = "";

    /// <summary>Reads a posted text; malformed JSON throws <see cref="System.Text.Json.JsonException"/>.</summary>
    public static CommonWebViewResponse Parse(string json) => FieldJson.FromJson<CommonWebViewResponse>(json);

    // The payload carries credentials: never print it.
    public override string ToString() => "CommonWebViewResponse(type=" + type + ")";
}

/// <summary>The logged-in player's authorization header and the page-side texts built from the login.</summary>
public static class LoginTexts
{
    private static readonly Encoding Latin1 = Encoding.GetEncoding("ISO-8859-1", EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);

    /// <summary>"Basic " + Base64 of the ISO-8859-1 bytes of country code, mobile number and secret key joined by ":".</summary>
    public static string AuthorizationHeader(LoginResponse login) =>
        "Basic " + Convert.ToBase64String(Latin1.GetBytes(login.countryCode + ":" + login.mobileNumber + ":" + login.secretKey));

    /// <summary>The text with every run of whitespace removed (inside string values too).</summary>
    public static string RemoveWhitespace(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The access-token record the page keeps under "authToken": {"accessToken":"…"}.</summary>
    public static string AccessTokenRecord(LoginResponse login) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["accessToken"] = login.authToken?.accessToken ?? "" });
}
