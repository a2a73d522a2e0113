using System.Globalization;
using System.Net;
using System.Reflection;
using Halvora.DevServer.Assets;

namespace Halvora.DevServer;

/// <summary>The service's settings, from the command line and the environment.</summary>
public sealed record DevServerOptions
{
    public const int DefaultPort = 8061;
    public const string DefaultExchange = "halvora.tables";
    public const string BrokerEnvironmentVariable = "HALVORA_BROKER_URL";
    public const string BrokerManagementEnvironmentVariable = "HALVORA_BROKER_MANAGEMENT";
    /// <summary>The app version this repository builds (its VERSION file): the one the service calls current.</summary>
    public static readonly string CurrentAppVersion = typeof(DevServerOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "HalvoraAppVersion")?.Value ?? throw new InvalidOperationException("built without the app version");
    /// <summary>What --offer-update offers by default: the next major version.</summary>
    public static readonly string OfferedAppVersion =
        (decimal.Truncate(decimal.Parse(CurrentAppVersion, CultureInfo.InvariantCulture)) + 1).ToString("0.0", CultureInfo.InvariantCulture);

    public IPAddress HttpAddress { get; init; } = IPAddress.Loopback;
    public string HttpHostText { get; init; } = "127.0.0.1";
    public int HttpPort { get; init; } = DefaultPort;
    public string? BrokerUrl { get; init; }
    /// <summary>The broker's management API, where the service makes the players' broker users.</summary>
    public Uri? BrokerManagement { get; init; }
    public bool NoBroker { get; init; }
    public int? Seed { get; init; }
    public bool Fast { get; init; }
    public TimeSpan? PoolWait { get; init; }
    public double? TurnScale { get; init; }
    public string DataDir { get; init; } = DefaultDataDir();
    public string? OfferUpdateVersion { get; init; }
    /// <summary>Where the app packages are kept (default: packages/ in the data folder).</summary>
    public string? PackageDir { get; init; }
    /// <summary>The script that makes a missing package (default: scripts/package.sh of the repository this program is in).</summary>
    public string? PackageScript { get; init; } = AppPackage.FindScript(Environment.GetEnvironmentVariable("HALVORA_REPO"));
    /// <summary>The app package is sent at most this many KiB a second (null: as fast as it goes).</summary>
    public int? PackageRateKib { get; init; }
    public string LobbyWebDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "lobby-web");
    public string Exchange { get; init; } = DefaultExchange;
    public decimal StartingBalance { get; init; } = 1000m;
    public bool Help { get; init; }
    /// <summary>Development only: each one-time code is also appended to this file (mode 0600) for scripts.</summary>
    public string? DevOtpFile { get; init; }

    public string AppVersion => OfferUpdateVersion ?? CurrentAppVersion;

    public string PackageFolder => PackageDir ?? Path.Combine(DataDir, "packages");

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "halvora-devserver");
    }

    public const string HelpText = """
        Halvora local game service: REST, static files and the table server with bots.

        Usage: Halvora.DevServer [options]

          --http HOST:PORT      where REST and static files listen (loopback only; default 127.0.0.1:8061)
          --broker URL          the AMQP broker, amqp://USER:PASS@HOST:PORT/VHOST (or amqps://...).
                                Prefer the environment variable HALVORA_BROKER_URL: a password given on the
                                command line is visible to every user of the machine.
          --broker-management URL  the broker's management API (http://127.0.0.1:PORT), where the service
                                gives each player a broker user of its own, with the broker address's user
                                (default: HALVORA_BROKER_MANAGEMENT; scripts/broker.sh management-url DIR
                                prints it). Needed with a broker.
          --no-broker           REST and static files only (no table server), for trying the lobby alone
          --exchange NAME       the exchange all table traffic passes (default halvora.tables)
          --seed N              repeatable dice and bots, for tests
          --fast                shortens every table timer, for tests
          --pool-wait SECONDS   how long a pool waits for people before bots fill it (holds a player in the
                                pool, for tests)
          --turn-scale F        turn clocks run F of their length (0.01 to 1; with --fast they run 0.1), so
                                a player on a slow machine keeps its turns on an otherwise fast table
          --data-dir DIR        where players, wallets and keys are kept
                                (default $XDG_DATA_HOME/halvora-devserver)
          --lobby-web DIR       the lobby web folder to zip and serve (default: the copy beside the program)
          --offer-update[=V]    offer a newer app package, version V (default: the next major version above
                                the repository's VERSION), to show the mandatory update. The package is
                                halvora_V_amd64.deb in --package-dir; when it is missing the service makes it
                                first with scripts/package.sh (about half a minute, once)
          --package-dir DIR     where the app packages are kept (default: DATA-DIR/packages)
          --package-rate KIB    send the app package at most KIB kibibytes a second, to watch the update's
                                progress bar as on a slow network
          --dev-otp-file PATH   development only: also append each one-time code to PATH (readable by
                                this user only), one "COUNTRYCODE MOBILENUMBER CODE" line each, so a
                                script can log in (scripts/launch-table.sh)
          --help                this text

        One-time login codes are printed on this program's output (with ./run.sh: .run/devserver.log).
        """;

    /// <summary>Reads the command line; <paramref name="environment"/> supplies HALVORA_BROKER_URL.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new DevServerOptions();
        string? brokerFromArgs = null, managementFromArgs = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--http":
                    var (address, hostText, port) = ParseEndpoint(Value());
                    options = options with { HttpAddress = address, HttpHostText = hostText, HttpPort = port };
                    break;
                case "--broker": brokerFromArgs = Value(); break;
                case "--broker-management": managementFromArgs = Value(); break;
                case "--no-broker": options = options with { NoBroker = true }; break;
                case "--exchange": options = options with { Exchange = ParseExchange(Value()) }; break;
                case "--seed":
                    var seedText = Value();
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed needs a whole number, not \"{seedText}\"");
                    options = options with { Seed = seed };
                    break;
                case "--fast": options = options with { Fast = true }; break;
                case "--turn-scale":
                    var scaleText = Value();
                    if (!double.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale is >= 0.01 and <= 1))
                        throw new ArgumentException($"--turn-scale needs a factor from 0.01 to 1, not \"{scaleText}\"");
                    options = options with { TurnScale = scale };
                    break;
                case "--pool-wait":
                    var waitText = Value();
                    if (!double.TryParse(waitText, NumberStyles.Float, CultureInfo.InvariantCulture, out var wait) || !(wait is >= 0 and <= 86400))
                        throw new ArgumentException($"--pool-wait needs a number of seconds (0 to 86400), not \"{waitText}\"");
                    options = options with { PoolWait = TimeSpan.FromSeconds(wait) };
                    break;
                case "--dev-otp-file": options = options with { DevOtpFile = Path.GetFullPath(Value()) }; break;
                case "--data-dir": options = options with { DataDir = Path.GetFullPath(Value()) }; break;
                case "--lobby-web": options = options with { LobbyWebDir = Path.GetFullPath(Value()) }; break;
                case "--offer-update": options = options with { OfferUpdateVersion = OfferedAppVersion }; break;
                case "--package-dir": options = options with { PackageDir = Path.GetFullPath(Value()) }; break;
                case "--package-rate":
                    var rateText = Value();
                    if (!int.TryParse(rateText, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate is < 1 or > 10_000_000)
                        throw new ArgumentException($"--package-rate needs kibibytes a second (1 to 10000000), not \"{rateText}\"");
                    options = options with { PackageRateKib = rate };
                    break;
                default:
                    if (arg.StartsWith("--offer-update=", StringComparison.Ordinal))
                    {
                        var version = arg["--offer-update=".Length..];
                        if (!AppPackage.IsVersionText(version))
                            throw new ArgumentException($"--offer-update needs a decimal version such as 2.0, not \"{version}\"");
                        options = options with { OfferUpdateVersion = version };
                        break;
                    }
                    throw new ArgumentException($"unknown option \"{arg}\" (see --help)");
            }
        }

        var broker = brokerFromArgs ?? environment(BrokerEnvironmentVariable);
        if (!options.NoBroker && !options.Help)
        {
            if (string.IsNullOrWhiteSpace(broker))
                throw new ArgumentException($"no broker: set {BrokerEnvironmentVariable}, pass --broker, or run with --no-broker");
            BrokerAddress.Parse(broker, options.Exchange, "http://x/"); // fail early on a malformed address
        }
        Uri? management = null;
        if (!options.NoBroker && !options.Help)
        {
            var text = managementFromArgs ?? environment(BrokerManagementEnvironmentVariable);
            if (string.IsNullOrWhiteSpace(text))
                throw new ArgumentException($"no broker management API: set {BrokerManagementEnvironmentVariable} or pass --broker-management " +
                                            "(scripts/broker.sh management-url DIR prints it); players get broker users of their own, never the service's");
            if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out management) || management.Scheme is not ("http" or "https") || management.UserInfo.Length > 0)
                throw new ArgumentException($"--broker-management needs an address such as http://127.0.0.1:15672, without a user in it, not \"{text}\"");
        }
        return options with { BrokerUrl = options.NoBroker ? null : broker, BrokerManagement = management };
    }

    private static (IPAddress Address, string HostText, int Port) ParseEndpoint(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0) throw new ArgumentException($"--http needs HOST:PORT, not \"{text}\"");
        var host = text[..colon].Trim('[', ']');
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new ArgumentException($"--http has a bad port in \"{text}\"");
        IPAddress address;
        if (host == "localhost") address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out address!))
            throw new ArgumentException($"--http needs an IP address or localhost, not \"{host}\"");
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException($"--http must be a loopback address (127.0.0.1, ::1 or localhost), not \"{host}\"");
        var hostText = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return (address, hostText, port);
    }

    private static string ParseExchange(string name)
    {
        if (name.Length is 0 or > 127 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new ArgumentException($"--exchange needs letters, digits, '.', '-' or '_', not \"{name}\"");
        return name;
    }
}
