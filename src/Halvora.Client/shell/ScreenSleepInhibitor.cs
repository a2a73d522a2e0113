namespace Halvora.Shell;

/// <summary>
/// Keeps the desktop from blanking the screen for the rest of the run: systemd's inhibitor holds an idle lock
/// for a helper that ends when this process ends, so no lock outlives the app even after a crash. Where the
/// tool or the login manager is missing, the app runs on without it.
/// </summary>
public sealed class ScreenSleepInhibitor(ICommandRunner? runner = null, Action<string>? log = null)
{
    private readonly ICommandRunner _runner = runner ?? SystemCommands.Instance;
    private bool _held;

    public bool IsHeld => _held;

    public void KeepScreenOn()
    {
        if (_held) return;
        var inhibit = _runner.Find("systemd-inhibit");
        var tail = _runner.Find("tail");
        if (inhibit == null || tail == null)
        {
            log?.Invoke("The screen may sleep: systemd-inhibit is not installed");
            _held = true; // asked once; nothing to retry
            return;
        }
        _held = _runner.Launch(inhibit,
        [
            "--what=idle", "--who=Halvora", "--why=A game is running", "--mode=block",
            tail, "--pid=" + Environment.ProcessId, "-f", "/dev/null",
        ]);
        if (!_held) log?.Invoke("The screen may sleep: systemd-inhibit could not be started");
    }
}
