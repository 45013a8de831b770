/*
 * Checks helper methods on sequences, lists and dictionaries: the test for null or empty,
 * appending several ranges, and random picks. The random helpers run without a fixed seed, so
 * their results are sorted or gathered in sets before they are compared, and the order of the
 * picks never matters.
 */
namespace quillnet.Tests.Runtime;

public class EnumerableTests
{
    /// <summary>
    /// An iterator offers no count, so a caller has to step it to learn whether it holds anything.
    /// </summary>
    private static IEnumerable<int> Lazy(params int[] items)
    {
        foreach (var item in items)
            yield return item;
    }

    public static TheoryData<IEnumerable<int>?, bool> Sequences => new()
    {
        { null, true },
        { Array.Empty<int>(), true },
        { new[] { 1 }, false },
        { new List<int>(), true },
        { Lazy(), true },                // no size known: judged by what it yields
        { Lazy(0), false },
    };

    [Theory, MemberData(nameof(Sequences))]
    public void IsNullOrEmpty_Sequences(IEnumerable<int>? sequence, bool expected) =>
        Assert.Equal(expected, sequence.IsNullOrEmpty());

    [Fact]
    public void IsNullOrEmpty_ByteArrays()
    {
        // An extension method can be called on null, so this gives true instead of throwing.
        Assert.True(((byte[]?)null).IsNullOrEmpty());
        Assert.True(Array.Empty<byte>().IsNullOrEmpty());
        // The length decides, not the content: one zero byte is not empty.
        Assert.False(new byte[1].IsNullOrEmpty());
    }

    [Fact]
    public void AddRanges_AppendsInOrderAndSkipsAbsentRanges()
    {
        var list = new List<int> { 0 };

        list.AddRanges([1, 2], null, [], Lazy(3, 4));
        // Here null stands for the whole params argument, not for one absent range within it.
        list.AddRanges(null);

        Assert.Equal([0, 1, 2, 3, 4], list);
    }

    [Fact]
    public void RandomKey_Empty_Throws()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Dictionary<int, string>().RandomKey());
        // The text is matched letter for letter, so the helper and this line have to change
        // together.
        Assert.Equal("Empty dictinary.", e.Message);
    }

    /// <summary>
    /// Unlike RandomKey, an empty dictionary is no error here.
    /// </summary>
    [Fact]
    public void RandomValue_Empty_GivesDefault() =>
        Assert.Null(new Dictionary<int, string>().RandomValue());

    [Fact]
    public void RandomKeyAndValue_PickEveryEntryOverManyCalls()
    {
        var dict = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "c" };
        var keys = new HashSet<int>();
        var values = new HashSet<string?>();

        // Missing one of three entries in 300 uniform picks has a chance of about 1e-52.
        for (var i = 0; i < 300; i++)
        {
            keys.Add(dict.RandomKey());
            values.Add(dict.RandomValue());
        }

        Assert.Equal([1, 2, 3], keys.Order());
        Assert.Equal(["a", "b", "c"], values.Order());
    }

    [Fact]
    public void RandomValues_YieldsEachValueOnce()
    {
        var dict = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "c" };

        Assert.Equal(["a", "b", "c"], dict.RandomValues().Order());
        Assert.Empty(new Dictionary<int, string>().RandomValues());
    }

    [Fact]
    public void RandomValues_CopiesAtFirstStep()
    {
        var dict = new Dictionary<int, string> { [1] = "a" };
        var values = dict.RandomValues();

        // Added after the call but before the first step, this entry still has to appear in the
        // result.
        dict[2] = "b";

        Assert.Equal(["a", "b"], values.Order());
    }
}
