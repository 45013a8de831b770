namespace Corvane.Engine;

/// <summary>
/// Behaviours that are on (enabled on an active object), in the order they were turned on; one
/// list per callback, holding only the behaviours whose type overrides it. A behaviour keeps its
/// index in each list in <see cref="Behaviour.Slots"/>[<see cref="Id"/>]. Removal leaves a hole so
/// that a pass in progress keeps its indices; holes are squeezed out between passes. Adding and
/// removing cost O(1); no allocation once the array has grown.
/// </summary>
internal sealed class BehaviourList(int id)
{
    /// <summary>Which slot of <see cref="Behaviour.Slots"/> this list uses.</summary>
    public int Id { get; } = id;

    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (b.Slots[Id] >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.Slots[Id] = Count;
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        if (b.Slots[Id] < 0) return;
        _items[b.Slots[Id]] = null;
        b.Slots[Id] = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes; only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            b.Slots[Id] = kept;
            _items[kept++] = b;
        }
        Array.Clear(_items, kept, Count - kept);
        Count = kept;
        _holes = 0;
    }
}
