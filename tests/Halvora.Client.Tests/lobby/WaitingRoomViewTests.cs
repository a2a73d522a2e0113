/*
 * Builds the Ludo waiting room in a headless host and checks its layout from the nodes' own
 * positions and screen rectangles. Both tests go through Room, which wires the services, builds
 * the view, feeds it a pool response for the given player count and lets 1.2 seconds pass before
 * handing back the nodes. Host, session and clock are made afresh on each call, so the tests share
 * only constants and helpers.
 */
using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Engine.Testing;
using Halvora.Client.Tests.TestSupport;
using Halvora.Session;
using L = Halvora.Ludo.RequestResponseModel;

namespace Halvora.Client.Tests.Lobby;

/// <summary>The waiting room as drawn: the boxes shown sit centred in a panel that fits them, with everything of the room inside it.</summary>
public class WaitingRoomViewTests
{
    const long Now = 1_700_000_000_000;

    static (HeadlessHost Host, WaitingRoomNodes<Halvora.Ludo.PlayerJoining> Nodes) Room(int players)
    {
        var host = new HeadlessHost("GamePlayScene_L");
        var session = new SessionState
        {
            gameInfo_responnse = new GameInfo_Response { playerId = "me" },
            tempLoginResponse = new LoginResponse { playerId = "me", nickName = "Asha" },
        };
        TestTables.Host(host.Scene, TestTables.Services(session, clock: new WallClock(() => Now)));
        var nodes = WaitingRoomView.BuildLudo(host.Scene);
        Halvora.Desktop.Scenes.Ludo.LudoSearchingView.Build(nodes.Header);
        nodes.Root.SetActive(true);
        // The deadline lies 30 seconds past a clock that stays at Now, so the countdown reads
        // 00:30 however long the host is advanced.
        nodes.Room.ShowTemplateData(L.Response.Parse(
            "{\"success\":true,\"action\":\"JoinTemplatePool\",\"responsePacket\":{\"template\":{\"playerCount\":" + players +
            ",\"betAmount\":10,\"feeAmount\":2,\"kickedTimeStamp\":" + (Now + 30_000) + "}}}"));
        host.Advance(1.2, 0.02);
        return (host, nodes);
    }

    static RectF Rect(Node n) => n.ScreenRect;

    /// <summary>
    /// Screen Y grows downwards, so Top is the smaller value; half a unit of slack on each side
    /// absorbs rounding.
    /// </summary>
    static bool Inside(RectF inner, RectF outer) =>
        inner.Left >= outer.Left - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Top >= outer.Top - 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    [Theory]
    [InlineData(2, new[] { 0, 3 }, 600f)]
    [InlineData(4, new[] { 0, 1, 2, 3 }, 1080f)]
    public void The_boxes_shown_sit_centred_in_a_panel_that_fits_them(int players, int[] shown, float width)
    {
        var (_, nodes) = Room(players);
        var boxes = shown.Select(i => nodes.Panel.Find("Box" + i)!).ToList();
        Assert.All(boxes, b => Assert.True(b.ActiveSelf));
        Assert.Equal(width, nodes.Panel.Size.X, 1);
        // Evenly spaced boxes cancel out around zero: with a step of s, two sit at -s/2 and s/2,
        // four at -1.5s, -0.5s, 0.5s and 1.5s.
        Assert.Equal(0f, boxes.Sum(b => b.LocalPosition.X), 1); // centred
        for (int i = 1; i < boxes.Count; i++)
            Assert.Equal(WaitingRoomView.BoxWidth + WaitingRoomView.BoxSpacing, boxes[i].LocalPosition.X - boxes[i - 1].LocalPosition.X, 1);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_caption_the_spinner_the_drifting_pictures_and_the_pool_countdown_stay_inside_the_panel(int players)
    {
        var (_, nodes) = Room(players);
        var panel = Rect(nodes.Panel);
        var countdown = nodes.Panel.Find("PoolCountdown")!;
        Assert.True(countdown.ActiveSelf);
        Assert.Equal("00:30", countdown.Get<Label>()!.Text);
        var parts = new[] { nodes.Header.Find("Caption")!, nodes.Header.Find("Mark")!, countdown }
            .Concat(nodes.Header.Find("Searching/Content")!.Children.Where(c => !c.IsDestroyed))
            .ToList();
        // Three parts are fixed, so a fourth proves that at least one picture was there to be
        // measured.
        Assert.True(parts.Count > 3, "pictures are drifting");
        Assert.All(parts, p => Assert.True(Inside(Rect(p), panel), $"{p.Path} leaves the panel"));
        Assert.True(Rect(nodes.Root.Find("Back")!).Top >= panel.Bottom, "the back button sits under the panel");
    }
}
