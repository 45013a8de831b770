/*
 * Carries a decoder's result to AudioClip.
 */
namespace Corvane.Engine;

/// <summary>Decoded sound: interleaved samples in [-1, 1].</summary>
public readonly record struct DecodedAudio(int SampleRate, int Channels, float[] Samples)
{
    /// <summary>
    /// A default value has 0 channels, which would make the integer division throw.
    /// </summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;

    public double LengthSeconds => SampleRate == 0 ? 0 : (double)FrameCount / SampleRate;
}
