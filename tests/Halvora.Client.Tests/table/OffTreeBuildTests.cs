using Halvora.Client.Tests.TestSupport;
using Halvora.Desktop.Scenes.Ludo;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Desktop.Scenes.SnakeLadder;
using Halvora.Engine;
using Halvora.Engine.Testing;
using Halvora.Session;

namespace Halvora.Client.Tests.Table;

/// <summary>Writes down what it sees of the tree each time it wakes, and counts its sleeps.</summary>
sealed class WakeProbe : Component
{
    public Func<string> Look = () => "";
    public readonly List<string> Wakes = [];
    public int Sleeps;

    protected override void OnEnable() => Wakes.Add(Look());
    protected override void OnDisable() => Sleeps++;
}

public sealed class OffTreeBuildTests
{
    static string Seen(Node root, Node probe) =>
        string.Join(",", root.Children.Select(c => c.Name)) + (probe.Loop != null ? " (live)" : " (off the tree)");

    [Fact]
    public void Nothing_wakes_before_the_whole_tree_is_built_and_the_root_goes_back_where_it_was()
    {
        var host = new HeadlessHost();
        var root = host.Scene;
        new Node("Kept", host.Loop.Root);
        var index = root.SiblingIndex;
        WakeProbe? probe = null;

        var built = OffTree.Build(root, () =>
        {
            probe = new Node("First", root).Add(new WakeProbe());
            probe.Look = () => Seen(root, probe.Node);
            // a builder inside another one builds in the same pass
            OffTree.Build(root, () => new Node("Inner", root));
            new Node("Last", root);
            Assert.Empty(probe.Wakes);
            return "done";
        });

        Assert.Equal("done", built);
        Assert.Equal(["First,Inner,Last (live)"], probe!.Wakes);
        Assert.Same(host.Loop.Root, root.Parent);
        Assert.Equal(index, root.SiblingIndex);
    }

    [Fact]
    public void A_build_that_fails_still_puts_the_root_back()
    {
        var host = new HeadlessHost();
        var root = host.Scene;
        var error = Assert.Throws<InvalidOperationException>(() => OffTree.Build(root, () =>
        {
            new Node("Half", root);
            throw new InvalidOperationException("broken builder");
        }));

        Assert.Equal("broken builder", error.Message);
        Assert.Same(host.Loop.Root, root.Parent);
        Assert.True(root.Find("Half")!.ActiveInHierarchy);
    }

    public static TheoryData<string> Tables => new() { "ludo", "snakes and ladders" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_scene_is_attached_once_with_every_part_in_place(string table)
    {
        var host = new HeadlessHost();
        var root = host.Scene;
        var probe = new Node("Probe", root).Add(new WakeProbe());
        probe.Look = () => string.Join(",", new[] { "Table/Seats/Seat3", "TopBar", "WaitingRoomSlot", "LoadingSlot" }.Where(p => root.Find(p) == null));

        TestTables.Host(root, TestTables.Services(new SessionState()));
        if (table == "ludo") LudoTableScene.Build(root);
        else SnakeLadderTableScene.Build(root);

        // awake before the build, asleep while it ran, woken once at its end with nothing missing
        Assert.Equal(1, probe.Sleeps);
        Assert.Equal(["", ""], probe.Wakes);
        Assert.Same(host.Loop.Root, root.Parent);
    }
}
