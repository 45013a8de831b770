namespace Corvane.Engine;

/// <summary>What a <see cref="FrameStep"/> asks of the render device.</summary>
internal enum FrameStepKind
{
    /// <summary>Fill the screen with the step's colour.</summary>
    Clear,
    /// <summary>Draw the step's range of the frame's quads.</summary>
    Quads,
    /// <summary>Start drawing off screen for the step's screen effect.</summary>
    BeginEffect,
    /// <summary>Draw what was drawn off screen through the step's screen effect.</summary>
    EndEffect,
}

/// <summary>One device call of a frame, kept so a frame can be compared with the last one before anything is drawn.</summary>
internal readonly record struct FrameStep(FrameStepKind Kind, Color32 Colour = default, int Start = 0, int Count = 0, Material? Effect = null);
