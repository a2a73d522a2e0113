namespace Halvora.Shell;

/// <summary>
/// Brings the app's visible window to the front when the player starts the app again (a link from the
/// browser, or a plain second start): the lobby's web-view window while the lobby shows, otherwise the game
/// window, which then holds the table. Runs on the main thread.
/// </summary>
public sealed class WindowRaiser
{
    private readonly Func<bool> _lobbyShowing;
    private readonly Action<string?>? _raiseLobby;
    private readonly Action? _raiseGame;
    private readonly Action<string> _log;

    /// <param name="lobbyShowing">Whether the web view is the window on screen.</param>
    /// <param name="raiseLobby">Raises the web view's window, given the desktop's startup id; null without a web view.</param>
    /// <param name="raiseGame">Raises the game window; null without one (a headless run).</param>
    public WindowRaiser(Func<bool> lobbyShowing, Action<string?>? raiseLobby, Action? raiseGame, Action<string> log)
    {
        _lobbyShowing = lobbyShowing;
        _raiseLobby = raiseLobby;
        _raiseGame = raiseGame;
        _log = log;
    }

    public void Raise(string? startupId)
    {
        try
        {
            if (_raiseLobby is not null && _lobbyShowing())
            {
                _raiseLobby(startupId);
                _log("another start of the app: the lobby window is brought to the front");
            }
            else if (_raiseGame is not null)
            {
                _raiseGame();
                _log("another start of the app: the game window is brought to the front");
            }
            else
            {
                _log("another start of the app: no window to bring to the front");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or DllNotFoundException)
        {
            _log("bringing the window to the front failed: " + e.GetType().Name);
        }
    }
}
