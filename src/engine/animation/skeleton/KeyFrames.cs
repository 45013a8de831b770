namespace Corvane.Engine;

/// <summary>
/// Keys of one animated value: times in ascending order, <see cref="Stride"/> floats per key, and the curve from each
/// key to the next. Before the first key the first key's values hold, after the last the last's.
/// </summary>
public sealed class KeyFrames
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly KeyCurve[] _curves;

    public KeyFrames(float[] times, float[] values, KeyCurve[] curves, int stride)
    {
        if (times.Length == 0) throw new ArgumentException("A timeline has at least one key.", nameof(times));
        if (values.Length != times.Length * stride || curves.Length != times.Length)
            throw new ArgumentException("Every key has its values and its curve.", nameof(values));
        for (var i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times run in ascending order.", nameof(times));
        }
        (_times, _values, _curves, Stride) = (times, values, curves, stride);
    }

    public int Stride { get; }

    public int Count => _times.Length;

    public float LastTime => _times[^1];

    public float TimeOf(int key) => _times[key];

    /// <summary>Value <paramref name="component"/> at <paramref name="time"/>, eased by the curve of the key before it.</summary>
    public float Sample(float time, int component = 0)
    {
        var key = KeyBefore(_times, time);
        if (key < 0) return _values[component];
        if (key == _times.Length - 1) return _values[key * Stride + component];
        var span = _times[key + 1] - _times[key];
        var fraction = span > 0 ? _curves[key].Evaluate((time - _times[key]) / span) : 1;
        var from = _values[key * Stride + component];
        return from + (_values[(key + 1) * Stride + component] - from) * fraction;
    }

    /// <summary>The last key at or before <paramref name="time"/>, -1 when the first is after it.</summary>
    public static int KeyBefore(float[] times, float time)
    {
        int low = 0, high = times.Length - 1, found = -1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            if (times[middle] <= time)
            {
                found = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return found;
    }
}
