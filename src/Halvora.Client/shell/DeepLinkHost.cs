using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Where the app's links come from and go to; the defaults suit a normal desktop session.</summary>
public sealed record DeepLinkSettings
{
    public string Scheme { get; init; } = DeepLinkParser.DefaultScheme;
    public IReadOnlyList<string> KnownHosts { get; init; } = DeepLinkParser.DefaultHosts;
    public string? SocketPath { get; init; }
    public string? ApplicationsFolder { get; init; }
    /// <summary>The command that starts the app (the link is appended); defaults to this process's command.</summary>
    public IReadOnlyList<string>? Command { get; init; }
    /// <summary>Write the scheme handler entry (off for tests and portable runs).</summary>
    public bool RegisterHandler { get; init; } = true;
    public ICommandRunner? Runner { get; init; }
    /// <summary>The desktop's startup id of this start, handed over so the running app may take the focus.</summary>
    public string? StartupId { get; init; } = HandOver.StartupIdFromEnvironment();
    /// <summary>Times a later start's wait for the running app (tests step a manual one).</summary>
    public IClock? Clock { get; init; }
}

/// <summary>How a start of the app went: it runs (<see cref="Host"/>), or another instance runs and took its link, or did not.</summary>
public sealed record DeepLinkClaim(DeepLinkHost? Host, bool HandOverFailed)
{
    /// <summary>True when another instance runs: this start exits (with failure when the hand-over failed).</summary>
    public bool OtherInstanceRuns => Host is null;
}

/// <summary>
/// The app's start with links: claims the single-instance socket (a later start hands its link and startup
/// id over and must exit), registers the scheme handler, and feeds every link - the launch link and
/// handed-over ones - to the <see cref="ProcessDeepLinkMngr"/>, which applies them on the main thread and
/// asks for the app's window to come to the front for each hand-over.
/// </summary>
public sealed class DeepLinkHost : IDisposable
{
    private readonly SingleInstanceChannel? _channel;

    private DeepLinkHost(SingleInstanceChannel? channel, ProcessDeepLinkMngr links, string? launchLink)
    {
        _channel = channel;
        Links = links;
        LaunchLink = launchLink;
    }

    public ProcessDeepLinkMngr Links { get; }
    public string? LaunchLink { get; }

    /// <summary>
    /// Claims the app for this process, or hands this start over to the instance that runs: then the caller
    /// exits.
    /// </summary>
    public static DeepLinkClaim Claim(IReadOnlyList<string> commandLine, Func<string> activeScene, Action<string>? log = null,
        DeepLinkSettings? settings = null)
    {
        settings ??= new DeepLinkSettings();
        log ??= Log.Info;
        var parser = new DeepLinkParser(settings.Scheme, settings.KnownHosts);
        var launchLink = FindLink(commandLine, parser.Scheme);
        SingleInstanceChannel? channel = null;
        try
        {
            channel = new SingleInstanceChannel(settings.SocketPath ?? SingleInstanceChannel.DefaultSocketPath(), log, settings.Clock);
            var role = channel.Start(new HandOver(launchLink, settings.StartupId));
            if (role != SingleInstanceChannel.Role.Primary)
            {
                channel.Dispose();
                return new DeepLinkClaim(null, role == SingleInstanceChannel.Role.HandOverFailed);
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or ArgumentException)
        {
            // Without the socket the app still runs; later starts simply run beside it.
            log("Single-instance socket unavailable: " + e.Message);
            channel?.Dispose();
            channel = null;
        }

        if (settings.RegisterHandler)
        {
            try
            {
                new DeepLinkRegistration(parser.Scheme, settings.Command ?? DeepLinkRegistration.CurrentProcessCommand(),
                    settings.ApplicationsFolder, settings.Runner).Register();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                log("Could not register the link handler: " + e.Message);
            }
        }

        var links = new ProcessDeepLinkMngr(parser, activeScene, log);
        links.TryBecomeInstance();
        if (channel is not null) channel.HandedOver += handOver => links.PostHandOver(handOver.Link, handOver.StartupId);
        links.Start(launchLink);
        return new DeepLinkClaim(new DeepLinkHost(channel, links, launchLink), false);
    }

    /// <summary>The first command-line argument written in the app's scheme, if any.</summary>
    public static string? FindLink(IReadOnlyList<string> commandLine, string scheme) =>
        commandLine.FirstOrDefault(a => a.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase));

    public void Dispose() => _channel?.Dispose();
}
