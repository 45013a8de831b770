using Microsoft.Data.Sqlite;

namespace Corvane.DemoServer;

/// <summary>
/// Players, coins and round history in one SQLite file, created on first use. The house holds every coin no
/// player holds: a new player's coins come from it, and each settled round moves coins between a player and the
/// house in one transaction, so a crash never leaves half a round applied.
/// </summary>
public sealed class Store : IDisposable
{
    public const long StartingCoins = 1000;
    public const long HouseStartingCoins = 1_000_000_000;

    private readonly SqliteConnection _connection;

    public Store(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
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
        using var seed = Command("INSERT OR IGNORE INTO house (id, coins) VALUES (1, $coins)");
        seed.Parameters.AddWithValue("$coins", HouseStartingCoins);
        seed.ExecuteNonQuery();
    }

    /// <summary>The player's coins; a name seen for the first time gets <see cref="StartingCoins"/> from the house.</summary>
    public long LoginOrCreate(string name)
    {
        if (Coins(name) is { } coins) return coins;
        using var transaction = _connection.BeginTransaction();
        using (var insert = Command("INSERT INTO players (name, coins) VALUES ($name, $coins)", transaction))
        {
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$coins", StartingCoins);
            insert.ExecuteNonQuery();
        }
        MoveHouse(-StartingCoins, transaction);
        transaction.Commit();
        return StartingCoins;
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
