namespace Halvora.Ludo;

/// <summary>Reply of the still-matching check for the Ludo table.</summary>
public sealed class Root_RestApi : Protocol.StillMatchingReply
{
    private Root_RestApi() { }
}
