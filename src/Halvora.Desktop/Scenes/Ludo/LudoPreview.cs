/*
 * Registers a scene that builds the Ludo table and adds a script component to its root, which then
 * drives the table from recorded JSON. The scene builder fills the session state before it builds
 * the table, then hands the table view, scenario name and folder to the script. From its start the
 * script runs one coroutine: it fetches the players' pictures, plays a common opening state, and
 * passes altered copies of the recordings to the same callbacks of the game. The scenario name
 * picks the branch, and several branches end by freezing the loop at a chosen moment.
 */
using System.Collections;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Session;
using Response = Halvora.Ludo.RequestResponseModel.Response;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// A hidden look at the table (--ludo-preview NAME DIR): builds the scene and plays recorded table states from
/// DIR through the board, so the table can be seen and screenshotted without a server.
/// </summary>
public static class LudoPreview
{
    public const string SceneName = "LudoPreview";
    /// <summary>
    /// The first nine names are handled in Play's own switch, the spread ones by the helper stages.
    /// A name in neither group still gets the opening state, then the switch falls through without
    /// an error.
    /// </summary>
    public static readonly string[] Names =
        ["board", "tokens", "picker", "capture", "result", "lost", "countdown", "notice", "classic", .. TablePreviewStages.Names];

    // the recorded states' players, with the local service's avatar of each
    static readonly Dictionary<string, string> Avatars = new()
    {
        ["me"] = TablePreviewStages.Avatar("Asha", 0), ["p3"] = TablePreviewStages.Avatar("ravi_k", 1),
        ["p0"] = TablePreviewStages.Avatar("Meera", 2), ["p1"] = TablePreviewStages.Avatar("Kabir", 4),
    };

    public static void Register(FrameLoop loop, string name, string dir)
    {
        loop.Scenes.Register(SceneName, scene =>
        {
            var app = Tables.TableApp.From(scene);
            // The session is filled before BuildTable receives the app. "classic" differs from
            // "board" only here and in the colour below, since both share one case in Play.
            app.State.gameInfo_responnse = new GameInfo_Response { playerId = "me", gameType = name == "classic" ? "NoLimit" : "TurnLimit" };
            app.State.tempLoginResponse = new LoginResponse { playerId = "me" };
            app.State.ColorType = name == "classic" ? "Green" : "Sky";
            TablePreviewStages.UseMarksSettingFromEnvironment(app);
            // the table as it is before it talks to the server: nothing it sends goes anywhere
            var (view, link) = Tables.LudoTableRoot.BuildTable(scene, app);
            link.AttachNode();
            // The initializer sets the fields before Add, so they are filled by the time Start
            // runs.
            scene.Root.Add(new PreviewScript { View = view, Scenario = name, Dir = dir, Session = app.State, Http = app.Http });
        });
    }

    private sealed class PreviewScript : Component
    {
        public LudoTableView View = null!;
        public string Scenario = "";
        public string Dir = "";
        public SessionState Session = null!;
        public Halvora.Engine.Services.IHttp Http = null!;

        /// <summary>
        /// Parses the file afresh on each call, so a change edits only its own copy and never
        /// carries over to the next state. A missing file throws.
        /// </summary>
        private Response Load(string file, Action<Response>? change = null)
        {
            var r = Response.Parse(File.ReadAllText(Path.Combine(Dir, file)));
            change?.Invoke(r);
            return r;
        }

        protected override void Start() => StartRoutine(Play());

        private IEnumerator Play()
        {
            TablePreviewStages.StartNetworkLabel(View.NetworkSlot);
            // the players' pictures first, so the seats and the result rows show them
            var loader = new Halvora.Shell.TablePictures(this, Http);
            var arrived = 0;
            foreach (var (id, url) in Avatars) loader.DownloadImage(url, 0, id, (sprite, _, from, who) => { Session.AddPicture(from, who, sprite); arrived++; });
            // Waits for all four pictures but at most three seconds, so a download that never
            // reports back delays the preview without stopping it.
            var until = Time.Time + 3;
            while (arrived < Avatars.Count && Time.Time < until) yield return null;
            // A waiting-room scenario ends here, before any recorded state reaches the board.
            if (TablePreviewStages.ShowLudoWaitingRoom(Scenario, View.WaitingRoomSlot, Session)) yield break;

            var b = View.GamePlay;
            var start = Load("game_running.json", m =>
            {
                m.responsePacket!.tableModel!.tableConfig!.limit = "TurnLimit";
                m.responsePacket.tableModel.chairs![1].playerModel!.avatar = "";
            });
            b.GameStartCallback(start);
            b.ShowPoolPrize(start, true);
            View.SessionIdLabel.Text = "Game S-7";
            yield return Wait.Seconds(0.3);
            if (TablePreviewStages.Names.Contains(Scenario))
            {
                // The helper stages' overlays go over a table already in the first chair's dice
                // turn; the switch below is then skipped.
                b.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; m.responsePacket!.tableModel!.chairs![0].playerStatus = "DiceTurn"; }));
                yield return Wait.Seconds(0.5);
                TablePreviewStages.ShowOverlay(Scenario, View.Menu, View.LoadingSlot);
                yield break;
            }
            switch (Scenario)
            {
                case "classic":
                case "board":
                    b.DiceCallback(Load("game_running.json", m => { m.action = "DiceTurn"; m.responsePacket!.tableModel!.chairs![0].playerStatus = "DiceTurn"; }));
                    yield return Wait.Seconds(4);
                    break;
                case "tokens":
                case "picker":
                    b.DiceCallback(Load("game_running.json", m => { m.action = "DiceRolled"; m.responsePacket!.tableModel!.diceNumber = 3; m.responsePacket.tableModel.chairs![0].playerStatus = "DiceTurn"; }));
                    yield return Wait.Seconds(1.2);
                    // The roll of 3 is set again because this is a new copy of the recording,
                    // without the edits made for DiceRolled.
                    b.TokenTurnCallback(Load("game_running.json", m => { m.action = "TokenTurn"; m.responsePacket!.tableModel!.diceNumber = 3; m.responsePacket.tableModel.chairs![0].playerStatus = "TokenTurn"; }));
                    yield return Wait.Seconds(1.0);
                    if (Scenario == "picker") View.Seats.chairs[0].token[0].TokenTrigger();
                    TablePreviewStages.Freeze(Loop!);
                    break;
                case "capture":
                    // The loop below polls each frame until the hit effect is shown. It has no
                    // time limit, so the recording must contain a capture.
                    b.TokenPlayedCallback(Load("capture.json"));
                    while (!b.tokenHitEffect!.ActiveSelf) yield return null;
                    // About 0.15 s into the 0.8 s burst, k is near 0.19: the glow has faded by
                    // only a fifth and the text is at about 95% of its size.
                    yield return Wait.Seconds(0.15);
                    TablePreviewStages.Freeze(Loop!);
                    break;
                case "result":
                    b.ResultCallback(Load("result.json"));
                    b.ShowPoolPrize(Load("result.json"), true);
                    break;
                case "lost":
                    var lost = Load("result.json", m =>
                    {
                        var w = m.responsePacket!.tableModel!.winnerPlayerList!;
                        // the own player (the second record) comes second, without winnings
                        (w[0].winningPosition, w[1].winningPosition) = (1, 2);
                        (w[0].winningAmount, w[1].winningAmount) = (2500, 0);
                    });
                    // One edited copy serves both calls, so the result and the prize agree on the
                    // swapped places.
                    b.ResultCallback(lost);
                    b.ShowPoolPrize(lost, true);
                    break;
                case "countdown":
                    View.StartCountdown.Show_CounterTimer_(5, "1000");
                    yield return Wait.Seconds(2.15);
                    TablePreviewStages.Freeze(Loop!);
                    break;
                case "notice":
                    // The three notices are raised without a yield between them, so they share the
                    // single wait before the freeze.
                    View.Notices.ShowData_Skip(Load("skip_turn.json").responsePacket!);
                    View.Notices.ShowData_Six();
                    b.MessageCallback(Load("skip_turn.json", m => m.responsePacket!.message = "Ravi left the table; the game goes on."));
                    yield return Wait.Seconds(0.6);
                    TablePreviewStages.Freeze(Loop!);
                    break;
            }
        }
    }
}
