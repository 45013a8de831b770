namespace Corvane.Motion;

/// <summary>How a path tween that orients to its path turns the object; scripts pass the code as an integer.</summary>
public enum PathMode
{
    /// <summary>The object is never turned.</summary>
    Ignore = 0,
    /// <summary>Forward (+Z) along the path, up kept towards +Y.</summary>
    Full3D = 1,
    /// <summary>A path on the X-Z ground plane: turns only about Y, forward (+Z) along the path.</summary>
    TopDown2D = 2,
    /// <summary>A path on the X-Y plane seen from the side: turns only about Z, right (+X) along the path.</summary>
    SideScroller2D = 3,
}
