namespace Halvora.WebShell;

/// <summary>How a <see cref="GtkWebView"/> is set up; fixed at creation.</summary>
public sealed record GtkWebViewOptions
{
    /// <summary>The only origin pages may come from, e.g. the local server's "http://127.0.0.1:PORT".</summary>
    public required string AllowedOrigin { get; init; }

    /// <summary>Developer tools and the context menu; off for players.</summary>
    public bool Debug { get; init; }

    /// <summary>Page storage (cookies, local storage) in memory only, so nothing the page keeps reaches the disk.</summary>
    public bool Ephemeral { get; init; } = true;

    /// <summary>
    /// Confine the web processes (WebKit's bubblewrap sandbox, used whenever bubblewrap is installed). Turn it off
    /// only where the machine cannot make user namespaces and the web process fails to start.
    /// </summary>
    public bool Sandbox { get; init; } = true;

    public string Title { get; init; } = "Halvora";

    /// <summary>A window without a frame, so its place matches the game window's drawing area exactly.</summary>
    public bool Undecorated { get; init; }

    /// <summary>The window's first place and size; <see cref="GtkWebView.SetBounds"/> moves it later.</summary>
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;

    /// <summary>Console lines of the page come back through <see cref="GtkWebView.ConsoleMessage"/>.</summary>
    public bool ForwardConsole { get; init; } = true;

    /// <summary>
    /// A page load that has not finished by then is tried again (a stuck web process is restarted), twice at
    /// most; after that the load is reported as failed instead of leaving the player before a blank view.
    /// </summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A load with no response by then is started again, quietly, with the wait doubled each time (three times at
    /// most, inside <see cref="LoadTimeout"/>). Pages come from the local server, so a longer silence means WebKit
    /// lost the request (seen about once in twenty starts: the load starts and no connection is ever made).
    /// </summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Starts the web process right away with an empty page (no events), so the first real page does not wait for
    /// it; ready (and queued work) follows once that page is up. Worth it when a page will be shown soon.
    /// </summary>
    public bool WarmUp { get; init; }
}
