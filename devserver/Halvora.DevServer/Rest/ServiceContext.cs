using Halvora.DevServer.Assets;
using Halvora.DevServer.Broker;
using Halvora.DevServer.Store;

namespace Halvora.DevServer.Rest;

/// <summary>Everything the REST handlers reach: stores, templates, the table service and the generated files.</summary>
public sealed class ServiceContext
{
    public required DevServerOptions Options { get; init; }
    public required PlayerStore Players { get; init; }
    public required WalletStore Wallet { get; init; }
    public required ITemplateCatalog Templates { get; init; }
    public required OneTimeCodes Codes { get; init; }
    public required RequestAuthenticator Authenticator { get; init; }
    public required AppPackage Package { get; init; }
    public required PublicAddress Address { get; init; }

    /// <summary>The broker the table server uses; null when the service runs without one.</summary>
    public BrokerInfo? Broker { get; set; }

    /// <summary>Makes each player's own broker user; null without a broker.</summary>
    public IBrokerAccounts? BrokerAccounts { get; init; }

    private volatile ITableService? _tables;

    /// <summary>The table server; null with --no-broker (and until it has started).</summary>
    public ITableService? Tables
    {
        get => _tables;
        set => _tables = value;
    }

    public LobbyBundle Bundle { get; set; } = null!;
    /// <summary>Avatars, rule pictures and referral codes the service has drawn.</summary>
    public PictureCache Pictures { get; } = new();
}

/// <summary>The service's own base address ("http://127.0.0.1:8061"), known once Kestrel has bound its port.</summary>
public sealed class PublicAddress
{
    private string _base = "";

    public string Base
    {
        get => _base.Length > 0 ? _base : throw new InvalidOperationException("the service has not bound its port yet");
        set => _base = value.TrimEnd('/');
    }
}
