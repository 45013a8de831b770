namespace Corvane.Engine;

/// <summary>
/// Work that finishes over frames (a URL read, a bundle open, an asset or scene load). A frame
/// routine can yield it to wait. It completes only on the main thread, during the frame's
/// operation phase, so <see cref="IsDone"/> never changes in the middle of a callback.
/// </summary>
public abstract class PendingOperation
{
    private Action<PendingOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1 : 0;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Advances the work; true once it is finished. Called once per frame on the main thread.</summary>
    private protected abstract bool Poll();

    /// <summary>
    /// Done once the next poll can finish the operation (a frame waiting on loads waits for it); null when the
    /// operation cannot tell.
    /// </summary>
    internal virtual Task? Work => null;

    /// <summary>Polls once; true when the operation finished now or before.</summary>
    internal bool Advance(Application application)
    {
        if (IsDone) return true;
        bool finished;
        try
        {
            finished = Poll();
        }
        catch (Exception e)
        {
            application.LogException(e);
            finished = true;
        }
        if (!finished) return false;
        Finish(application);
        return true;
    }

    /// <summary>Completes at once, for work that had nothing to wait for.</summary>
    private protected void Finish(Application application)
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            application.LogException(e);
        }
    }
}
