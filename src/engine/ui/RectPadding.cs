namespace Corvane.Engine;

/// <summary>Space a layout group keeps free inside its edges, in pixels.</summary>
public sealed class RectPadding
{
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
}
