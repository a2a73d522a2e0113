using System.Security.Cryptography;

namespace Halvora.DevServer.Store;

/// <summary>A player's own broker login, as handed to that player's client in the launch description.</summary>
public sealed record BrokerLogin(string UserName, string Password)
{
    // a login printed into a log line or an error shows its user, never its password
    public override string ToString() => $"BrokerLogin {{ UserName = {UserName}, Password = (hidden) }}";
}

/// <summary>
/// Each player's broker user: its name, its password (sealed, like every other secret of the store) and the
/// secret key its topic permissions were last granted for, so a new login (a new key) grants again.
/// </summary>
public sealed class BrokerAccountStore
{
    private readonly DevDatabase _db;
    private readonly SecretBox _box;

    public BrokerAccountStore(DevDatabase db, SecretBox box)
    {
        _db = db;
        _box = box;
    }

    public static string UserNameFor(string playerId) => "halvora-" + playerId;

    /// <summary>The login granted for this secret key, or null when the broker has to be told first.</summary>
    public BrokerLogin? Granted(string playerId, string secretKey)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_name, password_sealed, granted_key_hash FROM broker_accounts WHERE player_id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        using var reader = command.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(2)) return null;
        if (!CryptographicOperations.FixedTimeEquals((byte[])reader[2], SecretBox.Hash(secretKey))) return null;
        return new BrokerLogin(reader.GetString(0), _box.Open((byte[])reader[1]));
    }

    /// <summary>Keeps the login the broker now knows, granted for <paramref name="secretKey"/>.</summary>
    public void Save(string playerId, BrokerLogin login, string secretKey)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO broker_accounts (player_id, user_name, password_sealed, granted_key_hash)
            VALUES ($id, $u, $p, $k)
            ON CONFLICT (player_id) DO UPDATE SET
                user_name = excluded.user_name, password_sealed = excluded.password_sealed, granted_key_hash = excluded.granted_key_hash
            """;
        command.Parameters.AddWithValue("$id", playerId);
        command.Parameters.AddWithValue("$u", login.UserName);
        command.Parameters.AddWithValue("$p", _box.Seal(login.Password));
        command.Parameters.AddWithValue("$k", SecretBox.Hash(secretKey));
        command.ExecuteNonQuery();
    }

    /// <summary>The player's broker user is gone (logged out).</summary>
    public void Forget(string playerId)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM broker_accounts WHERE player_id = $id";
        command.Parameters.AddWithValue("$id", playerId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// At start the broker may be a fresh node that knows none of the users: every grant is made again when
    /// it is next needed.
    /// </summary>
    public void ForgetGrants()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE broker_accounts SET granted_key_hash = NULL";
        command.ExecuteNonQuery();
    }
}
