using Halvora.Protocol;

namespace Halvora.Client.Tests.Protocol;

/// <summary>The order rules alone: each message of a sequence, as "action@stamp", and the step it gets.</summary>
public class MessageOrderTests
{
    public static TheoryData<string, string> Sequences() => new()
    {
        // a ping is answered whatever its stamp and moves nothing
        { "WaitingForPlayer@10 Ping@3 Ping@99 WaitingForPlayer@11", "Dispatch Pong Pong Dispatch" },
        // the same stamp, or an older one arriving later, is dropped
        { "TableDetail@10 TableDetail@10 TableDetail@9 TableDetail@12", "Dispatch Stale Stale Dispatch" },
        // a dice turn owing the move of the turn before is replayed first, then itself on its next pass
        { "DiceTurn@10 DiceTurn@11 DiceTurn@11", "Dispatch ReplayMissedMove Dispatch" },
        // a played move settles the debt
        { "DiceTurn@10 TokenPlayed@11 DiceTurn@12", "Dispatch Dispatch Dispatch" },
        // a stamp of 0 or less is never dispatched
        { "TableDetail@0 TableDetail@-5", "Stale Stale" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_message_gets_its_step(string messages, string steps)
    {
        var order = new MessageOrder();
        var got = new List<string>();
        foreach (var m in messages.Split(' '))
        {
            var (action, stamp) = (m.Split('@')[0], long.Parse(m.Split('@')[1]));
            var step = order.Next(action, stamp);
            if (step == MessageOrder.Step.ReplayMissedMove)
                order.Replayed();
            got.Add(step.ToString());
        }
        Assert.Equal(steps, string.Join(" ", got));
    }

    [Fact]
    public void A_replay_that_did_not_go_through_is_offered_again_and_a_subscription_clears_the_debt()
    {
        var order = new MessageOrder();
        order.Next("DiceTurn", 10);
        Assert.Equal(MessageOrder.Step.ReplayMissedMove, order.Next("DiceTurn", 11));
        // the first pass failed: nothing was recorded
        Assert.Equal(MessageOrder.Step.ReplayMissedMove, order.Next("DiceTurn", 11));
        Assert.Equal(10, order.oldTimeStamp);
        order.Subscribed();
        Assert.Equal(MessageOrder.Step.Dispatch, order.Next("DiceTurn", 11));
        Assert.False(order.isTurnSucces);
    }
}
