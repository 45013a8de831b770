using System.Diagnostics;

namespace Corvane.Lua;

/// <summary>
/// The thread a Lua state belongs to: the one that created it. Debug builds check each call into the state against
/// it, so a call from another thread fails at once instead of corrupting the Lua stack; Release builds drop the check.
/// </summary>
internal readonly struct OwnerThread
{
    private readonly int _id;
    private readonly string? _name;

    private OwnerThread(int id, string? name)
    {
        _id = id;
        _name = name;
    }

    public static OwnerThread Current => new(Environment.CurrentManagedThreadId, Thread.CurrentThread.Name);

    [Conditional("DEBUG")]
    public void Assert(string call)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current == _id) return;
        var owner = _name == null ? $"thread {_id}" : $"thread {_id} ({_name})";
        throw new InvalidOperationException(
            $"{call} was called on thread {current}, but this Lua state belongs to {owner}, which created it");
    }
}
