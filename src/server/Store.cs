using Microsoft.Data.Sqlite;

namespace Corvane.DemoServer;

/// <summary>
/// Players, coins and round history in one SQLite file, created on first use. The house holds every coin no
/// player holds: a new player's coins come from it, and each settled round moves coins between a player and the
/// house in one transaction, so a crash never leaves half a round applied. Each player's guest token is kept as a
/// salted hash, and its name's NFKC form tells names that read alike.
/// </summary>
public sealed class Store : IDisposable
{
    public const long StartingCoins = 1000;
    public const long RefillCoins = 1000;
    public const long HouseStartingCoins = 1_000_000_000;

    private readonly SqliteConnection _connection;

    /// <summary>Opens or creates the store at <paramref name="path"/>; of the folders on the way, only the file's own is created, and only in an existing folder.</summary>
    public Store(string path)
    {
        CreateOwnFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS players (name TEXT PRIMARY KEY, coins INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS house (id INTEGER PRIMARY KEY CHECK (id = 1), coins INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS rounds (id INTEGER PRIMARY KEY AUTOINCREMENT, game TEXT NOT NULL, player TEXT NOT NULL,
                bet INTEGER NOT NULL, payout INTEGER NOT NULL, result TEXT NOT NULL, coins_after INTEGER NOT NULL,
                settled_at TEXT NOT NULL DEFAULT (datetime('now')));
            """);
        AddPlayerColumns();
        using var seed = Command("INSERT OR IGNORE INTO house (id, coins) VALUES (1, $coins)");
        seed.Parameters.AddWithValue("$coins", HouseStartingCoins);
        seed.ExecuteNonQuery();
    }

    /// <summary>The form of a name that names reading alike share: fullwidth letters, ligatures and the like folded by NFKC.</summary>
    public static string NameKey(string name) => name.Normalize(System.Text.NormalizationForm.FormKC);

    /// <summary>
    /// A guest login. A name seen for the first time gets <see cref="StartingCoins"/> from the house and a new token;
    /// a known name needs its token; a new name that reads like a known one is refused.
    /// </summary>
    public LoginResult Login(string name, string token)
    {
        var key = NameKey(name);
        var confusable = false;
        using (var query = Command("SELECT name, coins, token_salt, token_hash FROM players WHERE name_key = $key OR name = $name"))
        {
            query.Parameters.AddWithValue("$key", key);
            query.Parameters.AddWithValue("$name", name);
            using var reader = query.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(0) != name)
                {
                    confusable = true;
                    continue;
                }
                var coins = reader.GetInt64(1);
                if (reader.IsDBNull(3)) return new LoginResult(LoginOutcome.TokenIssued, coins, IssueToken(name));
                if (token.Length == 0) return new LoginResult(LoginOutcome.TokenMissing);
                var matches = GuestToken.Matches((byte[])reader.GetValue(2), (byte[])reader.GetValue(3), token);
                return matches ? new LoginResult(LoginOutcome.Accepted, coins) : new LoginResult(LoginOutcome.TokenWrong);
            }
        }
        if (confusable) return new LoginResult(LoginOutcome.Confusable);

        var created = GuestToken.Create();
        var salt = GuestToken.CreateSalt();
        using var transaction = _connection.BeginTransaction();
        using (var insert = Command("""
            INSERT INTO players (name, coins, name_key, token_salt, token_hash) VALUES ($name, $coins, $key, $salt, $hash)
            """, transaction))
        {
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$coins", StartingCoins);
            insert.Parameters.AddWithValue("$key", key);
            insert.Parameters.AddWithValue("$salt", salt);
            insert.Parameters.AddWithValue("$hash", GuestToken.Hash(salt, created));
            insert.ExecuteNonQuery();
        }
        MoveHouse(-StartingCoins, transaction);
        transaction.Commit();
        return new LoginResult(LoginOutcome.Created, StartingCoins, created);
    }

    /// <summary>
    /// The daily refill: <see cref="RefillCoins"/> from the house, once per UTC day <paramref name="day"/> per account;
    /// the coins after it, or null when the account had it that day.
    /// </summary>
    public long? Refill(string name, DateOnly day)
    {
        using var transaction = _connection.BeginTransaction();
        long coins;
        using (var update = Command("""
            UPDATE players SET coins = coins + $coins, refill_day = $day
            WHERE name = $name AND (refill_day IS NULL OR refill_day <> $day) RETURNING coins
            """, transaction))
        {
            update.Parameters.AddWithValue("$coins", RefillCoins);
            update.Parameters.AddWithValue("$day", day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            update.Parameters.AddWithValue("$name", name);
            if (update.ExecuteScalar() is not long after) return null;
            coins = after;
        }
        MoveHouse(-RefillCoins, transaction);
        transaction.Commit();
        return coins;
    }

    public long? Coins(string name)
    {
        using var query = Command("SELECT coins FROM players WHERE name = $name");
        query.Parameters.AddWithValue("$name", name);
        return query.ExecuteScalar() is long coins ? coins : null;
    }

    public long HouseCoins()
    {
        using var query = Command("SELECT coins FROM house WHERE id = 1");
        return (long)query.ExecuteScalar()!;
    }

    public long PlayerCoinsTotal()
    {
        using var query = Command("SELECT COALESCE(SUM(coins), 0) FROM players");
        return (long)query.ExecuteScalar()!;
    }

    public long RoundCount()
    {
        using var query = Command("SELECT COUNT(*) FROM rounds");
        return (long)query.ExecuteScalar()!;
    }

    /// <summary>
    /// Settles one round: the player pays <paramref name="bet"/> and gets <paramref name="payout"/>, the house the
    /// opposite; returns the round's number and the player's coins after it, or null when the bet exceeds the balance.
    /// </summary>
    public (long Round, long Coins)? Settle(string game, string player, long bet, long payout, string result)
    {
        using var transaction = _connection.BeginTransaction();
        long coins;
        using (var update = Command("UPDATE players SET coins = coins - $bet + $payout WHERE name = $name AND coins >= $bet RETURNING coins", transaction))
        {
            update.Parameters.AddWithValue("$bet", bet);
            update.Parameters.AddWithValue("$payout", payout);
            update.Parameters.AddWithValue("$name", player);
            if (update.ExecuteScalar() is not long after) return null;
            coins = after;
        }
        MoveHouse(bet - payout, transaction);
        long round;
        using (var insert = Command("""
            INSERT INTO rounds (game, player, bet, payout, result, coins_after) VALUES ($game, $player, $bet, $payout, $result, $coins)
            RETURNING id
            """, transaction))
        {
            insert.Parameters.AddWithValue("$game", game);
            insert.Parameters.AddWithValue("$player", player);
            insert.Parameters.AddWithValue("$bet", bet);
            insert.Parameters.AddWithValue("$payout", payout);
            insert.Parameters.AddWithValue("$result", result);
            insert.Parameters.AddWithValue("$coins", coins);
            round = (long)insert.ExecuteScalar()!;
        }
        transaction.Commit();
        return (round, coins);
    }

    private string IssueToken(string name)
    {
        var token = GuestToken.Create();
        var salt = GuestToken.CreateSalt();
        using var update = Command("UPDATE players SET token_salt = $salt, token_hash = $hash WHERE name = $name");
        update.Parameters.AddWithValue("$salt", salt);
        update.Parameters.AddWithValue("$hash", GuestToken.Hash(salt, token));
        update.Parameters.AddWithValue("$name", name);
        update.ExecuteNonQuery();
        return token;
    }

    // A store made before tokens, name forms and refills gets their columns; its names get their NFKC form here,
    // since SQLite has no normalisation of its own.
    private void AddPlayerColumns()
    {
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var info = Command("PRAGMA table_info(players)"))
        using (var reader = info.ExecuteReader())
        {
            while (reader.Read()) columns.Add(reader.GetString(1));
        }
        foreach (var (column, type) in new[] { ("name_key", "TEXT"), ("token_salt", "BLOB"), ("token_hash", "BLOB"), ("refill_day", "TEXT") })
        {
            if (!columns.Contains(column)) Execute($"ALTER TABLE players ADD COLUMN {column} {type}");
        }
        Execute("CREATE INDEX IF NOT EXISTS players_name_key ON players (name_key)");
        var unkeyed = new List<string>();
        using (var query = Command("SELECT name FROM players WHERE name_key IS NULL"))
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read()) unkeyed.Add(reader.GetString(0));
        }
        foreach (var name in unkeyed)
        {
            using var update = Command("UPDATE players SET name_key = $key WHERE name = $name");
            update.Parameters.AddWithValue("$key", NameKey(name));
            update.Parameters.AddWithValue("$name", name);
            update.ExecuteNonQuery();
        }
    }

    private static void CreateOwnFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        var parent = Path.GetDirectoryName(folder);
        if (parent is null || !Directory.Exists(parent)) throw new DirectoryNotFoundException($"the folder {parent} does not exist");
        Directory.CreateDirectory(folder);
    }

    private void MoveHouse(long delta, SqliteTransaction transaction)
    {
        using var update = Command("UPDATE house SET coins = coins + $delta WHERE id = 1", transaction);
        update.Parameters.AddWithValue("$delta", delta);
        update.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public void Dispose() => _connection.Dispose();
}
