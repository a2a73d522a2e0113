/*
 * Checks the waiting room that both games show before play: which boxes fill, whose name and
 * picture they hold, how the pool countdown reads and when the room gives way to the start
 * countdown. RoomRig builds a scene with one game's room and passes it parsed server messages
 * through Show, ShowData and ShowTemplateData. Sounds and countdown calls land in one shared list,
 * Calls, so a test can check their order across sources. Two clocks run apart: the frame loop's
 * time drives the handover, while the rig's Now drives the pool countdown.
 */
using System.Collections;
using Halvora.Client.Tests.Table;
using Halvora.Client.Tests.Transport;
using Halvora.Engine;
using Halvora.Lobby;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Table;
using Halvora.Client.Tests.TestSupport;
using L = Halvora.Ludo.RequestResponseModel;
using S = Halvora.SnakeLadder.RequestResponseModel;

namespace Halvora.Client.Tests.Lobby;

/// <summary>
/// Holds back the callbacks instead of downloading, so a test can look at the boxes before a
/// picture arrives and decide when it does.
/// </summary>
sealed class RecordingPictures : ITablePictures
{
    public readonly List<(string Url, int Index, string Id, Action<Sprite, int, string, string> Done)> Requests = [];

    public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback) =>
        Requests.Add((url, index, id, callback));

    public IEnumerator? LoadInto(string url, Image image) => null;

    public void ArriveAll()
    {
        // Loops over a copy, so a callback may ask for more pictures without breaking the loop.
        // The list is not emptied, so a second call would deliver the same pictures again. The
        // sprite is named after its address, which lets a test tell which picture a box got.
        foreach (var r in Requests.ToList())
            r.Done(Sprite.FromPixels(1, 1, [1, 2, 3, 255], r.Url), r.Index, r.Url, r.Id);
    }
}

/// <summary>
/// Serves both games: the Ludo tests see Show_CounterTimer_ called, the Snakes and Ladders test
/// runs PlayTimer. Entries carry the loop's time in seconds, so they show when a call came as well
/// as its arguments.
/// </summary>
sealed class RecordingCountdowns(List<string> calls) : Component, Halvora.Ludo.ILudoStartCountdown, Halvora.SnakeLadder.ISnakeLadderStartCountdown
{
    public void Show_CounterTimer_(int countDown, string potPrize) => calls.Add($"countdown({countDown},{potPrize})@{Loop!.Time.Time:0.00}");

    public IEnumerator PlayTimer(int countDown)
    {
        calls.Add($"PlayTimer({countDown})@{Loop!.Time.Time:0.00}");
        yield return Wait.Seconds(countDown);
        calls.Add($"PlayTimer done@{Loop!.Time.Time:0.00}");
    }
}

/// <summary>
/// Takes precedence in this namespace over the Host that TestSupport also declares.
/// </summary>
sealed class Host : Component;

/// <summary>A waiting room of either game in a headless scene on a manual clock.</summary>
sealed class RoomRig
{
    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly List<string> Calls = [];
    public readonly SessionState Session = new();
    public readonly RecordingPictures Pictures = new();
    public readonly RecordingLog Log = new();
    /// <summary>
    /// Wall time in Unix milliseconds, read afresh by the WallClock whenever it is asked. Advancing
    /// Loop does not move it, so a test that wants the pool countdown to fall must raise it by
    /// hand.
    /// </summary>
    public long Now = 1_700_000_000_000;
    /// <summary>
    /// Exactly one of Ludo and Snake is set, according to the game given to the constructor; the
    /// helpers below pick the one that is not null.
    /// </summary>
    public readonly PlayerJoiningBase<L.Chair, L.TokenList, L.Rule>? Ludo;
    public readonly PlayerJoiningBase<S.Chair, S.TokenList, S.Rule>? Snake;
    public readonly Node Timer;
    public readonly Label Countdown;
    public readonly Button Back;
    public readonly Host RoutineHost;
    public readonly List<string> Left;
    public readonly Sprite Default = Sprite.FromPixels(1, 1, [0, 0, 0, 255], "default");
    readonly Node[] boxes = new Node[4];

    public RoomRig(Game game)
    {
        Loop = new FrameLoop(Clock);
        Loop.Scenes.Register("Table", _ => { });
        var scene = Loop.Scenes.LoadSceneNow("Table").Root;
        Session.gameInfo_responnse = TableRig.Launch("T100");
        Session.tempLoginResponse = new LoginResponse { playerId = "me", nickName = "Nick", profileImgUrl = "http://pic/me-login.png" };
        var requests = new RecordingRequests();
        Left = requests.Calls;
        TestTables.Host(scene, TestTables.Services(Session, sounds: new RecordingSounds(Calls), requests: requests,
            pictures: Pictures, clock: new WallClock(() => Now), log: Log.Log));
        // The node lies beside the room and not under it, so a routine started here has an active
        // host even after the room hides itself.
        RoutineHost = new Node("Pump", scene).Add<Host>();
        var room = new Node("WaitingRoom", scene);
        // The room and the timer both start inactive, so a test that finds one active knows that
        // the code under test switched it on.
        room.SetActive(false);
        Timer = new Node("Timer", scene);
        Timer.SetActive(false);
        Timer.Add(new RecordingCountdowns(Calls));
        Countdown = new Node("PoolCountdown", room).Add<Label>();
        Back = new Node("Back", room).Add<Button>();
        var boxList = new PlayerJoiningBase<L.Chair, L.TokenList, L.Rule>.Box[4];
        var slBoxes = new PlayerJoiningBase<S.Chair, S.TokenList, S.Rule>.Box[4];
        for (var i = 0; i < 4; i++)
        {
            // The nodes are made once and wired into the box lists of both games, since the two
            // Box types differ; the room built below takes one of the lists.
            var box = boxes[i] = new Node("Box" + i, room);
            var anim = new Node("Searching", box);
            var data = new Node("Data", box);
            var name = new Node("Name", data).Add<Label>();
            var amount = new Node("Amount", data).Add<Label>();
            var pic = new Node("Pic", data).Add<Image>();
            boxList[i] = new() { Box_Obj = box, Animation_Obj = anim, DataHolder_Obj = data, Name_Text = name, BetAmount_Text = amount, Pic_Image = pic };
            slBoxes[i] = new() { Box_Obj = box, Animation_Obj = anim, DataHolder_Obj = data, Name_Text = name, BetAmount_Text = amount, Pic_Image = pic };
        }
        if (game == Game.Ludo)
            Ludo = room.Add(new Halvora.Ludo.PlayerJoining
            {
                boxs = boxList, timerContainer_Obj = Timer, BackBtn = Back, messageBtn_Text = Countdown,
                Default_SP = Default, counterTimer = Timer.Get<RecordingCountdowns>(),
            });
        else
            Snake = room.Add(new Halvora.SnakeLadder.PlayerJoining
            {
                boxs = slBoxes, timerContainer_Obj = Timer, BackBtn = Back, messageBtn_Text = Countdown,
                Default_SP = Default, counterTimer = Timer.Get<RecordingCountdowns>(),
            });
    }

    public Halvora.Ludo.PlayerJoining LudoRoom => (Halvora.Ludo.PlayerJoining)Ludo!;

    public Halvora.SnakeLadder.PlayerJoining SnakeRoom => (Halvora.SnakeLadder.PlayerJoining)Snake!;

    public Node RoomNode => (Ludo as Component ?? Snake!).Node;

    public void Show()
    {
        if (Ludo is not null) Ludo.Show(); else Snake!.Show();
    }

    public void ShowData(string json)
    {
        if (Ludo is not null) Ludo.ShowData(L.Response.Parse(json)); else Snake!.ShowData(S.Response.Parse(json));
    }

    public void ShowTemplateData(string json)
    {
        if (Ludo is not null) Ludo.ShowTemplateData(L.Response.Parse(json)); else Snake!.ShowTemplateData(S.Response.Parse(json));
    }

    /// <summary>
    /// Gives one digit per box, 1 for active: "1001" means that boxes 0 and 3 are shown. It reads
    /// the boxes' own flags, whatever the state of the room around them.
    /// </summary>
    public string Shown => string.Concat(boxes.Select(b => b.ActiveSelf ? "1" : "0"));

    public string Name(int i) => boxes[i].Find("Data/Name")!.Get<Label>()!.Text;

    public string Amount(int i) => boxes[i].Find("Data/Amount")!.Get<Label>()!.Text;

    public bool Searching(int i) => boxes[i].Find("Searching")!.ActiveSelf;

    public Sprite? Picture(int i) => boxes[i].Find("Data/Pic")!.Get<Image>()!.Sprite;

    /// <summary>
    /// The kicked value is a moment and not a duration, so callers pass rig.Now plus the
    /// milliseconds that should remain.
    /// </summary>
    public static string Pool(int playerCount, long kicked) => Msg.Make("JoinTemplatePool", 5,
        template: $$"""{"playerCount":{{playerCount}},"betAmount":10,"feeAmount":2,"kickedTimeStamp":{{kicked}},"joinedTimeStamp":1}""");

    /// <summary>
    /// The playerCount and the number of chairs are independent, so a test can send more chairs
    /// than the table seats.
    /// </summary>
    public static string Table(int playerCount, params string[] chairs) => Msg.Make("TableDetail", 6,
        model: $$"""{"tableStatus":"WaitingForPlayer","gamePoolPrize":40,"tableConfig":{"playerCount":{{playerCount}},"betAmount":10,"feeAmount":2},"chairs":[{{string.Join(",", chairs)}}]}""");

    public static string Seated(int index, string id) => Msg.Chair(index, "WaitingForTurn", id);

    public static string Empty(int index) => Msg.Chair(index, "None", "");
}

public class WaitingRoomTests
{
    /// <summary>
    /// Bet and fee together, 10 + 2 from the messages above.
    /// </summary>
    static readonly string Amount = "₹ " + MoneyFormater.Converter(12.0);

    /// <summary>
    /// The pool message names no players, so box 0 is filled from the login, and box 3 stands for
    /// the opponent still being searched for.
    /// </summary>
    [Theory]
    [InlineData(Game.Ludo)]
    [InlineData(Game.SnakeLadder)]
    public void A_two_player_pool_shows_boxes_0_and_3_with_the_own_login(Game game)
    {
        var rig = new RoomRig(game);
        rig.Show();
        rig.ShowTemplateData(RoomRig.Pool(2, rig.Now + 60_000));
        Assert.Equal("1001", rig.Shown);
        Assert.Equal("Nick", rig.Name(0));
        Assert.Equal(Amount, rig.Amount(0));
        Assert.False(rig.Searching(0));
        Assert.True(rig.Searching(3));
        Assert.Equal([("http://pic/me-login.png", 0, "me")], rig.Pictures.Requests.Select(r => (r.Url, r.Index, r.Id)));
        Assert.Equal(2, rig.Session.MaxSeat);
    }

    /// <summary>
    /// The own player sits on chair 1 but goes to box 0, and chair 0 moves to box 1, hence P1
    /// before P0. The pool view must come first, as it is part of the case that leaves box 3 shown.
    /// </summary>
    [Fact]
    public void A_three_seat_table_after_a_pool_view_keeps_box_3_shown_empty_and_searching()
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        rig.ShowTemplateData(RoomRig.Pool(3, rig.Now + 60_000));
        rig.ShowData(RoomRig.Table(3, RoomRig.Seated(0, "p0"), RoomRig.Seated(1, "me"), RoomRig.Empty(2), RoomRig.Empty(3)));
        Assert.Equal("1111", rig.Shown);
        Assert.Equal(["P1", "P0", "", ""], Enumerable.Range(0, 4).Select(rig.Name));
        Assert.True(rig.Searching(3));
        Assert.True(rig.Searching(2));
        Assert.Equal(Amount, rig.Amount(1));
        Assert.Equal("40", rig.LudoRoom.potPrize);
    }

    /// <summary>
    /// Four chairs arrive for two seats. The own chair 1 fills box 0 and chair 0 fills box 3; p2
    /// and the second "me" are passed over, which the two picture requests confirm.
    /// </summary>
    [Fact]
    public void A_two_seat_table_puts_the_other_player_in_box_3_and_skips_further_ones()
    {
        var rig = new RoomRig(Game.SnakeLadder);
        rig.Show();
        rig.ShowData(RoomRig.Table(2, RoomRig.Seated(0, "p0"), RoomRig.Seated(1, "me"), RoomRig.Seated(2, "p2"), RoomRig.Seated(3, "me")));
        Assert.Equal("1001", rig.Shown);
        Assert.Equal(["P1", "", "", "P0"], Enumerable.Range(0, 4).Select(rig.Name));
        Assert.Equal([0, 3], rig.Pictures.Requests.Select(r => r.Index).Order());
    }

    /// <summary>
    /// Box 0 keeps P0 from the first "me" and is not overwritten by chair 2.
    /// </summary>
    [Fact]
    public void The_own_player_listed_twice_fills_box_0_once_and_other_seat_counts_fill_nothing()
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        rig.ShowData(RoomRig.Table(4, RoomRig.Seated(0, "me"), RoomRig.Seated(1, "p1"), RoomRig.Seated(2, "me"), RoomRig.Empty(3)));
        Assert.Equal(["P0", "P1", "", ""], Enumerable.Range(0, 4).Select(rig.Name));
        Assert.Single(rig.Pictures.Requests, r => r.Index == 0);

        // Five seats match no layout, so even the boxes filled just before go back to searching.
        rig.ShowData(RoomRig.Table(5, RoomRig.Seated(0, "me"), RoomRig.Seated(1, "p1")));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(rig.Searching(i)));
    }

    [Fact]
    public void Pictures_are_asked_once_per_address_in_the_pool_and_again_for_every_table_view()
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        rig.ShowTemplateData(RoomRig.Pool(4, rig.Now + 60_000));
        rig.ShowTemplateData(RoomRig.Pool(4, rig.Now + 60_000));
        Assert.Single(rig.Pictures.Requests);

        var table = RoomRig.Table(4, RoomRig.Seated(0, "me"), RoomRig.Seated(1, "p1"), RoomRig.Empty(2), RoomRig.Empty(3));
        rig.ShowData(table);
        rig.ShowData(table);
        // One request from the pool views, plus two seated players in each of two table views: 1 +
        // 2 * 2 = 5.
        Assert.Equal(5, rig.Pictures.Requests.Count);

        // A pool view after the table leaves the seated box 0 alone.
        rig.ShowTemplateData(RoomRig.Pool(2, rig.Now + 60_000));
        Assert.Equal("P0", rig.Name(0));
        Assert.Equal("1001", rig.Shown);
        Assert.Equal(5, rig.Pictures.Requests.Count);
    }

    [Fact]
    public void Arriving_pictures_fill_their_box_and_the_shared_cache_once_per_player()
    {
        var rig = new RoomRig(Game.SnakeLadder);
        // Put in before Show to prove that showing the room empties the shared cache.
        rig.Session.AddPicture("old", "stale", rig.Default);
        rig.Show();
        Assert.Empty(rig.Session.Players_ImageData);
        var table = RoomRig.Table(4, RoomRig.Seated(0, "p0"), RoomRig.Seated(1, "me"), RoomRig.Empty(2), RoomRig.Empty(3));
        rig.ShowData(table);
        rig.ShowData(table);
        // Four requests are pending, two players from two views, so the callbacks run twice per
        // player while the cache must end with one entry for each.
        rig.Pictures.ArriveAll();
        Assert.Equal("http://pic/me.png", rig.Picture(0)!.Name);
        Assert.Equal("http://pic/p0.png", rig.Picture(1)!.Name);
        Assert.Same(rig.Default, rig.Picture(2));
        Assert.Equal(["me", "p0"], rig.Session.Players_ImageData.Select(e => e.PlayerId).Order());
        Assert.Same(rig.Session.Players_ImageData.Single(e => e.PlayerId == "me").PlayerSp, rig.Session.player_image);
    }

    /// <summary>
    /// The limit is strict: with exactly 50,000 ms left the label stays hidden, and one millisecond
    /// less shows it. Fractions are cut and not rounded, so 49.999 s reads 00:49 and 5.4 s reads
    /// 00:05.
    /// </summary>
    [Theory]
    [InlineData(50_000, false, "")]
    [InlineData(49_999, true, "00:49")]
    [InlineData(125_000, false, "")]
    [InlineData(5_400, true, "00:05")]
    public void The_pool_countdown_label_shows_only_the_last_50_seconds(long left, bool shown, string text)
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        rig.ShowTemplateData(RoomRig.Pool(4, rig.Now + left));
        rig.Loop.Frames(1);
        Assert.Equal(shown, rig.Countdown.Node.ActiveSelf);
        if (shown)
            Assert.Equal(text, rig.Countdown.Text);
    }

    [Fact]
    public void The_pool_countdown_ends_at_00_00_never_below()
    {
        var rig = new RoomRig(Game.SnakeLadder);
        rig.Show();
        rig.ShowTemplateData(RoomRig.Pool(4, rig.Now + 1_500));
        rig.Loop.Frames(1);
        Assert.Equal("00:01", rig.Countdown.Text);
        // Moves the wall clock 1.5 s past the deadline, where an unclamped countdown would be
        // negative.
        rig.Now += 3_000;
        rig.Loop.Frames(2);
        Assert.Equal("00:00", rig.Countdown.Text);
        Assert.Equal(0, rig.Snake!.countdownTime);

        // A deadline already 10 s gone when the message arrives must not bring the label up at
        // all.
        var past = new RoomRig(Game.Ludo);
        past.Show();
        past.ShowTemplateData(RoomRig.Pool(4, past.Now - 10_000));
        past.Loop.Frames(1);
        Assert.False(past.Countdown.Node.ActiveSelf);
        Assert.Equal("00:00", past.Countdown.Text);
    }

    /// <summary>
    /// Minutes run on past the hour, so 3600 s is 60:00, and a negative time is held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(49f, "00:49")]
    [InlineData(61.9f, "01:01")]
    [InlineData(3600f, "60:00")]
    [InlineData(-3f, "00:00")]
    public void Pool_time_is_written_mm_ss(float seconds, string text) =>
        Assert.Equal(text, PlayerJoiningBase<L.Chair, L.TokenList, L.Rule>.FormatTime(seconds));

    /// <summary>
    /// The number shown is one less than the number sent: 9 gives countdown(8) here, and 4 gives
    /// countdown(3) below. Stepping by 0.05 s to 1.45 and then past 1.50 pins the handover to its
    /// moment.
    /// </summary>
    [Fact]
    public void Ludo_hands_over_to_the_countdown_after_1_5_s_or_0_1_s()
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        rig.Calls.Clear();
        rig.LudoRoom.GameStartEvent(9, "12.5");
        Assert.Equal(["sound.JoinLoop(False)", "sound.Join"], rig.Calls);
        rig.Loop.Advance(1.45, 0.05);
        Assert.True(rig.RoomNode.ActiveSelf);
        rig.Loop.Advance(0.1, 0.05);
        Assert.False(rig.RoomNode.ActiveSelf);
        Assert.True(rig.Timer.ActiveSelf);
        Assert.Contains("countdown(8,12.5)@1.50", rig.Calls);

        // GameStartEvent_ takes the short way: the room is still up after one 0.05 s step and gone
        // after the second.
        var running = new RoomRig(Game.Ludo);
        running.Show();
        running.LudoRoom.GameStartEvent_(4, "0");
        running.Loop.Advance(0.05, 0.05);
        Assert.True(running.RoomNode.ActiveSelf);
        running.Loop.Advance(0.05, 0.05);
        Assert.False(running.RoomNode.ActiveSelf);
        Assert.Contains("countdown(3,0)@0.10", running.Calls);
    }

    [Fact]
    public void Snakes_and_ladders_hands_over_after_1_s_and_runs_the_countdown_to_its_end()
    {
        var rig = new RoomRig(Game.SnakeLadder);
        rig.Show();
        rig.Calls.Clear();
        var model = S.Response.Parse(Msg.Make("WaitingForGame", 5, model: Msg.Model(countDown: 4))).responsePacket!.tableModel!;
        // GameStartEvent returns a routine that does nothing until a host runs it, unlike the Ludo
        // call above.
        rig.RoutineHost.StartRoutine(rig.SnakeRoom.GameStartEvent(model));
        rig.Loop.Advance(0.95, 0.05);
        Assert.True(rig.RoomNode.ActiveSelf);
        rig.Loop.Advance(0.1, 0.05);
        Assert.False(rig.RoomNode.ActiveSelf);
        Assert.True(rig.Timer.ActiveSelf);
        // Brings the loop to 4.15 s, beyond the end of the countdown: 4 is sent, 3 is played, from
        // 1.00 to 4.00. The full list is compared, so an extra or misplaced call would fail too.
        rig.Loop.Advance(3.1, 0.05);
        Assert.Equal(["sound.JoinLoop(False)", "sound.Join", "sound.JoinLoop(False)", "PlayTimer(3)@1.00", "PlayTimer done@4.00"], rig.Calls);
    }

    /// <summary>
    /// A fresh room shows dashes in its boxes, whereas a table view leaves the name of an unfilled
    /// box blank.
    /// </summary>
    [Fact]
    public void Showing_resets_the_boxes_and_loops_the_join_sound_and_the_back_button_leaves_the_pool()
    {
        var rig = new RoomRig(Game.Ludo);
        rig.Show();
        Assert.Equal("0000", rig.Shown);
        Assert.Equal("--", rig.Name(2));
        Assert.Equal("₹ --", rig.Amount(2));
        Assert.Equal(["sound.JoinLoop(True)"], rig.Calls);
        rig.Calls.Clear();
        Assert.True(rig.Back.Click());
        Assert.Equal(["sound.Click"], rig.Calls);
        // This is the reason given to LeaveGame, which the recorder stores as it is.
        Assert.Equal(["UnJoinTemplatePool"], rig.Left);
        rig.LudoRoom.Hide();
        Assert.Equal("sound.JoinLoop(False)", rig.Calls[^1]);
    }
}
