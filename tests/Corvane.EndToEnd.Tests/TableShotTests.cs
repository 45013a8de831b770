using Corvane.Engine;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// Each game table in a real window after one round, reached by clicking the hall's real buttons: login, the game's
/// tile, the bet. What the server rolled or dealt is read from its database, and the picture must show it. Two
/// classes, so the two runs (each on its own display) go side by side.
/// </summary>
internal static class TableShot
{
    // Frame N is the picture: long enough for start-up, the clicks and the round's animation on a loaded machine.
    public const int Frames = 900;

    // Where the hall's buttons are drawn (hall/login.lua, hall/lobby.lua); the tables' are the tests' own.
    private static readonly (int X, int Y) s_login = (640, 512);

    /// <summary>Logs in, enters the game by its tile, bets once; the picture of the last frame and the round's result.</summary>
    public static async Task<(DecodedImage Picture, string Result)> PlayOneRound((int X, int Y) tile, string table, (int X, int Y) bet)
    {
        using var hall = new WindowHall(Frames);
        hall.ClickUntil(s_login.X, s_login.Y, () => hall.LoggedIn, "the guest login");
        hall.ClickUntil(tile.X, tile.Y, () => hall.HasLogged(table + " table open"), "the " + table + " table");
        hall.ClickUntil(bet.X, bet.Y, () => hall.Rounds.Count > 0, "the settled round");
        var picture = await hall.Picture(table);
        Assert.Single(hall.Rounds);
        return (picture, hall.Rounds[0]);
    }

    public static (int R, int G, int B) At(DecodedImage picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
    }

    public static void AssertColour(DecodedImage picture, int x, int y, int rgb, string what)
    {
        var (r, g, b) = At(picture, x, y);
        Assert.True(Math.Abs(r - (rgb >> 16)) <= 16 && Math.Abs(g - ((rgb >> 8) & 0xFF)) <= 16 && Math.Abs(b - (rgb & 0xFF)) <= 16,
            $"{what} at ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not #{rgb:X6}");
    }

    public static void AssertKind(DecodedImage picture, int x, int y, Ink kind, string what)
    {
        var (r, g, b) = At(picture, x, y);
        Assert.True(Is(kind, r, g, b), $"{what} at ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not {kind}");
    }

    /// <summary>Text or a glyph is there: enough pixels of the box are of that kind.</summary>
    public static void AssertInk(DecodedImage picture, int left, int top, int width, int height, Ink kind, string what)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b) = At(picture, x, y);
                if (Is(kind, r, g, b)) count++;
            }
        }
        Assert.True(count >= 40, $"{what}: only {count} pixels of {kind} in ({left}, {top}, {width} x {height})");
    }

    private static bool Is(Ink kind, int r, int g, int b) => kind switch
    {
        Ink.Ivory => r > 200 && g > 190 && b > 170,
        Ink.Dark => r < 70 && g < 70 && b < 80,
        Ink.Red => r > 150 && g < 80 && b < 80,
        Ink.DarkOrRed => (r < 70 && g < 70 && b < 80) || (r > 150 && g < 80 && b < 80),
        Ink.Light => r > 200 && g > 180,
        Ink.Gold => r > 220 && g > 170 && g < 225 && b < 110,
        _ => false,
    };
}

internal enum Ink { Ivory, Dark, Red, DarkOrRed, Light, Gold }

public sealed class DiceTableShotTests
{
    private static readonly int[] s_diceX = [510, 640, 770];
    private const int DiceY = 250;
    private const int Size = 112;

    [Fact]
    public async Task The_dice_table_shows_the_servers_roll_after_a_big_bet()
    {
        var (picture, result) = await TableShot.PlayOneRound((220, 320), "dice", (950, 585));

        // "BIG 6,5,3": the side bet on, then the dice
        var dice = result.Split(' ')[1].Split(',').Select(int.Parse).ToArray();
        TableShot.AssertColour(picture, 60, 400, 0x590F14, "the dice room's red");
        TableShot.AssertColour(picture, 300, 420, 0x0D4D33, "the felt");
        var triple = dice.Distinct().Count() == 1;
        var big = dice.Sum() > 10;
        TableShot.AssertColour(picture, 990, 338, !triple && big ? 0x1A734D : 0x08331F, "the big side, lit when it came up");
        TableShot.AssertColour(picture, 290, 338, !triple && !big ? 0x1A734D : 0x08331F, "the small side, lit when it came up");
        for (var i = 0; i < 3; i++)
        {
            // four places tell the six faces apart: the middle (1, 3, 5), the top left (2 to 6), the top right (4 to 6),
            // the middle right (6); ones and fours have red pips
            var n = dice[i];
            var pip = n is 1 or 4 ? Ink.Red : Ink.Dark;
            var (left, top) = (s_diceX[i] - Size / 2, DiceY - Size / 2);
            var what = $"die {i + 1}, a {n}:";
            TableShot.AssertKind(picture, s_diceX[i], DiceY, n % 2 == 1 ? pip : Ink.Ivory, what + " its middle");
            TableShot.AssertKind(picture, left + (int)(0.265 * Size), top + (int)(0.24 * Size), n >= 2 ? pip : Ink.Ivory, what + " its top left");
            TableShot.AssertKind(picture, left + (int)(0.735 * Size), top + (int)(0.24 * Size), n >= 4 ? pip : Ink.Ivory, what + " its top right");
            TableShot.AssertKind(picture, left + (int)(0.72 * Size), DiceY, n == 6 ? pip : Ink.Ivory, what + " its middle right");
        }
        TableShot.AssertInk(picture, 440, 382, 400, 50, Ink.Light, "the result line");
        TableShot.AssertInk(picture, 1040, 651, 200, 50, Ink.Gold, "the balance");
    }
}

public sealed class CardsTableShotTests
{
    [Fact]
    public async Task The_cards_table_shows_both_hands_turned_over_after_a_round()
    {
        var (picture, result) = await TableShot.PlayOneRound((610, 320), "cards", (860, 640));

        // "9:8": the player's points, then the house's
        var points = result.Split(':').Select(int.Parse).ToArray();
        TableShot.AssertColour(picture, 60, 400, 0x0F2452, "the cards room's blue");
        TableShot.AssertColour(picture, 300, 460, 0x0D4D33, "the felt");
        foreach (var (row, y) in new[] { ("house", 230), ("player", 420) })
        {
            foreach (var x in new[] { 470, 590, 710 })
            {
                TableShot.AssertColour(picture, x - 30, y + 62, 0xFAF7ED, $"the {row}'s card at {x}, face up");
                TableShot.AssertInk(picture, x - 42, y - 66, 36, 60, Ink.DarkOrRed, $"the rank and suit of the {row}'s card at {x}");
            }
        }
        TableShot.AssertInk(picture, 180, 400, 220, 60, points[0] > points[1] ? Ink.Gold : Ink.Light, "the player's points, gold for a win");
        TableShot.AssertInk(picture, 180, 210, 220, 60, points[1] > points[0] ? Ink.Gold : Ink.Light, "the house's points, gold for a win");
        TableShot.AssertInk(picture, 440, 545, 400, 46, Ink.Light, "the result line");
        TableShot.AssertInk(picture, 1040, 651, 200, 50, Ink.Gold, "the balance");
    }
}
