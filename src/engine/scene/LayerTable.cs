namespace Corvane.Engine;

/// <summary>
/// Layer names of one world. Layer 0 is "Default" and layer 1 is "UI"; other slots are named by
/// the host or by scene files.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string?[] _names = new string?[Count];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "UI";
    }

    /// <summary>Names a layer slot.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"A layer is 0 to {Count - 1}.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _names[layer] = name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>The name of a layer, or an empty text for an unnamed one.</summary>
    public string NameOf(int layer) => (uint)layer < Count ? _names[layer] ?? "" : "";
}
