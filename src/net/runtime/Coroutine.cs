using System.Collections;

namespace quillnet;

/// <summary>
/// A cooperative routine: an enumerator advanced one step at a time. A value that is itself an
/// enumerator runs to its end before the routine goes on.
/// </summary>
public sealed class Coroutine
{
    // Without a parameter name, so the message is this text alone.
    private const string NullRoutine = "enumerator is null";

    private IEnumerator? _enumerator;
    private bool _completed;

    /// <summary>Calls <paramref name="fun"/> with <paramref name="args"/> at once and keeps the routine it gives.</summary>
    public Coroutine(Func<object?[]?, IEnumerator?> fun, object?[]? args)
    {
        if (fun is null)
            throw new ArgumentNullException(null, NullRoutine);
        _enumerator = fun(args);
    }

    /// <summary>Calls <paramref name="fun"/> at once and keeps the routine it gives.</summary>
    public Coroutine(Func<IEnumerator?> fun)
    {
        if (fun is null)
            throw new ArgumentNullException(null, NullRoutine);
        _enumerator = fun();
    }

    /// <summary>The routine has finished, failed or been marked done.</summary>
    public bool Completed
    {
        get => _completed;
        private set
        {
            _completed = value;
            if (value)
                _enumerator = null;
        }
    }

    /// <summary>Takes one step; false, marking the routine completed, once it has ended.</summary>
    public bool Update()
    {
        if (Completed)
            return false;
        if (Process(_enumerator))
            return true;
        Completed = true;
        return false;
    }

    // Each level catches its own errors: a failing nested routine ends only itself, and the routine
    // that waited on it is advanced in the same step.
    private static bool Process(IEnumerator? enumerator)
    {
        if (enumerator is null)
            return false;
        try
        {
            if (enumerator.Current is IEnumerator nested && Process(nested))
                return true;
            return enumerator.MoveNext();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Coroutine.Process", e);
            return false;
        }
    }
}
