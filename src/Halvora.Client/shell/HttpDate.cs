/*
 * Formats times as HTTP header dates, with Now reusing its text until the clock reaches another
 * second.
 */
using System.Globalization;

namespace Halvora.Shell;

/// <summary>RFC 1123 dates for HTTP headers; the current time is formatted once per second.</summary>
internal static class HttpDate
{
    private sealed record Stamp(long Second, string Text);

    private static Stamp _now = new(-1, "");

    public static string Format(DateTime utc) =>
        utc.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);

    public static string Now()
    {
        var utc = DateTime.UtcNow;
        var second = utc.Ticks / TimeSpan.TicksPerSecond;
        // Second and text travel in one immutable record, so concurrent callers cannot see a
        // mismatched pair; at worst both format.
        var stamp = _now;
        if (stamp.Second != second)
        {
            stamp = new Stamp(second, Format(utc));
            _now = stamp;
        }
        return stamp.Text;
    }
}
