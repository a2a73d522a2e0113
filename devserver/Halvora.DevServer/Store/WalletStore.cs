using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Halvora.DevServer.Store;

/// <summary>
/// Rupee wallets in the embedded store. A debit is one conditional UPDATE, so two debits racing for the
/// last rupees can never both pass, and the table's CHECK keeps a balance from going below zero.
/// </summary>
public sealed class WalletStore : IWallet
{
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

    public bool TryDebit(string playerId, decimal amount, string reason)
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
        if (command.ExecuteScalar() is not long after) return false;
        AddLedgerEntry(connection, transaction, playerId, -paise, after, reason);
        transaction.Commit();
        return true;
    }

    public void Credit(string playerId, decimal amount, string reason)
    {
        var paise = Paise.FromRupees(amount);
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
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
        transaction.Commit();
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
        command.Parameters.AddWithValue("$r", reason.Length > 200 ? reason[..200] : reason);
        command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }
}
