using System.Text.RegularExpressions;

namespace Halvora.DevServer.Rest;

/// <summary>What a country code, mobile number, one-time code and nickname may look like.</summary>
public static partial class LoginRules
{
    [GeneratedRegex("^\\+?(?<digits>[0-9]{1,4})$")]
    private static partial Regex CountryCodePattern();

    [GeneratedRegex("^[0-9]{6,15}$")]
    private static partial Regex MobilePattern();

    [GeneratedRegex("^[0-9]{6}$")]
    private static partial Regex CodePattern();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9 ]{1,19}$")]
    private static partial Regex NickPattern();

    /// <summary>"+91" for "91" or "+91"; null when it is not a country code.</summary>
    public static string? NormaliseCountryCode(string text)
    {
        var match = CountryCodePattern().Match(text.Trim());
        return match.Success ? "+" + match.Groups["digits"].Value : null;
    }

    public static bool IsMobileNumber(string text) => MobilePattern().IsMatch(text);
    public static bool IsOneTimeCode(string text) => CodePattern().IsMatch(text);
    public static bool IsNickName(string text) => NickPattern().IsMatch(text);
}
