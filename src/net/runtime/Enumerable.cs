using System.Collections;

namespace quillnet;

/// <summary>Small helpers over collections.</summary>
public static class Enumerable
{
    /// <summary>True when the sequence is absent or yields nothing; a sized collection is judged by its size.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence)
    {
        switch (sequence)
        {
            case null:
                return true;
            case ICollection<T> collection:
                return collection.Count == 0;
            case IReadOnlyCollection<T> collection:
                return collection.Count == 0;
            case ICollection collection:
                return collection.Count == 0;
        }
        using var enumerator = sequence.GetEnumerator();
        return !enumerator.MoveNext();
    }

    /// <summary>Appends every element of every range, in order; absent or empty ranges add nothing.</summary>
    public static void AddRanges<T>(this IList<T> list, params IEnumerable<T>?[]? ranges)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (ranges is null)
            return;
        foreach (var range in ranges)
        {
            if (range is null)
                continue;
            foreach (var item in range)
                list.Add(item);
        }
    }

    /// <summary>A key chosen uniformly at random; throws when the dictionary is empty.</summary>
    public static TKey RandomKey<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.Count == 0)
            throw new InvalidOperationException("Empty dictinary.");
        return dict.Keys.ElementAt(new Random().Next(dict.Count));
    }

    /// <summary>A value chosen uniformly at random, or the default value when the dictionary is empty.</summary>
    public static TValue? RandomValue<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.Count == 0)
            return default;
        return dict.Values.ElementAt(new Random().Next(dict.Count));
    }

    /// <summary>
    /// Every value once, in random order. Lazy: the values are copied at the first step, and each step
    /// gives one of those not given yet.
    /// </summary>
    public static IEnumerable<TValue> RandomValues<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return Shuffle(dict);
    }

    private static IEnumerable<TValue> Shuffle<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        var left = new List<TValue>(dict.Values);
        var random = new Random();
        while (left.Count > 0)
        {
            var index = random.Next(left.Count);
            var value = left[index];
            left[index] = left[^1];
            left.RemoveAt(left.Count - 1);
            yield return value;
        }
    }
}
