using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>How a tween runs its second and later loops. Scripts pass the code as an integer.</summary>
public enum LoopKind
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops run from the end value back to the start value.</summary>
    BackAndForth = 1,
    /// <summary>Each loop starts where the last one ended and adds the same change again.</summary>
    Incremental = 2,
}
