namespace EndToEnd.Tests.Support;

/// <summary>A failure of an end-to-end step, with a message that says what was awaited and what was seen.</summary>
public sealed class E2eException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Names of product features a test waits on, so a failure says which piece is missing.</summary>
public static class Feature
{
    public const string Shell = "the app shell (splash, version check, bundle download, MainDashBoard with the web lobby)";
    public const string PageHook = "the shell's automation hook that runs a script in the lobby page";
    public const string LudoTable = "the Ludo table GamePlayScene_L with its message pump wired in (broker, waiting room, board, result)";
    public const string SnakeTable = "the Snakes and Ladders table GamePlayScene_SL with its message pump wired in (broker, waiting room, board, result)";
    public const string Update = "the mandatory update panel and the package installer command";
}
