/*
 * Finds and parses one HTTP/1.x request head inside a byte buffer, keeping the path as offsets
 * instead of copying it. FindEnd locates the blank line, and its result is the end that TryParse
 * expects. TryParse reads the request line and then the headers through NextLine, collecting what
 * it learns in locals. The head is filled only on success and is default after any other result. A
 * foreign host does not fail the parse; it only clears HostAllowed, leaving the answer to the
 * caller.
 */
using System.Text;

namespace Halvora.Shell;

/// <summary>The parts of an HTTP/1.x request head that a static file server needs.</summary>
internal readonly struct HttpRequestHead
{
    public enum Verb { Get, Head, Other }

    public Verb Method { get; init; }
    /// <summary>Path of the target, still percent-encoded, without query or fragment (offsets into the buffer).</summary>
    public int PathStart { get; init; }
    public int PathLength { get; init; }
    public bool Http11 { get; init; }
    public bool KeepAlive { get; init; }
    /// <summary>
    /// The body itself is not read here, so the connection cannot be reused after such a request:
    /// the next bytes would be taken for a new head.
    /// </summary>
    public bool HasBody { get; init; }
    public bool HostAllowed { get; init; }

    public enum ParseResult { Ok, Malformed, UnsupportedVersion }

    /// <summary>Finds the end of the head (the byte after the empty line) in buffer[start..end], or -1.</summary>
    public static int FindEnd(ReadOnlySpan<byte> buffer, int start, int end)
    {
        var i = start;
        while (i < end)
        {
            var nl = buffer[i..end].IndexOf((byte)'\n');
            if (nl < 0) return -1;
            // For "GET / HTTP/1.0\r\n\r\n" the first newline is at 15, so i becomes 16, where
            // "\r\n" follows and 18 is returned.
            i += nl + 1;
            // an empty line: "\n" directly or "\r\n" right after the previous line's end
            if (i < end && buffer[i] == (byte)'\n') return i + 1;
            if (i + 1 < end && buffer[i] == (byte)'\r' && buffer[i + 1] == (byte)'\n') return i + 2;
        }
        return -1;
    }

    /// <summary>Parses the head in buffer[start..end] (end just past the blank line).</summary>
    public static ParseResult TryParse(ReadOnlySpan<byte> buffer, int start, int end, out HttpRequestHead head)
    {
        head = default;
        var pos = start;
        // Tolerate empty lines before the request line (RFC 9112 §2.2).
        while (pos < end && (buffer[pos] == (byte)'\r' || buffer[pos] == (byte)'\n')) pos++;
        // Taken after the skipped empty lines, so that PathStart counts from the buffer's
        // beginning and not from start.
        var lineStart = pos;
        if (!NextLine(buffer, ref pos, end, out var line)) return ParseResult.Malformed;

        var sp1 = line.IndexOf((byte)' ');
        if (sp1 <= 0) return ParseResult.Malformed;
        var rest = line[(sp1 + 1)..];
        var sp2 = rest.IndexOf((byte)' ');
        // Zero means two spaces in a row, an empty target; -1 means the version is missing.
        if (sp2 <= 0) return ParseResult.Malformed;
        var method = line[..sp1];
        var target = rest[..sp2];
        var version = rest[(sp2 + 1)..];
        if (version.IndexOf((byte)' ') >= 0) return ParseResult.Malformed;

        bool http11;
        // The match is case-sensitive: "HTTP/2.0" is an unsupported version, while "http/1.1" is
        // malformed.
        if (version.SequenceEqual("HTTP/1.1"u8)) http11 = true;
        else if (version.SequenceEqual("HTTP/1.0"u8)) http11 = false;
        else if (version.StartsWith("HTTP/"u8)) return ParseResult.UnsupportedVersion;
        else return ParseResult.Malformed;

        var verb = method.SequenceEqual("GET"u8) ? Verb.Get : method.SequenceEqual("HEAD"u8) ? Verb.Head : Verb.Other;

        var targetStart = lineStart + sp1 + 1;
        string? authority = null;
        if (target.Length >= 7 && Ascii.EqualsIgnoreCase(target[..7], "http://"u8))
        {
            var afterScheme = target[7..];
            var slash = afterScheme.IndexOf((byte)'/');
            authority = Encoding.ASCII.GetString(slash < 0 ? afterScheme : afterScheme[..slash]);
            if (slash < 0) return ParseResult.Malformed;
            targetStart += 7 + slash;
            target = afterScheme[slash..];
        }
        if (target.IsEmpty || target[0] != (byte)'/') return ParseResult.Malformed;
        var cut = target.IndexOfAny((byte)'?', (byte)'#');
        var pathLength = cut < 0 ? target.Length : cut;

        // Null means the client stated no wish, so the version decides: HTTP/1.1 stays open and
        // HTTP/1.0 closes.
        bool? connectionClose = null;
        var hasBody = false;
        string? host = null;
        var hostCount = 0;
        while (NextLine(buffer, ref pos, end, out var header))
        {
            if (header.IsEmpty) break;
            var colon = header.IndexOf((byte)':');
            if (colon <= 0) return ParseResult.Malformed;
            var name = header[..colon];
            // Refuses "Host : x" as well as a continuation line that starts with a blank, which
            // could otherwise pass for a header of its own.
            if (name.IndexOfAny((byte)' ', (byte)'\t') >= 0) return ParseResult.Malformed;
            var value = header[(colon + 1)..].Trim(" \t"u8);
            if (Ascii.EqualsIgnoreCase(name, "Host"u8))
            {
                hostCount++;
                host = Encoding.ASCII.GetString(value);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
            {
                // "close" wins in whatever order the headers come: it overwrites an earlier false,
                // while ??= lets "keep-alive" fill only a null.
                if (ContainsToken(value, "close"u8)) connectionClose = true;
                else if (ContainsToken(value, "keep-alive"u8)) connectionClose ??= false;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
            {
                // Only a plain "0" counts as no body; other spellings, even "00", are treated as
                // one.
                if (!(value.Length == 1 && value[0] == (byte)'0')) hasBody = true;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
            {
                hasBody = true;
            }
        }
        // Two Host headers would leave it unclear which one to check. HTTP/1.1 requires the
        // header, while HTTP/1.0 may omit it.
        if (hostCount > 1 || (http11 && hostCount == 0)) return ParseResult.Malformed;

        head = new HttpRequestHead
        {
            Method = verb,
            PathStart = targetStart,
            PathLength = pathLength,
            Http11 = http11,
            KeepAlive = http11 ? connectionClose != true : connectionClose == false,
            HasBody = hasBody,
            HostAllowed = IsLoopbackName(authority ?? host),
        };
        return ParseResult.Ok;
    }

    // Names a page on this machine may use for the server; anything else is another site's name pointed at
    // loopback (DNS rebinding) and is refused.
    internal static bool IsLoopbackName(string? hostHeader)
    {
        if (hostHeader is null) return true; // HTTP/1.0 without Host
        var host = hostHeader;
        // An IPv6 address has colons of its own, so it is cut at the bracket: "[::1]:8080" gives
        // "[::1]", and "localhost:8080" gives "localhost".
        if (host.StartsWith('['))
        {
            var close = host.IndexOf(']');
            if (close < 0) return false;
            host = host[..(close + 1)];
        }
        else
        {
            var colon = host.IndexOf(':');
            if (colon >= 0) host = host[..colon];
        }
        return host is "127.0.0.1" or "[::1]" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
    }

    private static bool ContainsToken(ReadOnlySpan<byte> value, ReadOnlySpan<byte> token)
    {
        // Compares whole list items, so "keep-alive, Close" contains "close" but "closed" does
        // not.
        foreach (var range in value.Split((byte)','))
            if (Ascii.EqualsIgnoreCase(value[range].Trim(" \t"u8), token)) return true;
        return false;
    }

    /// <summary>
    /// Moves pos past the newline and returns the line without its "\n" or "\r\n". A blank line is
    /// a true result with an empty span; false means no complete line is left, and pos stays put.
    /// </summary>
    private static bool NextLine(ReadOnlySpan<byte> buffer, ref int pos, int end, out ReadOnlySpan<byte> line)
    {
        line = default;
        if (pos >= end) return false;
        var nl = buffer[pos..end].IndexOf((byte)'\n');
        if (nl < 0) return false;
        line = buffer.Slice(pos, nl);
        pos += nl + 1;
        if (!line.IsEmpty && line[^1] == (byte)'\r') line = line[..^1];
        return true;
    }
}
