namespace Corvane.Engine;

/// <summary>The engine callbacks of a behaviour, named for fault reports.</summary>
internal enum BehaviourCallback
{
    Created,
    Enabled,
    FirstFrame,
    Frame,
    LateFrame,
    FixedStep,
    Disabled,
    Destroyed,
    Paused,
    Resumed,
    AfterRender,
}
