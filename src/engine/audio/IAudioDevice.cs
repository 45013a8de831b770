namespace Corvane.Engine;

/// <summary>
/// Where the mixed sound goes: interleaved stereo float samples at <see cref="SampleRate"/>. Each
/// frame the world's mixer asks <see cref="FramesWanted"/> and writes exactly that many frames,
/// repeating until the device wants none. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Why no sound reaches a speaker (no device could open); empty when it does.</summary>
    string SilentReason { get; }

    /// <summary>Stereo frames the device takes now; 0 when it has enough.</summary>
    int FramesWanted { get; }

    /// <summary>Takes <see cref="FramesWanted"/> frames: left and right samples in [-1, 1], interleaved.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
