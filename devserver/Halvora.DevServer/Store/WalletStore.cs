using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Halvora.DevServer.Store;

/// <summary>
/// Rupee wallets in the embedded store. A stake is taken with one conditional UPDATE, so two stakes racing for
/// the last rupees can never both pass, and the table's CHECK keeps a balance from going below zero. A taken
/// stake is held in the stakes table until its game settles or it is refunded, each in the same transaction as
/// the money it moves, so a crash at any point leaves every stake either held (refunded at the next start),
/// settled or refunded, and every wallet equal to the sum of its ledger.
/// </summary>
public sealed class WalletStore : IWallet
{
    /// <summary>The ledger text of a stake given back because the service stopped before its game ended.</summary>
    public const string RestartRefundReason = "refund: service restarted";

    private readonly DevDatabase _db;

    public WalletStore(DevDatabase db) => _db = db;

    public decimal Balance(string playerId)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT balance_paise FROM wallets WHERE player_id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        return command.ExecuteScalar() is long paise ? Paise.ToRupees(paise) : 0m;
    }

    public StakeHold? TakeStake(string playerId, decimal amount, string heldFor)
    {
        var paise = Paise.FromRupees(amount);
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE wallets SET balance_paise = balance_paise - $p
            WHERE player_id = $id AND balance_paise >= $p
            RETURNING balance_paise
            """;
        command.Parameters.AddWithValue("$id", playerId);
        command.Parameters.AddWithValue("$p", paise);
        if (command.ExecuteScalar() is not long after) return null;
        AddLedgerEntry(connection, transaction, playerId, -paise, after, "stake " + heldFor);
        using var hold = connection.CreateCommand();
        hold.Transaction = transaction;
        hold.CommandText = """
            INSERT INTO stakes (player_id, amount_paise, held_for, state, taken_utc)
            VALUES ($id, $p, $for, 'held', $at)
            RETURNING stake_id
            """;
        hold.Parameters.AddWithValue("$id", playerId);
        hold.Parameters.AddWithValue("$p", paise);
        hold.Parameters.AddWithValue("$for", Clip(heldFor));
        hold.Parameters.AddWithValue("$at", Now());
        var id = (long)hold.ExecuteScalar()!;
        transaction.Commit();
        return new StakeHold(id, playerId, Paise.ToRupees(paise));
    }

    public bool RefundStake(StakeHold stake, string reason)
    {
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
        var refunded = Release(connection, transaction, stake.Id, reason);
        transaction.Commit();
        return refunded;
    }

    public void SettleGame(IReadOnlyCollection<StakeHold> stakes, IReadOnlyCollection<Payout> payouts)
    {
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var stake in stakes)
        {
            using var settle = connection.CreateCommand();
            settle.Transaction = transaction;
            settle.CommandText = "UPDATE stakes SET state = 'settled', closed_utc = $at WHERE stake_id = $s AND state = 'held'";
            settle.Parameters.AddWithValue("$s", stake.Id);
            settle.Parameters.AddWithValue("$at", Now());
            settle.ExecuteNonQuery();
        }
        foreach (var payout in payouts)
            Credit(connection, transaction, payout.PlayerId, Paise.FromRupees(payout.Amount), payout.Reason);
        transaction.Commit();
    }

    /// <summary>
    /// Gives back every stake still held: at start, no game is running, so each belongs to a game that never
    /// settled. Returns the refunds made.
    /// </summary>
    public IReadOnlyList<StakeHold> RefundHeldStakes()
    {
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
        var held = new List<StakeHold>();
        using (var find = connection.CreateCommand())
        {
            find.Transaction = transaction;
            find.CommandText = "SELECT stake_id, player_id, amount_paise FROM stakes WHERE state = 'held' ORDER BY stake_id";
            using var reader = find.ExecuteReader();
            while (reader.Read())
                held.Add(new StakeHold(reader.GetInt64(0), reader.GetString(1), Paise.ToRupees(reader.GetInt64(2))));
        }
        foreach (var stake in held) Release(connection, transaction, stake.Id, RestartRefundReason);
        transaction.Commit();
        return held;
    }

    /// <summary>A held stake back to its wallet; false when it was already settled or refunded.</summary>
    private static bool Release(SqliteConnection connection, SqliteTransaction transaction, long stakeId, string reason)
    {
        using var release = connection.CreateCommand();
        release.Transaction = transaction;
        release.CommandText = """
            UPDATE stakes SET state = 'refunded', closed_utc = $at WHERE stake_id = $s AND state = 'held'
            RETURNING player_id, amount_paise
            """;
        release.Parameters.AddWithValue("$s", stakeId);
        release.Parameters.AddWithValue("$at", Now());
        string playerId;
        long paise;
        using (var reader = release.ExecuteReader())
        {
            if (!reader.Read()) return false;
            playerId = reader.GetString(0);
            paise = reader.GetInt64(1);
        }
        Credit(connection, transaction, playerId, paise, reason);
        return true;
    }

    private static void Credit(SqliteConnection connection, SqliteTransaction transaction, string playerId, long paise, string reason)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE wallets SET balance_paise = balance_paise + $p
            WHERE player_id = $id
            RETURNING balance_paise
            """;
        command.Parameters.AddWithValue("$id", playerId);
        command.Parameters.AddWithValue("$p", paise);
        if (command.ExecuteScalar() is not long after)
            throw new KeyNotFoundException($"no wallet for player {playerId}");
        AddLedgerEntry(connection, transaction, playerId, paise, after, reason);
    }

    private static void AddLedgerEntry(SqliteConnection connection, SqliteTransaction transaction,
        string playerId, long deltaPaise, long afterPaise, string reason)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO ledger (player_id, delta_paise, balance_after_paise, reason, at_utc)
            VALUES ($id, $d, $a, $r, $at)
            """;
        command.Parameters.AddWithValue("$id", playerId);
        command.Parameters.AddWithValue("$d", deltaPaise);
        command.Parameters.AddWithValue("$a", afterPaise);
        command.Parameters.AddWithValue("$r", Clip(reason));
        command.Parameters.AddWithValue("$at", Now());
        command.ExecuteNonQuery();
    }

    private static string Clip(string text) => text.Length > 200 ? text[..200] : text;

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}
