namespace quillnet;

/// <summary>The loop's stopwatch: started when the loop runs, read in milliseconds. Tests supply a fake one.</summary>
internal interface IClock
{
    /// <summary>Milliseconds counted while started; 0 before the first start.</summary>
    long ElapsedMilliseconds { get; }

    void Start();

    void Stop();
}
