namespace Corvane.Engine;

/// <summary>
/// The behaviours that are on (enabled on an active object), in the order they were turned on.
/// Removal leaves a hole so that a pass in progress keeps its indices; holes are squeezed out
/// between passes. Adding and removing cost O(1); no allocation once the array has grown.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (b.RunSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.RunSlot = Count;
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        if (b.RunSlot < 0) return;
        _items[b.RunSlot] = null;
        b.RunSlot = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes; only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            b.RunSlot = kept;
            _items[kept++] = b;
        }
        Array.Clear(_items, kept, Count - kept);
        Count = kept;
        _holes = 0;
    }
}
