using Halvora.Desktop.Scenes;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;

namespace Halvora.Desktop.Tables;

/// <summary>
/// What a table takes from the app that runs it: the run-long session object (with its fields and its alert
/// dialog), the sound manager, the HTTP service, the preference store, the web shell that shows the lobby again,
/// the log, the history folder and the wall clock. All of it comes from the loop's services; a missing one stops
/// the table's build with its name.
/// </summary>
public sealed record TableApp
{
    public required GameManager Session { get; init; }
    public required ITableSounds Sounds { get; init; }
    public required IAlertDialog Alert { get; init; }
    public required IHttp Http { get; init; }
    public required IPrefs Prefs { get; init; }
    public required ClientLog Log { get; init; }
    public required TimeProvider Clock { get; init; }

    /// <summary>The web shell; a run without the lobby (a launch file, a preview) has none.</summary>
    public ILobbyRefresher? Lobby { get; init; }

    /// <summary>Where each game's history file goes; null keeps no history.</summary>
    public string? HistoryFolder { get; init; }

    /// <summary>A replay of a game history: the feed stands in for the broker client and the REST helper, so the
    /// table talks to nothing; null for a live table.</summary>
    public Halvora.Replay.ReplayFeed? Replay { get; init; }

    public SessionState State => Session.State;

    /// <summary>The app's parts as the loop of <paramref name="scene"/> holds them; the run-long objects are made
    /// with the first scene that needs them.</summary>
    public static TableApp From(Scene scene)
    {
        var session = SessionSetup.Ensure(scene);
        var services = scene.Loop.Services;
        return new TableApp
        {
            Session = session,
            Sounds = services.Require<ITableSounds>(),
            Alert = new SharedAlert(() => session.alert_Obj),
            Http = services.Require<IHttp>(),
            Prefs = services.Require<IPrefs>(),
            Log = ClientLog.Session,
            Clock = TimeProvider.System,
            Lobby = services.Get<ILobbyRefresher>(),
            HistoryFolder = services.Get<AppPaths>() is { } paths ? Path.Combine(paths.DataDir, "history") : null,
        };
    }
}
