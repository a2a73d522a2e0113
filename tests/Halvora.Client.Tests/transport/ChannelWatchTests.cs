/*
 * Feeds ChannelWatch a scripted row of channel states and checks that it reports changes only,
 * taking the channel as open at the start.
 */
using Halvora.Transport;

namespace Halvora.Client.Tests.Transport;

public class ChannelWatchTests
{
    [Theory]
    [InlineData("open open", "")]
    [InlineData("closed closed open open closed", "false true false")]
    [InlineData("open closed open", "false true")]
    public void Only_changes_are_reported_starting_from_open(string seen, string reported)
    {
        var states = new Queue<bool>(seen.Split(' ').Select(s => s == "open"));
        var reports = new List<bool>();
        var watch = new ChannelWatch(states.Dequeue, reports.Add);

        // Each check must read one state: the loop ends only when the script is used up.
        while (states.Count > 0)
            watch.NetworkCheck();

        Assert.Equal(reported.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(bool.Parse), reports);
    }
}
