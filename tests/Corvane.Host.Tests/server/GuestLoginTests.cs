/*
 * Runs guest logins over real client connections to a fresh demo server, so the token rule is
 * checked from the answer codes down to the database file. The first test tries each kind of login
 * against two existing accounts. The other two open the SQLite file beside the running server, one
 * to read the stored salt and hash, the other to blank them. Closing a client does not end its
 * session on the server at once, so a test that closes clients waits on the connection count
 * before its next login.
 */
using Corvane.DemoServer;
using Microsoft.Data.Sqlite;

namespace Corvane.Host.Tests.Server;

/// <summary>A guest account belongs to whoever holds the token its first login returned.</summary>
public sealed class GuestLoginTests
{
    public enum Attempt { NewName, RightToken, WrongToken, MissingToken, FullwidthName, LigatureName }

    [Theory]
    [InlineData(Attempt.NewName, Code.Ok)]
    [InlineData(Attempt.RightToken, Code.Ok)]
    [InlineData(Attempt.WrongToken, Code.BadToken)]
    [InlineData(Attempt.MissingToken, Code.BadToken)]
    // "ａｌｉｃｅ" in fullwidth letters is "alice" after NFKC
    [InlineData(Attempt.FullwidthName, Code.NameConfusable)]
    // the ligature "ﬁ" is "fi" after NFKC
    [InlineData(Attempt.LigatureName, Code.NameConfusable)]
    public void A_login_of_a_known_name_needs_its_token_and_a_name_that_reads_alike_is_refused(Attempt attempt, Code code)
    {
        using var server = new ServerFixture();
        string token;
        // Both names must exist first: "alice" for the token and fullwidth cases, "fin" so that
        // the ligature spelling has an account to collide with.
        using (var first = DemoClient.Connect(server.Port))
        using (var second = DemoClient.Connect(server.Port))
        {
            token = first.Login("alice").Login.Token;
            Assert.Equal(Code.Ok, second.Login("fin").Code);
            Assert.Matches("^[0-9a-f]{32}$", token);
        }
        // Taken before the login under test: a new account's starting coins must come out of the
        // house, so the sum stays the same even for NewName.
        var total = server.AllCoins();
        using var player = DemoClient.Connect(server.Port);
        WaitUntil(() => server.Server.Connections == 1);

        // The wrong token differs from the right one in its last digit only: a final 0 becomes 1,
        // anything else becomes 0, so length and alphabet stay valid.
        var answer = attempt switch
        {
            Attempt.NewName => player.Login("bob"),
            Attempt.RightToken => player.Login("alice", token),
            Attempt.WrongToken => player.Login("alice", token[..^1] + (token[^1] == '0' ? '1' : '0')),
            Attempt.MissingToken => player.Login("alice"),
            Attempt.FullwidthName => player.Login("ａｌｉｃｅ"),
            _ => player.Login("ﬁn"),
        };

        Assert.Equal(code, answer.Code);
        Assert.Equal(total, server.AllCoins());
        if (code != Code.Ok)
        {
            Assert.NotEmpty(answer.Message);
            // A refused login leaves the connection open but without a player, so a balance query
            // is still answered, with NotLoggedIn.
            Assert.Equal(Code.NotLoggedIn, player.Ask(new Request { Balance = new BalanceQuery() }).Code);
            return;
        }
        // a token comes only with a new account
        Assert.Equal(attempt == Attempt.NewName, answer.Login.Token.Length == 32);
        Assert.Equal(Store.StartingCoins, answer.Login.Coins);
    }

    [Fact]
    public void The_store_keeps_a_salted_hash_of_the_token_and_never_the_token()
    {
        using var server = new ServerFixture();
        using var one = DemoClient.Connect(server.Port);
        using var two = DemoClient.Connect(server.Port);
        var first = one.Login("one").Login.Token;
        var second = two.Login("two").Login.Token;

        using var connection = new SqliteConnection($"Data Source={server.Database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var query = connection.CreateCommand();
        // Ordering by name puts "one" before "two", which pairs rows[0] with the first token and
        // rows[1] with the second.
        query.CommandText = "SELECT token_salt, token_hash FROM players ORDER BY name";
        using var reader = query.ExecuteReader();
        var rows = new List<(byte[] Salt, byte[] Hash)>();
        while (reader.Read()) rows.Add(((byte[])reader.GetValue(0), (byte[])reader.GetValue(1)));

        Assert.Equal(2, rows.Count);
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.Equal(GuestToken.Hash(rows[0].Salt, first), rows[0].Hash);
        Assert.Equal(GuestToken.Hash(rows[1].Salt, second), rows[1].Hash);
        // Freshly committed rows may still be only in the write-ahead log, so that file is
        // searched too. The token is plain ASCII and would survive the UTF-8 decoding of binary
        // pages.
        var file = File.ReadAllBytes(server.Database).Concat(File.Exists(server.Database + "-wal") ? File.ReadAllBytes(server.Database + "-wal") : []).ToArray();
        Assert.DoesNotContain(first, System.Text.Encoding.UTF8.GetString(file));
    }

    [Fact]
    public void An_account_from_before_tokens_gets_one_at_its_next_login_and_needs_it_after()
    {
        using var server = new ServerFixture();
        using (var first = DemoClient.Connect(server.Port)) first.Login("old");
        WaitUntil(() => server.Server.Connections == 0);
        using (var connection = new SqliteConnection($"Data Source={server.Database};Pooling=False"))
        {
            connection.Open();
            using var forget = connection.CreateCommand();
            // NULL in both columns is the state of an account without a token; "old" is the only
            // player, so no WHERE is needed.
            forget.CommandText = "UPDATE players SET token_salt = NULL, token_hash = NULL";
            forget.ExecuteNonQuery();
        }

        string token;
        using (var again = DemoClient.Connect(server.Port)) token = again.Login("old").Login.Token;
        WaitUntil(() => server.Server.Connections == 0);
        using var later = DemoClient.Connect(server.Port);

        Assert.Equal(32, token.Length);
        // The refusal does not use up the connection: the same client logs in with the token right
        // after.
        Assert.Equal(Code.BadToken, later.Login("old").Code);
        Assert.Equal(Code.Ok, later.Login("old", token).Code);
    }

    private static void WaitUntil(Func<bool> condition) => Eventually.Holds(condition);
}
