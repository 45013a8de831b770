using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Delayed and repeating calls of parameterless behaviour methods by name, on scaled time. A due
/// call runs in the frame's invocation phase; a repeating call runs at most once a frame, and when
/// a frame was longer than its interval the missed repeats are skipped, not bunched.
/// Calls run while their behaviour is alive, enabled or not; destroying it cancels them.
/// </summary>
internal sealed class InvocationScheduler(Application application, Time time)
{
    private sealed class Invocation
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double DueSeconds;
        public float IntervalSeconds;
        public bool Cancelled;
    }

    private readonly List<Invocation> _pending = new();

    public void Add(Behaviour owner, string methodName, float delaySeconds, float intervalSeconds)
    {
        if (!owner.IsAlive) return;
        if (!MessageTargets.TryFindParameterless(owner.GetType(), methodName, out var method))
        {
            application.Log(LogSeverity.Warning, $"Invoke: {owner.GetType().Name} has no method '{methodName}' without parameters.");
            return;
        }
        _pending.Add(new Invocation
        {
            Owner = owner,
            Method = methodName,
            // A method that returns a value is called all the same; the value is dropped.
            Call = method.ReturnType == typeof(void)
                ? method.CreateDelegate<Action>(owner)
                : () => method.Invoke(owner, BindingFlags.DoNotWrapExceptions, null, null, null),
            DueSeconds = time.ElapsedSeconds + Math.Max(delaySeconds, 0),
            IntervalSeconds = intervalSeconds,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var i in _pending)
            if (i.Owner == owner && (methodName is null || i.Method == methodName)) i.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string methodName)
    {
        foreach (var i in _pending)
            if (!i.Cancelled && i.Owner == owner && i.Method == methodName) return true;
        return false;
    }

    public void RunDue()
    {
        var now = time.ElapsedSeconds;
        var count = _pending.Count;
        for (var n = 0; n < count; n++)
        {
            var i = _pending[n];
            if (i.Cancelled || i.DueSeconds > now) continue;
            if (i.IntervalSeconds > 0)
            {
                i.DueSeconds += i.IntervalSeconds;
                if (i.DueSeconds <= now) i.DueSeconds = now + i.IntervalSeconds;
            }
            else
            {
                i.Cancelled = true;
            }

            try
            {
                i.Call();
            }
            catch (Exception e)
            {
                application.LogException(e, i.Owner);
            }
        }
        var kept = 0;
        for (var n = 0; n < _pending.Count; n++)
            if (!_pending[n].Cancelled) _pending[kept++] = _pending[n];
        if (kept < _pending.Count) _pending.RemoveRange(kept, _pending.Count - kept);
    }
}
