/*
 * Turns percent-encoded text into a string, returning false on bad input. The string overload
 * hands ASCII bytes to the span overload, which unescapes everything before decoding UTF-8, so one
 * character may span several escapes.
 */
using System.Text;

namespace Halvora.Shell;

/// <summary>Strict percent-decoding: a malformed escape, a raw space or control byte, or bytes that are not UTF-8 fail.</summary>
internal static class PercentEncoding
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming U+FFFD.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static bool TryDecode(ReadOnlySpan<byte> encoded, bool plusIsSpace, out string decoded)
    {
        decoded = "";
        // Decoding never lengthens the input, so its length is enough.
        var bytes = encoded.Length <= 1024 ? stackalloc byte[encoded.Length] : new byte[encoded.Length];
        var n = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length) return false;
                var hi = HexValue(encoded[i + 1]);
                var lo = HexValue(encoded[i + 2]);
                if (hi < 0 || lo < 0) return false;
                // "%4A" gives 4 * 16 + 10 = 74, 'J'. Escaped bytes skip the branches below, so
                // "%20" is accepted and "%2B" stays a plus.
                b = (byte)(hi * 16 + lo);
                i += 2;
            }
            else if (b <= 0x20 || b >= 0x7F)
            {
                return false;
            }
            else if (plusIsSpace && b == (byte)'+')
            {
                b = (byte)' ';
            }
            bytes[n++] = b;
        }
        try
        {
            decoded = StrictUtf8.GetString(bytes[..n]);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        // Rejects "%00", which is valid UTF-8.
        return decoded.IndexOf('\0') < 0;
    }

    public static bool TryDecode(string encoded, bool plusIsSpace, out string decoded)
    {
        foreach (var c in encoded)
        {
            // Must precede the ASCII conversion, which would turn such characters into '?'.
            if (c > 0x7E)
            {
                decoded = "";
                return false;
            }
        }
        return TryDecode(Encoding.ASCII.GetBytes(encoded), plusIsSpace, out decoded);
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
