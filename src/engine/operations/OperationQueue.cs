namespace Corvane.Engine;

/// <summary>
/// The operations of a world that are not done yet, advanced once per frame by the frame loop in
/// the order they were tracked. Services that start work over frames track it here.
/// </summary>
internal sealed class OperationQueue
{
    private readonly Application _application;
    private readonly List<PendingOperation> _operations = [];

    internal OperationQueue(Application application) => _application = application;

    /// <summary>Registers an operation so that the frame loop advances it until it is done.</summary>
    internal void Track(PendingOperation operation)
    {
        if (!operation.IsDone)
            _operations.Add(operation);
    }

    /// <summary>How many operations are not done yet.</summary>
    internal int Count => _operations.Count;

    /// <summary>Polls each operation once; the finished ones complete and leave the queue.</summary>
    internal void AdvanceAll()
    {
        int count = _operations.Count, kept = 0;
        for (var i = 0; i < count; i++)
        {
            var op = _operations[i];
            if (!op.Advance(_application))
                _operations[kept++] = op;
        }
        // Operations started by completion handlers were appended behind the ones just polled.
        for (var i = count; i < _operations.Count; i++)
            _operations[kept++] = _operations[i];
        _operations.RemoveRange(kept, _operations.Count - kept);
    }

    /// <summary>
    /// Blocks until the work of one of the operations is done, so that the next frame can finish it, or for
    /// <paramref name="limit"/>; not at all when one is ready already, and the whole limit when one cannot tell.
    /// </summary>
    internal void WaitForWork(TimeSpan limit)
    {
        var work = new Task[_operations.Count];
        for (var i = 0; i < work.Length; i++)
        {
            if (_operations[i].Work is not { } task)
            {
                Thread.Sleep(limit);
                return;
            }
            if (task.IsCompleted) return;
            work[i] = task;
        }
        if (work.Length > 0) Task.WaitAny(work, limit);
    }
}
