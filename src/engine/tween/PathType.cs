namespace Corvane.Motion;

/// <summary>The line a path tween draws through its waypoints; scripts pass the code as an integer.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear = 0,
    /// <summary>A smooth curve through every point (uniform Catmull-Rom, the end points repeated).</summary>
    CatmullRom = 1,
}
