namespace quillnet;

/// <summary>
/// A unit of work posted to the network loop: a callable and its argument, kept by value so the loop's queue
/// holds it without boxing. An argument of a value type is still boxed; a reference is carried as it is.
/// </summary>
public readonly struct Job
{
    private static readonly Action<Delegate, object?> RunPlain = (procedure, _) => ((Action)procedure)();

    private readonly Action<Delegate, object?> _run;
    private readonly Delegate _procedure;
    private readonly object? _param;

    private Job(Action<Delegate, object?> run, Delegate procedure, object? param)
    {
        _run = run;
        _procedure = procedure;
        _param = param;
    }

    /// <summary>A job that calls <paramref name="procedure"/> without arguments.</summary>
    public static Job Of(Action procedure) => new(RunPlain, procedure, null);

    /// <summary>A job that calls <paramref name="procedure"/> with <paramref name="param"/>.</summary>
    public static Job Of<T>(Action<T> procedure, T param) => new(Runner<T>.Run, procedure, param);

    public void Do() => _run(_procedure, _param);

    // One shared caller per argument type, made once, so a job needs no closure.
    private static class Runner<T>
    {
        public static readonly Action<Delegate, object?> Run = (procedure, param) => ((Action<T>)procedure)((T)param!);
    }
}
