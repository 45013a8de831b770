namespace Corvane.Engine;

/// <summary>What a line longer than the rectangle does.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines break at '\n' only and may run past the rectangle.</summary>
    Overflow = 0,
    /// <summary>Lines also break before a word (or a Chinese character) that would cross the right edge.</summary>
    Wrap = 1,
}

/// <summary>What lines below the rectangle do.</summary>
public enum VerticalOverflow
{
    /// <summary>They are drawn past the bottom edge.</summary>
    Overflow = 0,
    /// <summary>A line that does not fit whole is dropped, with everything after it.</summary>
    Truncate = 1,
}
