// PLATFORM: any; no sound device.
// LIMITATIONS: nothing is heard; what would be is kept in memory while recording.
// CONFIGURATION: sample rate from the constructor; Recording turns the capture on.
// DEPENDENCIES: none.
namespace Corvane.Engine;

/// <summary>
/// An audio device that plays nowhere: it wants as many frames as the clock says have passed since
/// the last frame, and keeps them in <see cref="Recorded"/> while <see cref="Recording"/> is on,
/// so tests can read exactly what would have been heard.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly IClock _clock;
    private double _lastSeconds;
    private long _framesTaken;
    private readonly double _startSeconds;

    public HeadlessAudioDevice(IClock clock, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _clock = clock;
        SampleRate = sampleRate;
        _startSeconds = _lastSeconds = clock.NowSeconds;
    }

    public int SampleRate { get; }

    /// <summary>Empty: mixing into memory is what this device is for.</summary>
    public string SilentReason => "";

    /// <summary>Whether written samples are kept. The default is false, so long runs hold nothing.</summary>
    public bool Recording { get; set; }

    /// <summary>Interleaved stereo samples written while recording.</summary>
    public List<float> Recorded { get; } = new();

    public int FramesWanted
    {
        get
        {
            var now = _clock.NowSeconds;
            if (now < _lastSeconds) return 0;
            var due = (long)Math.Round((now - _startSeconds) * SampleRate) - _framesTaken;
            return (int)Math.Clamp(due, 0, SampleRate);
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        _framesTaken += stereo.Length / 2;
        _lastSeconds = _clock.NowSeconds;
        if (!Recording) return;
        foreach (var s in stereo) Recorded.Add(s);
    }

    public void Dispose() { }
}
