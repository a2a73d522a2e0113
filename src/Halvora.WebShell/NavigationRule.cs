namespace Halvora.WebShell;

/// <summary>
/// Keeps the view on one origin (the local server). Scheme, host and port must match exactly; anything the
/// parser cannot read is refused. "about:blank" is allowed, since frames start there.
/// </summary>
public sealed class NavigationRule
{
    private readonly Uri _origin;

    /// <param name="origin">An http or https origin such as "http://127.0.0.1:8080" (a trailing "/" is fine).</param>
    public NavigationRule(string origin)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.UserInfo.Length > 0
            || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
            throw new ArgumentException($"not an http(s) origin: '{origin}'", nameof(origin));
        _origin = uri;
        Origin = uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The origin in its normal form, e.g. "http://127.0.0.1:8080".</summary>
    public string Origin { get; }

    public bool Allows(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (url == "about:blank") return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.UserInfo.Length == 0
               && string.Equals(uri.Scheme, _origin.Scheme, StringComparison.OrdinalIgnoreCase)
               && string.Equals(uri.IdnHost, _origin.IdnHost, StringComparison.OrdinalIgnoreCase)
               && uri.Port == _origin.Port;
    }
}
