namespace quillnet;

/// <summary>
/// One entry of the loop's queue, kept by value so the queue holds it without boxing: a callable and its argument
/// as <see cref="Loop.Perform(Action)"/> posts them, or a posted <see cref="IJob"/>. An argument of a value type is
/// still boxed; a reference is carried as it is.
/// </summary>
internal readonly struct LoopEntry
{
    private static readonly Action<object, object?> RunPlain = (procedure, _) => ((Action)procedure)();
    private static readonly Action<object, object?> RunJob = (job, _) => ((IJob)job).Do();

    private readonly Action<object, object?> _run;
    private readonly object _target;
    private readonly object? _param;

    private LoopEntry(Action<object, object?> run, object target, object? param)
    {
        _run = run;
        _target = target;
        _param = param;
    }

    public static LoopEntry Of(Action procedure) => new(RunPlain, procedure, null);

    public static LoopEntry Of<T>(Action<T> procedure, T param) => new(Runner<T>.Run, procedure, param);

    public static LoopEntry Of(IJob job) => new(RunJob, job, null);

    public void Do() => _run(_target, _param);

    // One shared caller per argument type, made once, so an entry needs no closure.
    private static class Runner<T>
    {
        public static readonly Action<object, object?> Run = (procedure, param) => ((Action<T>)procedure)((T)param!);
    }
}
