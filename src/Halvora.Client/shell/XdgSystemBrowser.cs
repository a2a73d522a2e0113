/*
 * Each call checks the address first and looks up the opener second, so a rejected address returns
 * false before the command runner is used.
 */
namespace Halvora.Shell;

/// <summary>Opens http and https addresses with the desktop's default browser through xdg-open.</summary>
public sealed class XdgSystemBrowser(ICommandRunner? runner = null, Action<string>? log = null) : ISystemBrowser
{
    private readonly ICommandRunner _runner = runner ?? SystemCommands.Instance;

    public bool Open(string address)
    {
        if (!WebAddress.TryNormalise(address, out var normalised))
        {
            log?.Invoke("Not opened: only http and https addresses go to the browser");
            return false;
        }
        var opener = _runner.Find("xdg-open");
        if (opener is null)
        {
            log?.Invoke("Not opened: xdg-open is not installed");
            return false;
        }
        // Passes on the normalised form, not the caller's text, as the single argument; a false
        // from the runner is returned without a log line.
        return _runner.Launch(opener, [normalised]);
    }
}
