namespace Halvora.SnakeLadder;

/// <summary>Reply of the still-matching check for the Snakes and Ladders table.</summary>
public sealed class Root_RestApi : Protocol.StillMatchingReply
{
    private Root_RestApi() { }
}
