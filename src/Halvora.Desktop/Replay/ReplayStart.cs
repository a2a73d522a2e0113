using System.Numerics;
using Halvora.Desktop.Scenes;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Desktop.Tables;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Replay;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Desktop.Replay;

/// <summary>
/// A run started with <c>--replay</c>: the table scene that played the game opens with a <see cref="ReplayFeed"/> in
/// place of its broker client, and its own pump, dispatch and board play the recorded table states. The table talks
/// to nothing: no broker, no REST, no probe, no history of its own. Leaving the table (its result buttons, its menu,
/// a state that sent the player to the lobby) shows where the replay left the table; Home plays it again.
/// </summary>
public static class ReplayStart
{
    public const string LeftText = "The player left the table here.";
    public const string LeftKeysText = "Home  watch again    Escape  quit";

    /// <summary>The table scene of a history's game.</summary>
    public static string SceneFor(GameHistoryFile history) =>
        history.Game == GameHistoryFile.LudoGame ? ZqConstants.Scene.GamePlay_L : ZqConstants.Scene.GamePlay_SL;

    /// <summary>
    /// Sets <paramref name="loop"/> up to play <paramref name="history"/> (after the app's scenes are registered):
    /// the replay's keys, its table scene and the scene that ends it. Returns the scene to start with.
    /// </summary>
    public static string Install(FrameLoop loop, GameHistoryFile history)
    {
        var controls = new ReplayControls();
        var keys = new ReplayInput(loop.InputSource);
        loop.InputSource = keys;
        AddShellServices(loop);
        var table = SceneFor(history);
        loop.Scenes.Register(table, scene => BuildTable(scene, history, controls, keys));
        // every exit of a table loads the lobby; a replay has none, so it ends there
        loop.Scenes.Register(ZqConstants.Scene.Dashboard, scene => BuildLeft(scene, keys, table));
        ZqLog.Info($"replay: {history.Lines.Count} table states of {history.Game} over {ReplayBar.Clock(history.Duration)}" +
            (history.OwnPlayerId.Length > 0 ? "" : "; the file names no own player (an older file): seats as the server numbered them"));
        foreach (var note in history.Notes) ZqLog.Info("replay: " + note);
        return table;
    }

    /// <summary>The table of <paramref name="history"/>, its session fields set as at the game's start.</summary>
    public static ReplayFeed BuildTable(Scene scene, GameHistoryFile history, ReplayControls controls, ReplayInput keys)
    {
        var feed = new ReplayFeed { History = history, Controls = controls };
        var live = TableApp.From(scene);
        // the player's settings apply, but nothing a replay does (a switch, a replayed "Unauthorised access"
        // that clears the store) reaches the settings file the live app keeps
        var app = live with { Replay = feed, HistoryFolder = null, Lobby = null, Prefs = MemoryPrefs.CopyOf(live.Prefs) };
        ApplyTo(app.State, history);
        if (history.Game == GameHistoryFile.LudoGame) LudoTableRoot.Build(scene, app);
        else SnakeLadderTableRoot.Build(scene, app);

        // the result's share button copies the file being watched
        if (scene.Root.GetInChildren<Halvora.Ludo.Result>(includeInactive: true) is { } ludoResult) ludoResult.HistoryPath = () => history.Path;
        if (scene.Root.GetInChildren<Halvora.SnakeLadder.Result>(includeInactive: true) is { } slResult) slResult.HistoryPath = () => history.Path;
        ReplayBarView.Build(scene.Root, feed);
        new Node("ReplayKeys", scene.Root).Add(new ReplayKeys
        {
            Keys = keys, Feed = feed, Restart = () => scene.Loop.Scenes.LoadScene(scene.Name),
        });
        return feed;
    }

    /// <summary>The session as the game's table found it: its launch (the own player, the table or the pool) without any credential.</summary>
    public static void ApplyTo(SessionState session, GameHistoryFile history)
    {
        session.gameInfo_responnse = new GameInfo_Response
        {
            playerId = history.OwnPlayerId, tableId = history.StartTableId, game = history.Game, gameType = history.GameType,
        };
        session.tableId = history.StartTableId;
        session.isSeatTaken = false;
        session.tempLoginResponse = new LoginResponse { playerId = history.OwnPlayerId, nickName = history.OwnName };
        if (string.IsNullOrEmpty(session.Guid)) session.Guid = Guid.NewGuid().ToString("D");
    }

    // The toast and the clipboard of the result's share button; the rest of the shell (web view, local server,
    // links) has no place in a replay.
    private static void AddShellServices(FrameLoop loop)
    {
        var keep = new Node("Shell", loop.Root) { Size = loop.DesignSize, DrawOrder = 1000 };
        keep.KeepAlive();
        loop.Services.Set(new ToastFactory(ToastView.Build(keep)));
        if (loop.Services.Get<IPlatform>() is { } platform) loop.Services.Set(new CopyToclipBoard(platform));
        if (loop.Services.Get<SessionState>() == null) loop.Services.Set(new SessionState());
    }

    private static void BuildLeft(Scene scene, ReplayInput keys, string table)
    {
        scene.Loop.Time.TimeScale = 1;
        var root = scene.Root;
        SharedUi.BuildBackground(root);
        var card = new Node("Card", root) { Size = new Vector2(560, 200) };
        card.Add(new Image { Color = Palette.Card, CornerRadius = 12, Shadow = Palette.CardShadow, Outline = new Outline(Palette.CardEdge, 1.5f) });
        new Node("Text", card) { Size = new Vector2(520, 40), LocalPosition = new Vector3(0, 30, 0) }
            .Add(new Label { Text = LeftText, FontSize = 24, Bold = true, Color = Palette.Text });
        new Node("Keys", card) { Size = new Vector2(520, 30), LocalPosition = new Vector3(0, -36, 0) }
            .Add(new Label { Text = LeftKeysText, FontSize = 18, Color = Palette.SecondaryText });
        root.Add(new LeftKeys { Keys = keys, Table = table });
    }

    private sealed class LeftKeys : Component
    {
        public required ReplayInput Keys { get; init; }
        public required string Table { get; init; }

        // a key press wakes a resting loop
        protected override bool NeedsEveryFrame => false;

        protected override void Update()
        {
            while (Keys.TryTake(out var key))
                if (key == Key.Home) { Loop!.Scenes.LoadScene(Table); return; }
            if (Input.BackPressed) Loop!.Quit();
        }
    }
}
