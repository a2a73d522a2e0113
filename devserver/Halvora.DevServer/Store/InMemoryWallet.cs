/*
 * Keeps balances and held stakes in two dictionaries behind one lock, so that a balance and the
 * stake taken from it change together. TakeStake moves money out of a balance into a hold; the
 * hold then ends through RefundStake or SettleGame, and both pay through CreditLocked, which also
 * logs the credit.
 */
using System.Collections.Concurrent;

namespace Halvora.DevServer.Store;

/// <summary>Wallets and held stakes in memory, for table servers that keep no store (load runs, table tests).</summary>
public sealed class InMemoryWallet : IWallet
{
    private readonly object gate = new();
    /// <summary>
    /// A player without an entry counts as having a balance of 0.
    /// </summary>
    private readonly Dictionary<string, decimal> balances = [];
    private readonly Dictionary<long, StakeHold> held = [];
    private long nextStake;

    /// <summary>Every credit made, in order: refunds and winnings.</summary>
    public ConcurrentQueue<(string PlayerId, decimal Amount, string Reason)> Credits { get; } = new();

    public void Set(string playerId, decimal amount)
    {
        lock (gate) balances[playerId] = amount;
    }

    public decimal Balance(string playerId)
    {
        lock (gate) return balances.GetValueOrDefault(playerId);
    }

    public IReadOnlyCollection<StakeHold> Held
    {
        // A copy, so callers can enumerate it while other threads take or refund stakes.
        get { lock (gate) return held.Values.ToList(); }
    }

    public StakeHold? TakeStake(string playerId, decimal amount, string heldFor)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        lock (gate)
        {
            // With a balance of 100, a stake of 30 leaves 70; a further stake of 80 returns null
            // and changes nothing.
            var balance = balances.GetValueOrDefault(playerId);
            if (balance < amount) return null;
            balances[playerId] = balance - amount;
            var stake = new StakeHold(++nextStake, playerId, amount);
            held[stake.Id] = stake;
            return stake;
        }
    }

    public bool RefundStake(StakeHold stake, string reason)
    {
        lock (gate)
        {
            // Removal decides who pays: a second refund of the same stake, or one after
            // settlement, finds nothing and credits nothing.
            if (!held.Remove(stake.Id)) return false;
            CreditLocked(stake.PlayerId, stake.Amount, reason);
            return true;
        }
    }

    public void SettleGame(IReadOnlyCollection<StakeHold> stakes, IReadOnlyCollection<Payout> payouts)
    {
        lock (gate)
        {
            foreach (var stake in stakes) held.Remove(stake.Id);
            foreach (var payout in payouts) CreditLocked(payout.PlayerId, payout.Amount, payout.Reason);
        }
    }

    /// <summary>
    /// Call only while holding the gate; it keeps the balance and the order of Credits in step.
    /// </summary>
    private void CreditLocked(string playerId, decimal amount, string reason)
    {
        balances[playerId] = balances.GetValueOrDefault(playerId) + amount;
        Credits.Enqueue((playerId, amount, reason));
    }
}
