namespace Halvora.Protocol;

/// <summary>The reply records of the REST still-matching check; each game exposes them as its <c>Root_RestApi</c>.</summary>
public abstract class StillMatchingReply
{
    private protected StillMatchingReply() { }

    public class Root
    {
        public int errorCode;
        public bool success;
        public string message = "";
        public ResponsePacket? responsePacket;

        /// <exception cref="System.Text.Json.JsonException">not JSON, or not an object</exception>
        public static Root Parse(string text) => ProtocolJson.Read<Root>(text);
    }

    public class ResponsePacket
    {
        /// <summary>The player is still waiting in the pool.</summary>
        public bool stillMatching;

        /// <summary>The table the pool has placed the player at.</summary>
        public string tableId = "";
    }
}
