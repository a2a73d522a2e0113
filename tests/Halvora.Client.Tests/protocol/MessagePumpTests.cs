/*
 * Runs a message pump one pass at a time and checks the order in which it calls back. A Rig wires
 * the pump to a queue, a stamp order and a log, and its pong, dispatch and record callbacks each
 * append a string to Calls. The tests queue messages, call Run by hand and compare Calls with the
 * expected sequence, so the number of Run calls matters as much as the messages.
 */
using Halvora.Client.Tests.Transport;
using Halvora.Protocol;
using Halvora.Session;
using Response = Halvora.Ludo.RequestResponseModel.Response;

namespace Halvora.Client.Tests.Protocol;

/// <summary>One pump run at a time over a queue of read messages, with the dispatch written down.</summary>
public class MessagePumpTests
{
    sealed class Rig
    {
        public readonly InboundQueue<Response> Queue = new();
        public readonly MessageOrder Order = new();
        public readonly RecordingLog Log = new();
        public readonly List<string> Calls = [];
        public readonly MessagePump<Response> Pump;
        public string? FailOn;

        public Rig() => Pump = new(Queue, Order, new TableLog(new SessionState(), Log.Log),
            () => Calls.Add("pong"),
            (m, replay) =>
            {
                // The call is noted before the throw, so a failed dispatch still shows in Calls.
                Calls.Add((replay ? "replay " : "") + m.action + "@" + m.timeStamp);
                if (m.action == FailOn) throw new InvalidOperationException("the board failed");
            },
            (_, m) => Calls.Add("record " + m.action));

        public void Add(string action, long stamp)
        {
            var text = $$"""{"action":"{{action}}","timeStamp":{{stamp}},"success":true}""";
            Queue.Add(new(Response.Parse(text), text, action == "Ping", DateTimeOffset.UnixEpoch));
        }
    }

    [Fact]
    public void Stale_messages_are_passed_over_in_the_same_run_and_each_run_handles_one()
    {
        var rig = new Rig();
        // The first run takes stamp 5. The second passes over the equal 5 and the older 4, then
        // answers the ping, whose stamp of 1 doesn't hold it back.
        rig.Add("TableDetail", 5);
        rig.Add("TableDetail", 5);
        rig.Add("TableDetail", 4);
        rig.Add("Ping", 1);
        Assert.True(rig.Pump.Run());
        Assert.True(rig.Pump.Run());
        Assert.Equal(["record TableDetail", "TableDetail@5", "pong"], rig.Calls);
        Assert.False(rig.Pump.Run());
        Assert.Equal(0, rig.Pump.QueuedCount);
    }

    [Fact]
    public void A_missed_move_is_replayed_without_a_record_and_the_dice_turn_stays_in_hand_for_its_own_pass()
    {
        var rig = new Rig();
        rig.Add("DiceTurn", 10);
        rig.Add("DiceTurn", 11);
        rig.Pump.Run();
        rig.Pump.Run();
        // The replay of 11 leaves the message queued, and the third run then records and
        // dispatches it.
        Assert.Equal(1, rig.Pump.QueuedCount);
        rig.Pump.Run();
        Assert.Equal(["record DiceTurn", "DiceTurn@10", "replay DiceTurn@11", "record DiceTurn", "DiceTurn@11"], rig.Calls);
    }

    [Fact]
    public void A_message_whose_dispatch_throws_is_offered_once_more_then_dropped_with_a_line()
    {
        var rig = new Rig { FailOn = "GameStart" };
        rig.Add("GameStart", 1);
        rig.Add("WaitingForPlayer", 2);
        rig.Pump.Run();
        rig.Pump.Run();
        rig.Pump.Run();
        // the stamp was recorded before the first failing dispatch: the second pass drops it as not newer
        Assert.Equal(["record GameStart", "GameStart@1", "record WaitingForPlayer", "WaitingForPlayer@2"], rig.Calls);
        Assert.Single(rig.Log.Errors, e => e.StartsWith("GAMEPLAY error: InvalidOperationException"));

        // a missed-move pass that keeps failing goes too, and the queue goes on
        var replay = new Rig();
        replay.Add("DiceTurn", 1);
        replay.Pump.Run();
        replay.FailOn = "DiceTurn";
        replay.Add("DiceTurn", 2);
        replay.Add("TokenPlayed", 3);
        replay.Pump.Run();
        replay.Pump.Run();
        replay.Pump.Run();
        // Skip(2) leaves out the record and dispatch of stamp 1. Stamp 2 fails on two runs and is
        // dropped, and the last run reaches stamp 3.
        Assert.Equal(["replay DiceTurn@2", "replay DiceTurn@2", "record TokenPlayed", "TokenPlayed@3"], replay.Calls.Skip(2));
        Assert.Contains(replay.Log.Errors, e => e.Contains("failed 2 times was dropped"));
    }
}
