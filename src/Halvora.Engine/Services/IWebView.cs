namespace Halvora.Engine.Services;

/// <summary>
/// An embedded web view as the app sees it. Implementations run the browser engine wherever it must run
/// (its own thread or process) and deliver every event through the <c>post</c> delegate they were created
/// with, so handlers always run on the app's main thread. Calls may be made from the main thread at any time;
/// scripts given before the page has loaded are queued and run once it has.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>True once the browser engine is up and can load pages.</summary>
    bool IsReady { get; }

    /// <summary>True while the view is shown on screen.</summary>
    bool IsVisible { get; }

    /// <summary>The address last given to <see cref="Load"/>.</summary>
    string Url { get; }

    /// <summary>Raised once when the browser engine is ready.</summary>
    event Action? Initialised;

    /// <summary>A text the page posted to the app.</summary>
    event Action<string>? MessagePosted;

    /// <summary>Page load progress: Started, Committed, Finished (with the address).</summary>
    event Action<WebLoadEvent, string>? LoadProgress;

    /// <summary>A page load failed: address and the engine's reason.</summary>
    event Action<string, string>? LoadFailed;

    /// <summary>A console line from the page: sender (source:line) and message.</summary>
    event Action<string, string>? ConsoleMessage;

    /// <summary>
    /// The page tried to go to an address outside the allowed origin; the view stayed where it was.
    /// The app may hand http and https addresses to the system browser.
    /// </summary>
    event Action<string>? NavigationBlocked { add { } remove { } }

    /// <summary>The player closed the view's window; it is hidden and the app decides what follows.</summary>
    event Action? CloseRequested { add { } remove { } }

    /// <summary>The back key was pressed inside the view (which has its own window) and the page did not take it.</summary>
    event Action? BackPressed { add { } remove { } }

    /// <summary>
    /// Asks the player a question over the page (a modal dialog with two buttons; Escape answers no, Enter yes)
    /// and calls <paramref name="answer"/> on the app's thread. False when this view cannot ask: the caller
    /// asks some other way.
    /// </summary>
    bool Confirm(string header, string message, string yes, string no, Action<bool> answer) => false;

    void Load(string url);
    void Reload();

    /// <summary>Runs a JavaScript statement in the page, fire and forget.</summary>
    void RunScript(string script);

    void Show();
    void Hide();

    /// <summary>
    /// Shows the view's window in front of the others, for another start of the app; <paramref name="startupId"/>
    /// is the desktop's startup id of that start, if it had one.
    /// </summary>
    void BringToFront(string? startupId) => Show();

    /// <summary>Places the view over the given screen rectangle, in pixels.</summary>
    void SetBounds(int x, int y, int width, int height);
}

public enum WebLoadEvent { Started, Redirected, Committed, Finished }
