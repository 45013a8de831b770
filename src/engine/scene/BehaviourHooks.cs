namespace Corvane.Engine;

/// <summary>
/// What behaviours tell development tools; kept apart from <see cref="Behaviour"/> so scripts never see it.
/// Each hook is null, and so free, unless a tool sets it.
/// </summary>
public static class BehaviourHooks
{
    /// <summary>Told of every <see cref="Behaviour.InvokeRepeating"/>: the behaviour and the method.</summary>
    public static Action<Behaviour, string>? RepeatingStarted { get; set; }
}
