namespace Corvane.Engine;

/// <summary>How a scroll view's content may move past the edges of its viewport.</summary>
public enum ScrollMovement
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Past the edge while dragged (with growing resistance), springing back on release.</summary>
    Elastic,
    /// <summary>Never past the edge.</summary>
    Clamped,
}
