namespace Halvora.Transport;

/// <summary>
/// Tells of channel loss and return: each check compares the channel's state with the one last seen and
/// reports a change. Both start as open, so the first report is always a loss.
/// </summary>
public sealed class ChannelWatch(Func<bool> isChannelOpen, Action<bool> connectionCallBack)
{
    public bool isconnected = true;
    public bool isChannel = true;

    public void NetworkCheck()
    {
        isChannel = isChannelOpen();
        if (isChannel != isconnected)
            connectionCallBack(isChannel);
        isconnected = isChannel;
    }
}
