namespace Corvane.Engine;

/// <summary>Turns sound files into samples; thread-safe.</summary>
public interface IAudioDecoder
{
    /// <summary>Decodes a WAV, OGG or MP3 (<paramref name="extension"/> with its dot) to samples.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error);
}
