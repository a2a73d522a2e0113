using Halvora.Table;

namespace Halvora.Protocol;

/// <summary>
/// The silence watch at work on a running table, once a pump run: a table that has heard nothing for 20 s (a
/// message still waiting counts as heard) is covered with the "Server not connected..." overlay and asks for its
/// state every 5 s until the server answers again.
/// </summary>
public sealed class ServerSilenceGuard(ServerSilenceWatch watch, TableLog log, ILoadingOverlay loading, Action askTableState)
{
    long heardSeen;

    public ServerSilenceWatch Watch => watch;

    /// <param name="now">the loop's unscaled time</param>
    /// <param name="heard">messages read since the table opened</param>
    /// <param name="waiting">messages still waiting to be pumped</param>
    public void Tick(double now, long heard, int waiting)
    {
        // messages still waiting came from the server too: a long backlog is not silence
        var any = heard != heardSeen || waiting > 0;
        heardSeen = heard;
        switch (watch.Tick(now, any))
        {
            case ServerSilenceWatch.Step.FellSilent:
                log.Table($"nothing from the server for {ServerSilenceWatch.SilentAfter:0} s; " +
                          $"asking for the table state every {ServerSilenceWatch.AskEvery:0} s");
                loading.SetText(TableSubscription.LoadingText_NotConnected);
                loading.Show(true);
                askTableState();
                break;
            case ServerSilenceWatch.Step.AskAgain:
                askTableState();
                break;
            case ServerSilenceWatch.Step.HeardAgain:
                log.Table("the server answers again");
                loading.SetText(TableSubscription.LoadingText_Loading);
                loading.Show(false);
                break;
        }
    }
}
