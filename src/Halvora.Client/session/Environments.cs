/*
 * Pairs each server environment's fixed scheme with the host and port text that
 * EnvironmentSettings holds for it, read once in the constructor, so a later change of the
 * settings reaches only instances made after it.
 */
namespace Halvora.Session;

/// <summary>One REST server: scheme, host and port text (with its leading ":", or "" for the scheme's
/// default port).</summary>
public interface Environment
{
    string getHttps();
    string getHost();
    string getPort();
}

public abstract class EnvironmentBase : Environment
{
    private readonly string https;
    private readonly string host;
    private readonly string port;

    protected EnvironmentBase(GameManager.Environment which, string defaultScheme, string defaultPort)
    {
        var setting = EnvironmentSettings.Current.For(which);
        https = defaultScheme;
        host = setting.Host;
        // Only null, meaning no port was configured, takes the default. A configured "" is kept,
        // so DevLive then loses ":8061" and uses http's own port 80.
        port = setting.Port ?? defaultPort;
    }

    public string getHttps() => https;
    public string getHost() => host;
    public string getPort() => port;
}

public sealed class EnvironmentDevLocal : EnvironmentBase
{
    public EnvironmentDevLocal() : base(GameManager.Environment.DevLocal, "http", ":8061") { }
}

public sealed class EnvironmentDevLive : EnvironmentBase
{
    public EnvironmentDevLive() : base(GameManager.Environment.DevLive, "http", ":8061") { }
}

public sealed class EnvironmentStaging : EnvironmentBase
{
    public EnvironmentStaging() : base(GameManager.Environment.Staging, "http", ":8061") { }
}

public sealed class EnvironmentProduction : EnvironmentBase
{
    /// <summary>
    /// With "" https uses its own port 443; a configured "8443" arrives already normalised as
    /// ":8443".
    /// </summary>
    public EnvironmentProduction() : base(GameManager.Environment.Production, "https", "") { }
}
