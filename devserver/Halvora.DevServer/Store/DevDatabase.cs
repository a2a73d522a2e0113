/*
 * Prepares the SQLite file in the data folder and hands out connections to it. The constructor
 * secures the folder and files first, then builds the connection string, then creates the schema
 * through the same Open that the stores use. The tables hang together by foreign keys to players,
 * so a player row has to exist before its wallet, ledger, stake or broker rows.
 */
using Microsoft.Data.Sqlite;

namespace Halvora.DevServer.Store;

/// <summary>The service's embedded SQLite file. Every statement is parameterised; each call opens a pooled connection.</summary>
public sealed class DevDatabase
{
    private readonly string _connectionString;

    public const string FileName = "halvora-dev.db";

    /// <summary>Every file the service keeps in its data folder (SQLite adds its journal files beside the database).</summary>
    public static readonly IReadOnlyCollection<string> DataFolderFiles = new HashSet<string>
    {
        FileName, FileName + "-wal", FileName + "-shm", FileName + "-journal", SecretBox.FileName, SecretBox.FileName + ".tmp",
    };

    public DevDatabase(string dataDir)
    {
        PrivateFolder.Ensure(dataDir, DataFolderFiles);
        FilePath = Path.Combine(dataDir, FileName);
        // SQLite gives its journal files the database file's mode, so a private database keeps them private too.
        foreach (var name in new[] { FileName, FileName + "-wal", FileName + "-shm" })
        {
            // The main file is passed on even when it does not exist yet; the -wal and -shm files
            // are handled only if they are already there.
            var path = Path.Combine(dataDir, name);
            if (name == FileName || File.Exists(path)) PrivateFolder.PrivateFile(path);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        // Has to come last: it goes through Open, which needs the connection string set above.
        CreateSchema();
    }

    public string FilePath { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // SQLite keeps both settings per connection, not in the file, so they are applied on each
        // open. Without the first, the REFERENCES clauses would not be enforced; the second waits
        // up to 10,000 ms for another connection's lock before failing.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Runs at each start, and IF NOT EXISTS leaves present tables as they are, so a column
        // added here does not reach an existing database. SQLite lets a UNIQUE column hold many
        // NULLs, which is why numberless bots and logged-out players with NULL hashes can share
        // the players table. The partial index covers only stakes still held.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS players (
                player_id TEXT PRIMARY KEY,
                client_id TEXT NOT NULL UNIQUE,
                country_code TEXT NULL,
                mobile_number TEXT NULL,
                nick_name TEXT NOT NULL,
                avatar_code TEXT NOT NULL,
                is_bot INTEGER NOT NULL,
                referral_code TEXT NOT NULL,
                created_utc TEXT NOT NULL,
                secret_key_hash BLOB NULL UNIQUE,
                access_token_hash BLOB NULL UNIQUE,
                secret_key_sealed BLOB NULL,
                access_token_sealed BLOB NULL,
                UNIQUE (country_code, mobile_number)
            );
            CREATE TABLE IF NOT EXISTS broker_accounts (
                player_id TEXT PRIMARY KEY REFERENCES players(player_id),
                user_name TEXT NOT NULL UNIQUE,
                password_sealed BLOB NOT NULL,
                granted_key_hash BLOB NULL
            );
            CREATE TABLE IF NOT EXISTS wallets (
                player_id TEXT PRIMARY KEY REFERENCES players(player_id),
                balance_paise INTEGER NOT NULL CHECK (balance_paise >= 0)
            );
            CREATE TABLE IF NOT EXISTS ledger (
                entry_id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL REFERENCES players(player_id),
                delta_paise INTEGER NOT NULL,
                balance_after_paise INTEGER NOT NULL,
                reason TEXT NOT NULL,
                at_utc TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS stakes (
                stake_id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL REFERENCES players(player_id),
                amount_paise INTEGER NOT NULL CHECK (amount_paise >= 0),
                held_for TEXT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('held', 'settled', 'refunded')),
                taken_utc TEXT NOT NULL,
                closed_utc TEXT NULL
            );
            CREATE INDEX IF NOT EXISTS stakes_held ON stakes (state) WHERE state = 'held';
            """;
        command.ExecuteNonQuery();
    }
}
