/*
 * Turns a request's Authorization header into a player record, or null. Authenticate picks the
 * scheme and passes a bearer token straight to the player store, while FromBasic decodes the
 * credentials and applies LoginRules, so malformed ones end before any database query.
 */
using System.Text;
using Halvora.DevServer.Store;
using Microsoft.AspNetCore.Http;

namespace Halvora.DevServer.Rest;

/// <summary>
/// Who a request is from: "Basic " + Base64(ISO-8859-1 "countryCode:mobileNumber:secretKey"), or
/// "Bearer " + access token. Anything else is nobody.
/// </summary>
public sealed class RequestAuthenticator(PlayerStore players)
{
    public PlayerRecord? Authenticate(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.Length is 0 or > 2048) return null;
        if (header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return FromBasic(header[6..].Trim());
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return players.AuthenticateToken(header[7..].Trim());
        return null;
    }

    private PlayerRecord? FromBasic(string encoded)
    {
        string decoded;
        try
        {
            decoded = Encoding.Latin1.GetString(Convert.FromBase64String(encoded));
        }
        catch (FormatException)
        {
            return null;
        }
        // At most three parts, so later colons stay in the key: "91:5550001234:ab:c" gives "91",
        // "5550001234" and "ab:c".
        var parts = decoded.Split(':', 3);
        if (parts.Length != 3 || parts[2].Length == 0) return null;
        // "91" and "+91" both become "+91" here, so either spelling looks up the same account.
        var countryCode = LoginRules.NormaliseCountryCode(parts[0]);
        if (countryCode is null || !LoginRules.IsMobileNumber(parts[1])) return null;
        return players.Authenticate(countryCode, parts[1], parts[2]);
    }
}
