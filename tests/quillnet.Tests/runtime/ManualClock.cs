namespace quillnet.Tests.Runtime;

/// <summary>A loop clock that moves only when a test moves it.</summary>
internal sealed class ManualClock : IClock
{
    private long _now;

    public long ElapsedMilliseconds => Volatile.Read(ref _now);

    public bool IsRunning { get; private set; }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public void Set(long now) => Volatile.Write(ref _now, now);
}
