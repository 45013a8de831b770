namespace Corvane.Engine;

/// <summary>
/// Quads of UI vertices, four corners each in the order top-left, top-right, bottom-right,
/// bottom-left. The backing array only grows, so refilling a sink of the same size allocates nothing.
/// </summary>
public sealed class VertexSink
{
    private UiVertex[] _vertices = new UiVertex[64];

    public int VertexCount { get; private set; }

    public int QuadCount => VertexCount / 4;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ref UiVertex this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)VertexCount, nameof(index));
            return ref _vertices[index];
        }
    }

    public void Clear() => VertexCount = 0;

    /// <summary>Adds one quad; <paramref name="quad"/> holds its four corners.</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException($"a quad has four corners, got {quad.Length}", nameof(quad));
        Reserve(4);
        quad.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += 4;
    }

    public void AddQuad(in UiVertex topLeft, in UiVertex topRight, in UiVertex bottomRight, in UiVertex bottomLeft)
    {
        Reserve(4);
        _vertices[VertexCount++] = topLeft;
        _vertices[VertexCount++] = topRight;
        _vertices[VertexCount++] = bottomRight;
        _vertices[VertexCount++] = bottomLeft;
    }

    private void Reserve(int more)
    {
        if (VertexCount + more > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + more));
    }
}
