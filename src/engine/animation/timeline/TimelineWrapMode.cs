namespace Corvane.Engine;

/// <summary>What a timeline player does at the timeline's end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stops and restores what the tracks changed.</summary>
    None,
    /// <summary>Stops at the end, keeping the last state.</summary>
    Hold,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
}
