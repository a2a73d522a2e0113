/*
 * Stores people and bots in one players table and turns rows into account records. LogIn and
 * CreateBot share a path: InsertPlayer writes the player, wallet and first ledger entry,
 * StoreCredentials adds the secrets, and after the commit the row is read back. Lookups hash the
 * given secret and compare it with the stored hash, while ReadRecord opens the sealed copy to fill
 * the account. The Find methods return bots as well; the Authenticate methods accept only people.
 */
using System.Globalization;
using System.Security.Cryptography;
using Halvora.DevServer.Assets;
using Microsoft.Data.Sqlite;

namespace Halvora.DevServer.Store;

/// <summary>A person's account as the lobby sees it: the shared account plus the login identity.</summary>
public sealed record PlayerRecord(PlayerAccount Account, string CountryCode, string MobileNumber, string ReferralCode);

/// <summary>
/// Players and their sessions. A login issues a fresh secret key and access token and retires the old ones;
/// both are stored sealed and found by hash, never in the clear.
/// </summary>
public sealed class PlayerStore : IPlayerDirectory
{
    private static readonly string[] BotNames =
    [
        "Aarav", "Vivaan", "Aditya", "Ishaan", "Kabir", "Rohan", "Arjun", "Meera", "Ananya", "Diya",
        "Saanvi", "Kavya", "Nisha", "Priya", "Tara", "Zoya", "Dev", "Neel", "Riya", "Sahil",
    ];

    // Bots are named in turn from a random start, so the bots that fill one table never share a name.
    private int _nextBotName = RandomNumberGenerator.GetInt32(BotNames.Length);

    private readonly DevDatabase _db;
    private readonly SecretBox _box;
    /// <summary>
    /// Called for each record read, so the base address need not be known when the store is built.
    /// </summary>
    private readonly Func<string> _publicBase;
    private readonly long _startingBalancePaise;
    private readonly long _botBalancePaise;

    public PlayerStore(DevDatabase db, SecretBox box, Func<string> publicBase, decimal startingBalance, decimal botBalance)
    {
        _db = db;
        _box = box;
        _publicBase = publicBase;
        // Converted once to whole paise, so 10.50 rupees becomes 1050; a negative amount throws
        // here, at construction.
        _startingBalancePaise = Paise.FromRupees(startingBalance);
        _botBalancePaise = Paise.FromRupees(botBalance);
    }

    public PlayerAccount? FindById(string playerId) =>
        QueryOne("SELECT * FROM players WHERE player_id = $v", "$v", playerId)?.Account;

    /// <summary>
    /// Finds bots as well as people, unlike AuthenticateToken. An empty token gives null without a
    /// query.
    /// </summary>
    public PlayerAccount? FindByAccessToken(string accessToken) =>
        string.IsNullOrEmpty(accessToken) ? null
            : QueryOne("SELECT * FROM players WHERE access_token_hash = $v", "$v", SecretBox.Hash(accessToken))?.Account;

    public PlayerAccount? FindBySecretKey(string secretKey) =>
        string.IsNullOrEmpty(secretKey) ? null
            : QueryOne("SELECT * FROM players WHERE secret_key_hash = $v", "$v", SecretBox.Hash(secretKey))?.Account;

    public PlayerRecord? FindRecordById(string playerId) =>
        QueryOne("SELECT * FROM players WHERE player_id = $v", "$v", playerId);

    /// <summary>The person whose mobile number and secret key these are, checked in constant time.</summary>
    public PlayerRecord? Authenticate(string countryCode, string mobileNumber, string secretKey)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM players WHERE country_code = $cc AND mobile_number = $m AND is_bot = 0";
        command.Parameters.AddWithValue("$cc", countryCode);
        command.Parameters.AddWithValue("$m", mobileNumber);
        using var reader = command.ExecuteReader();
        // A logged-out player still has a row, but its hash is NULL, so no key can match until the
        // next login.
        if (!reader.Read() || reader.IsDBNull(reader.GetOrdinal("secret_key_hash"))) return null;
        var stored = (byte[])reader["secret_key_hash"];
        // The row was chosen by phone number alone, so this comparison is what proves the key.
        return CryptographicOperations.FixedTimeEquals(stored, SecretBox.Hash(secretKey)) ? ReadRecord(reader) : null;
    }

    /// <summary>
    /// The is_bot filter keeps a bot's token from authenticating a REST request, although
    /// FindByAccessToken would find it.
    /// </summary>
    public PlayerRecord? AuthenticateToken(string accessToken) =>
        string.IsNullOrEmpty(accessToken) ? null
            : QueryOne("SELECT * FROM players WHERE access_token_hash = $v AND is_bot = 0", "$v", SecretBox.Hash(accessToken));

    /// <summary>Logs a person in, creating the account (with its starting balance) on the first login.</summary>
    public PlayerRecord LogIn(string countryCode, string mobileNumber, string? nickName)
    {
        var secretKey = NewSecret(16);
        var accessToken = NewSecret(32);
        using var connection = _db.Open();
        // One transaction covers lookup, insert and credentials, so a failure leaves no account
        // without a wallet or secrets. It takes SQLite's write lock at the start, so two first
        // logins for one number cannot both find it missing.
        using var transaction = connection.BeginTransaction();

        string? playerId;
        using (var find = connection.CreateCommand())
        {
            find.Transaction = transaction;
            find.CommandText = "SELECT player_id FROM players WHERE country_code = $cc AND mobile_number = $m";
            find.Parameters.AddWithValue("$cc", countryCode);
            find.Parameters.AddWithValue("$m", mobileNumber);
            playerId = find.ExecuteScalar() as string;
        }

        // Only a first login uses the nickname; a returning player keeps the stored one, whatever
        // is passed.
        if (playerId is null)
        {
            // Without a nickname, "5550001234" becomes "Player1234". The slice throws on a number
            // shorter than four characters; LoginRules asks for at least six digits.
            var nick = string.IsNullOrWhiteSpace(nickName) ? "Player" + mobileNumber[^4..] : nickName.Trim();
            playerId = InsertPlayer(connection, transaction, countryCode, mobileNumber, nick, isBot: false, _startingBalancePaise);
        }

        StoreCredentials(connection, transaction, playerId, secretKey, accessToken);
        transaction.Commit();
        // Read back only after the commit, because FindRecordById opens its own connection, which
        // would not see uncommitted rows.
        return FindRecordById(playerId) ?? throw new InvalidOperationException("the new login was not stored");
    }

    /// <summary>Retires the player's secret key and access token.</summary>
    public void LogOut(string playerId)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        // Hashes and sealed copies are cleared together, so neither secret can be looked up or
        // shown again. The account and wallet remain, and an unknown or already logged-out id does
        // no harm.
        command.CommandText = """
            UPDATE players SET secret_key_hash = NULL, access_token_hash = NULL,
                secret_key_sealed = NULL, access_token_sealed = NULL
            WHERE player_id = $id AND is_bot = 0
            """;
        command.Parameters.AddWithValue("$id", playerId);
        command.ExecuteNonQuery();
    }

    public PlayerAccount CreateBot()
    {
        var secretKey = NewSecret(16);
        var accessToken = NewSecret(32);
        // The increment is atomic, so bots created at the same time get successive names. From 19
        // it goes to 20, and 20 % 20 picks index 0, "Aarav". The counter eventually wraps to
        // negative values; the uint cast keeps the index within the array even then.
        var nick = BotNames[(int)((uint)Interlocked.Increment(ref _nextBotName) % (uint)BotNames.Length)];
        using var connection = _db.Open();
        using var transaction = connection.BeginTransaction();
        // Bots have no phone number, and the NULL pair does not clash under the table's UNIQUE
        // rule.
        var playerId = InsertPlayer(connection, transaction, null, null, nick, isBot: true, _botBalancePaise);
        StoreCredentials(connection, transaction, playerId, secretKey, accessToken);
        transaction.Commit();
        return FindById(playerId) ?? throw new InvalidOperationException("the new bot was not stored");
    }

    /// <summary>Issues the player's secret key and access token: sealed, and findable by hash only.</summary>
    private void StoreCredentials(SqliteConnection connection, SqliteTransaction transaction, string playerId,
        string secretKey, string accessToken)
    {
        // Overwrites all four columns in one statement, so the previous key and token stop
        // matching once the caller commits.
        using var update = connection.CreateCommand();
        // The provider refuses a command without the transaction while one is open on its
        // connection.
        update.Transaction = transaction;
        update.CommandText = """
            UPDATE players SET secret_key_hash = $skh, access_token_hash = $ath,
                secret_key_sealed = $sks, access_token_sealed = $ats
            WHERE player_id = $id
            """;
        update.Parameters.AddWithValue("$skh", SecretBox.Hash(secretKey));
        update.Parameters.AddWithValue("$ath", SecretBox.Hash(accessToken));
        update.Parameters.AddWithValue("$sks", _box.Seal(secretKey));
        update.Parameters.AddWithValue("$ats", _box.Seal(accessToken));
        update.Parameters.AddWithValue("$id", playerId);
        update.ExecuteNonQuery();
    }

    /// <summary>
    /// Works inside the caller's transaction and leaves the credential columns NULL, so
    /// StoreCredentials has to follow before the commit.
    /// </summary>
    private static string InsertPlayer(SqliteConnection connection, SqliteTransaction transaction,
        string? countryCode, string? mobileNumber, string nickName, bool isBot, long startingPaise)
    {
        // Six random bytes give twelve hex digits, so an id is "pl_" or "bot_" plus twelve
        // characters; the prefix alone shows which kind it is.
        var playerId = (isBot ? "bot_" : "pl_") + NewSecret(6);
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO players (player_id, client_id, country_code, mobile_number, nick_name, avatar_code,
                    is_bot, referral_code, created_utc)
                VALUES ($id, $client, $cc, $m, $nick, $avatar, $bot, $ref, $at)
                """;
            insert.Parameters.AddWithValue("$id", playerId);
            insert.Parameters.AddWithValue("$client", "cl_" + NewSecret(8));
            // A parameter needs DBNull for SQL NULL; a plain null value makes the command throw.
            insert.Parameters.AddWithValue("$cc", (object?)countryCode ?? DBNull.Value);
            insert.Parameters.AddWithValue("$m", (object?)mobileNumber ?? DBNull.Value);
            insert.Parameters.AddWithValue("$nick", nickName);
            insert.Parameters.AddWithValue("$avatar", AvatarPicture.CodeFor(nickName, playerId));
            insert.Parameters.AddWithValue("$bot", isBot ? 1 : 0);
            // Three bytes make six hex digits, giving codes of the form "HLV0A1B2C".
            insert.Parameters.AddWithValue("$ref", "HLV" + NewSecret(3).ToUpperInvariant());
            insert.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
        }
        using (var wallet = connection.CreateCommand())
        {
            wallet.Transaction = transaction;
            // Must follow the player insert because both tables reference it. The same amount
            // serves as balance, change and balance after, since the wallet starts from nothing:
            // 500 rupees is 50000 in all three places.
            wallet.CommandText = """
                INSERT INTO wallets (player_id, balance_paise) VALUES ($id, $p);
                INSERT INTO ledger (player_id, delta_paise, balance_after_paise, reason, at_utc)
                VALUES ($id, $p, $p, 'starting balance', $at);
                """;
            wallet.Parameters.AddWithValue("$id", playerId);
            wallet.Parameters.AddWithValue("$p", startingPaise);
            wallet.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            wallet.ExecuteNonQuery();
        }
        return playerId;
    }

    /// <summary>
    /// Takes SQL with exactly one parameter and returns the first row, or null if there is none.
    /// The callers filter on unique columns, so there is at most one match.
    /// </summary>
    private PlayerRecord? QueryOne(string sql, string name, object value)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadRecord(reader) : null;
    }

    /// <summary>
    /// Needs a reader already on a row with all the players columns, as SELECT * gives. NULL
    /// becomes an empty string: a bot has an empty phone number, and a logged-out player an empty
    /// key and token.
    /// </summary>
    private PlayerRecord ReadRecord(SqliteDataReader reader)
    {
        string Text(string column) => reader.IsDBNull(reader.GetOrdinal(column)) ? "" : reader.GetString(reader.GetOrdinal(column));
        string Unsealed(string column) =>
            reader.IsDBNull(reader.GetOrdinal(column)) ? "" : _box.Open((byte[])reader[column]);

        var account = new PlayerAccount(
            PlayerId: Text("player_id"),
            ClientId: Text("client_id"),
            SecretKey: Unsealed("secret_key_sealed"),
            AccessToken: Unsealed("access_token_sealed"),
            NickName: Text("nick_name"),
            AvatarUrl: _publicBase() + AvatarPicture.PathFor(Text("avatar_code")),
            IsBot: reader.GetInt64(reader.GetOrdinal("is_bot")) != 0);
        return new PlayerRecord(account, Text("country_code"), Text("mobile_number"), Text("referral_code"));
    }

    /// <summary>
    /// Two lower-case hex characters per byte, so 16 bytes give a 32-character key and 32 bytes a
    /// 64-character token.
    /// </summary>
    private static string NewSecret(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
