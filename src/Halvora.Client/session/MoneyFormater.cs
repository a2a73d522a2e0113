using System.Globalization;

namespace Halvora.Session;

/// <summary>The short text of a rupee amount ("2.500K", "1.25M", "50.00"); callers add the currency sign.
/// The tier is chosen on the unrounded amount, so 999.995 stays in the plain tier and reads "1000.00".</summary>
public static class MoneyFormater
{
    public static string Converter(double amount)
    {
        if (amount >= 1e15) return Format(amount / 1e15, "0.00") + "Q";
        if (amount >= 1e12) return Format(amount / 1e12, "0.00") + "T";
        if (amount >= 1e9) return Format(amount / 1e9, "0.00") + "B";
        if (amount >= 1e6) return Format(amount / 1e6, "0.00") + "M";
        if (amount >= 1000) return Format(amount / 1000, "0.000") + "K";
        return Format(amount, "0.00");
    }

    public static string Converter(float amount)
    {
        if (amount >= 1e15f) return Format(amount / 1e15f, "0.00") + "Q";
        if (amount >= 1e12f) return Format(amount / 1e12f, "0.00") + "T";
        if (amount >= 1e9f) return Format(amount / 1e9f, "0.00") + "B";
        if (amount >= 1e6f) return Format(amount / 1e6f, "0.00") + "M";
        if (amount >= 1000f) return Format(amount / 1000f, "0.000") + "K";
        return Format(amount, "0.00");
    }

    // The number formatter rounds half away from zero on the value's decimal digits.
    private static string Format(double value, string pattern) => NoNegativeZero(value.ToString(pattern, CultureInfo.InvariantCulture));

    private static string Format(float value, string pattern) => NoNegativeZero(value.ToString(pattern, CultureInfo.InvariantCulture));

    /// <summary>A tiny negative amount rounds to zero and reads "0.00", not "-0.00".</summary>
    private static string NoNegativeZero(string text) =>
        text.Length > 1 && text[0] == '-' && text.AsSpan(1).IndexOfAnyExcept("0.") < 0 ? text[1..] : text;
}
