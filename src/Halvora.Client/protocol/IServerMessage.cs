namespace Halvora.Protocol;

/// <summary>What the inbound parts read of a server message before a game's dispatch sees it: its action and stamp.</summary>
public interface IServerMessage<TSelf> where TSelf : class, IServerMessage<TSelf>
{
    string Action { get; }

    long Stamp { get; }

    /// <exception cref="System.Text.Json.JsonException">not JSON, or not an object</exception>
    static abstract TSelf Parse(string text);

    /// <exception cref="System.Text.Json.JsonException">not JSON, or not an object</exception>
    static abstract TSelf Parse(ReadOnlySpan<byte> utf8);
}
