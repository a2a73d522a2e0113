/*
 * Turns a link's text into decoded query pairs, or into a short reason for refusing it. The
 * constructor fixes the accepted scheme and hosts, which stay unchanged afterwards, and TryParse
 * checks each text against them, stopping at the first failure. DeepLinkHost builds the parser and
 * passes it to the link manager, while DeepLinkRegistration shares the scheme check.
 */
namespace Halvora.Shell;

/// <summary>A link that passed <see cref="DeepLinkParser"/>: the text as given and its decoded query pairs in order.</summary>
public sealed record DeepLink(string Url, IReadOnlyList<KeyValuePair<string, string>> Query);

/// <summary>
/// Reads app links strictly: only the app's own scheme and hosts, plain ASCII, a bounded length and
/// well-formed escapes. Anything else is refused with a reason that never repeats the link's text.
/// </summary>
public sealed class DeepLinkParser
{
    public const int MaxLength = 2048;
    public const string DefaultScheme = "halvora";
    public static readonly IReadOnlyList<string> DefaultHosts = ["app"];

    private readonly HashSet<string> _hosts;

    public DeepLinkParser(string scheme = DefaultScheme, IEnumerable<string>? knownHosts = null)
    {
        if (!IsValidScheme(scheme)) throw new ArgumentException("A link scheme is a letter followed by letters, digits, '+', '-' or '.'.", nameof(scheme));
        Scheme = scheme.ToLowerInvariant();
        // Only null selects the default hosts; an empty list makes TryParse refuse every host.
        _hosts = new HashSet<string>(knownHosts ?? DefaultHosts, StringComparer.OrdinalIgnoreCase);
    }

    public string Scheme { get; }

    /// <summary>
    /// The empty check must come before scheme[0] is read. "a+b" passes; "1a" and "a_b" fail.
    /// </summary>
    public static bool IsValidScheme(string? scheme) =>
        !string.IsNullOrEmpty(scheme) && scheme.Length <= 64 && char.IsAsciiLetter(scheme[0]) &&
        scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');

    public bool TryParse(string? text, out DeepLink link, out string reason)
    {
        // A refused link leaves the caller this empty placeholder, not null.
        link = new DeepLink("", []);
        if (string.IsNullOrEmpty(text)) return Fail("empty link", out reason);
        if (text.Length > MaxLength) return Fail("link longer than " + MaxLength + " characters", out reason);
        foreach (var c in text)
            if (c <= ' ' || c >= '\x7F') return Fail("link holds spaces, control or non-ASCII characters", out reason);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return Fail("not an absolute address", out reason);
        if (!uri.Scheme.Equals(Scheme, StringComparison.OrdinalIgnoreCase)) return Fail("unknown scheme", out reason);
        if (uri.UserInfo.Length > 0 || !uri.IsDefaultPort) return Fail("link with user or port", out reason);
        if (!_hosts.Contains(uri.Host)) return Fail("unknown host", out reason);

        var query = new List<KeyValuePair<string, string>>();
        // The query is cut from the raw text, so escapes are decoded once, below, and after
        // splitting: "a=1%262" stays one pair with the value "1&2".
        var queryStart = text.IndexOf('?');
        if (queryStart >= 0)
        {
            var end = text.IndexOf('#', queryStart);
            var raw = end < 0 ? text[(queryStart + 1)..] : text[(queryStart + 1)..end];
            foreach (var pair in raw.Split('&'))
            {
                if (pair.Length == 0) continue;
                // Only the first '=' separates: "a=b=c" gives "a" and "b=c", and "flag" gives an
                // empty value. Repeated names are all kept.
                var eq = pair.IndexOf('=');
                var rawName = eq < 0 ? pair : pair[..eq];
                var rawValue = eq < 0 ? "" : pair[(eq + 1)..];
                if (!PercentEncoding.TryDecode(rawName, plusIsSpace: true, out var name) ||
                    !PercentEncoding.TryDecode(rawValue, plusIsSpace: true, out var value))
                    return Fail("malformed escape in the query", out reason);
                query.Add(new KeyValuePair<string, string>(name, value));
            }
        }
        link = new DeepLink(text, query);
        reason = "";
        return true;
    }

    /// <summary>
    /// Sets the reason and returns false, so each check in TryParse can refuse in one statement.
    /// </summary>
    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
