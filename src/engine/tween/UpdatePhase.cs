using Corvane.Engine;

namespace Corvane.Motion;

/// <summary>When in the frame a tween advances.</summary>
public enum UpdatePhase
{
    /// <summary>After every behaviour's every-frame callback.</summary>
    Normal,
    /// <summary>After every behaviour's late callback.</summary>
    Late,
    /// <summary>After each fixed step's callbacks, by the fixed step's length.</summary>
    Fixed,
}
