/*
 * Tables of expected texts for the two MoneyFormater.Converter overloads, double and float.
 */
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class MoneyFormaterTests
{
    /// <summary>
    /// From 1000 up an amount gets a suffix, with three decimals for K and two for the rest.
    /// Negative amounts lie below that limit and stay unscaled, as -5000 shows.
    /// </summary>
    [Theory]
    [InlineData(999.994, "999.99")]
    [InlineData(999.995, "1000.00")] // tier chosen before rounding
    [InlineData(1000, "1.000K")]
    [InlineData(2500, "2.500K")]
    [InlineData(999999.9996, "1000.000K")]
    [InlineData(1e6, "1.00M")]
    [InlineData(1250000, "1.25M")]
    [InlineData(1e9, "1.00B")]
    [InlineData(3.456e12, "3.46T")]
    [InlineData(2.5e15, "2.50Q")]
    [InlineData(-5000, "-5000.00")]
    [InlineData(-1e7, "-10000000.00")]
    [InlineData(0, "0.00")]
    [InlineData(50, "50.00")]
    [InlineData(2.675, "2.68")] // half away from zero on the written digits
    [InlineData(0.125, "0.13")]
    [InlineData(-0.125, "-0.13")]
    [InlineData(-0.001, "0.00")] // no negative zero
    public void Converter_double(double amount, string expected) => Assert.Equal(expected, MoneyFormater.Converter(amount));

    /// <summary>
    /// The float nearest 999.995 is about 999.994995, which would round down to 999.99 if widened
    /// to double. The expected 1000.00 therefore requires rounding the short decimal text of the
    /// float.
    /// </summary>
    [Theory]
    [InlineData(999.994f, "999.99")]
    [InlineData(999.995f, "1000.00")]
    [InlineData(1000f, "1.000K")]
    [InlineData(2500f, "2.500K")]
    [InlineData(999999.9996f, "1.00M")] // single precision: this literal is already 1e6
    [InlineData(1250000f, "1.25M")]
    [InlineData(2.5e15f, "2.50Q")]
    [InlineData(-5000f, "-5000.00")]
    [InlineData(0f, "0.00")]
    [InlineData(12.5f, "12.50")]
    public void Converter_float(float amount, string expected) => Assert.Equal(expected, MoneyFormater.Converter(amount));
}
