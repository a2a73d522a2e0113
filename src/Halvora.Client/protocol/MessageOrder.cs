using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.Protocol;

/// <summary>
/// The order rules of the inbound messages: a ping is answered whatever its stamp; a message is dispatched only
/// when its <c>timeStamp</c> is newer than the last one dispatched; a "DiceTurn" that arrives while the previous
/// turn's "TokenPlayed" is still owed is dispatched twice, first as the missed move, then as itself.
/// </summary>
public sealed class MessageOrder
{
    public enum Step
    {
        /// <summary>Answer it with "Pong"; the stamp is left as it was.</summary>
        Pong,

        /// <summary>Not newer than the last one dispatched: dropped unhandled.</summary>
        Stale,

        /// <summary>The missed move of the turn before: dispatched with the token-turn flag, then offered again
        /// (<see cref="Replayed"/> once that pass went through).</summary>
        ReplayMissedMove,

        /// <summary>Dispatched, its stamp recorded.</summary>
        Dispatch,
    }

    /// <summary><c>timeStamp</c> of the last message dispatched.</summary>
    public long oldTimeStamp { get; set; }

    /// <summary>False from a dispatched "DiceTurn" until the next "TokenPlayed": a token move is still owed.</summary>
    public bool isTurnSucces { get; private set; } = true;

    /// <summary>What to do with the next message; the stamp and the owed move are updated as it says.</summary>
    public Step Next(string action, long timeStamp)
    {
        if (action == Actions.Ping)
            return Step.Pong;
        if (timeStamp <= oldTimeStamp)
            return Step.Stale;
        if (action == Actions.TokenPlayed)
        {
            isTurnSucces = true;
        }
        else if (action == Actions.DiceTurn)
        {
            // the stamp is not recorded: the next pass of the same message is dispatched as itself
            if (!isTurnSucces)
                return Step.ReplayMissedMove;
            isTurnSucces = false;
        }
        oldTimeStamp = timeStamp;
        return Step.Dispatch;
    }

    /// <summary>The missed move was replayed: the same message's next pass is the dice turn itself.</summary>
    public void Replayed() => isTurnSucces = true;

    /// <summary>A subscription was completed: no move is owed any more.</summary>
    public void Subscribed() => isTurnSucces = true;
}
