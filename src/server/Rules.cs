using System.Security.Cryptography;

namespace Corvane.DemoServer;

/// <summary>The two games' rules, fed by a random source the caller chooses (the server's is cryptographic).</summary>
public static class Rules
{
    /// <summary>Three dice; a triple loses both sides, 4 to 10 is small, 11 to 17 big. A win pays the stake twice back.</summary>
    public static (int[] Dice, DiceSide Outcome) RollDice(Func<int, int> next)
    {
        var dice = new[] { next(6) + 1, next(6) + 1, next(6) + 1 };
        var outcome = dice[0] == dice[1] && dice[1] == dice[2] ? DiceSide.Unset
            : dice.Sum() <= 10 ? DiceSide.Small : DiceSide.Big;
        return (dice, outcome);
    }

    /// <summary>Deals three cards each from one shuffled deck: first the player's, then the house's.</summary>
    public static (Card[] Player, Card[] House) DealCards(Func<int, int> next)
    {
        var deck = Enumerable.Range(0, 52).ToArray();
        for (var i = deck.Length - 1; i > 0; i--)
        {
            var j = next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        Card At(int i) => new() { Rank = deck[i] % 13 + 1, Suit = deck[i] / 13 };
        return ([At(0), At(1), At(2)], [At(3), At(4), At(5)]);
    }

    /// <summary>Points of a hand: card values (ace 1, ten and faces 10) added up, mod 10.</summary>
    public static int Points(IEnumerable<Card> hand) => hand.Sum(card => Math.Min(card.Rank, 10)) % 10;

    public static int SecureNext(int exclusiveMax) => RandomNumberGenerator.GetInt32(exclusiveMax);
}
