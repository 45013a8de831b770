namespace Corvane.Engine;

/// <summary>
/// The quads of one frame in painter's order. <see cref="Submit"/> hands the device maximal runs of
/// consecutive quads that share a texture, so batching never changes what is drawn over what.
/// </summary>
/// <remarks>The backing array only grows; a frame of the same size as the last allocates nothing.</remarks>
public sealed class DrawList
{
    private SpriteQuad[] _quads = new SpriteQuad[256];

    public int Count { get; private set; }

    /// <summary>The number of texture runs the last <see cref="Submit"/> issued.</summary>
    public int LastBatchCount { get; private set; }

    public ReadOnlySpan<SpriteQuad> Quads => _quads.AsSpan(0, Count);

    public void Add(in SpriteQuad quad)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = quad;
    }

    public void Clear() => Count = 0;

    public void Submit(IRenderDevice device) => Submit(device, 0, Count);

    /// <summary>Submits the <paramref name="count"/> quads from <paramref name="start"/>.</summary>
    public void Submit(IRenderDevice device, int start, int count)
    {
        var quads = Quads.Slice(start, count);
        var batches = 0;
        var from = 0;
        while (from < quads.Length)
        {
            var texture = quads[from].Texture;
            var end = from + 1;
            while (end < quads.Length && quads[end].Texture == texture)
                end++;
            device.DrawQuads(texture, quads[from..end]);
            batches++;
            from = end;
        }
        LastBatchCount = batches;
    }
}
