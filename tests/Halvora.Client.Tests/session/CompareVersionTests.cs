/*
 * Pins how CompareVersion orders dotted version texts and which texts it rejects with a
 * FormatException.
 */
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class CompareVersionTests
{
    /// <summary>
    /// Math.Sign reduces the result first, so its size is free and only its sign is fixed. Parts
    /// compare as numbers, which makes 05 equal to 5.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.10", -1)] // numbers, not text
    [InlineData("1.2", "1.2.0", -1)] // a missing part ranks below a present one
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("1.2.3.4", "1.2.3.4", 0)]
    [InlineData("2.0", "1.99.99.99", 1)]
    [InlineData("0.0", "0.0", 0)]
    [InlineData("1.05", "1.5", 0)]
    public void Compares_part_by_part(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(ZqCommon_Functions.CompareVersion(a, b)));

    [Theory]
    [InlineData("12")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData("1.+2")]
    [InlineData(" 1.2")]
    [InlineData("1.x")]
    [InlineData("")]
    [InlineData("1.99999999999")]
    public void Malformed_text_is_an_error(string bad)
    {
        // Each bad text is tried on both sides, since checking just one argument would pass half
        // of this. 99999999999 does not fit an int, yet must still surface as FormatException, not
        // OverflowException.
        Assert.Throws<FormatException>(() => ZqCommon_Functions.CompareVersion(bad, "1.0"));
        Assert.Throws<FormatException>(() => ZqCommon_Functions.CompareVersion("1.0", bad));
    }
}
