namespace Corvane.Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine slices: the sprite's border keeps its size in pixels at the corners and edges, the middle stretches.</summary>
    Sliced = 1,
}
