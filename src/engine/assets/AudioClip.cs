/*
 * Holds a sound's samples for the mixer and derives its length from the sample count, channels and
 * rate.
 */
namespace Corvane.Engine;

/// <summary>A decoded sound: interleaved samples in [-1, 1].</summary>
public sealed class AudioClip : Asset
{
    private float[] _samples;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // Kept without copying, so later writes to the caller's array change the clip.
        _samples = samples;
    }

    internal AudioClip(string name, DecodedAudio audio) : this(name, audio.SampleRate, audio.Channels, audio.Samples) { }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples => _samples;

    public int FrameCount => _samples.Length / Channels;

    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>
    /// Leaves an empty array, not null, so FrameCount becomes 0 and the mixer ends the clip.
    /// </summary>
    private protected override void ReleaseData() => _samples = [];
}
