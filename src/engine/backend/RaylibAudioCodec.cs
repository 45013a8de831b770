// PLATFORM: any; CPU only (the sound decoders inside raylib), so it serves the window and the headless backend.
// LIMITATIONS: WAV, OGG Vorbis and MP3; the container is chosen by extension, as raylib does; a sound
//   longer than AudioHeader's limits (from the WAV or OGG header, from the MP3 frames) is refused before decoding.
// CONFIGURATION: none.
// DEPENDENCIES: Raylib-cs (LoadWaveFromMemory, LoadWaveSamples).
using System.Text;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>Decodes sound files to interleaved float samples without an audio device; thread-safe.</summary>
public sealed class RaylibAudioCodec : IAudioDecoder
{
    public static readonly RaylibAudioCodec Instance = new();

    private static readonly string[] s_extensions = [".wav", ".ogg", ".mp3"];

    public unsafe bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error)
    {
        audio = default;
        var type = extension.ToLowerInvariant();
        if (Array.IndexOf(s_extensions, type) < 0)
        {
            error = $"unsupported sound type '{extension}', expected one of: {string.Join(", ", s_extensions)}";
            return false;
        }
        if (encoded.IsEmpty)
        {
            error = "the sound file is empty";
            return false;
        }
        if (AudioHeader.Refusal(encoded, type) is { } refusal)
        {
            error = refusal;
            return false;
        }
        var typeName = Encoding.ASCII.GetBytes(type + "\0");
        Wave wave;
        fixed (byte* data = encoded)
        fixed (byte* name = typeName)
            wave = Raylib.LoadWaveFromMemory((sbyte*)name, data, encoded.Length);
        if (wave.Data is null || wave.SampleCount == 0)
        {
            error = $"not a readable {type.TrimStart('.')} sound";
            return false;
        }
        try
        {
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var count = checked((int)(wave.SampleCount * wave.Channels));
                audio = new DecodedAudio((int)wave.SampleRate, (int)wave.Channels, new ReadOnlySpan<float>(samples, count).ToArray());
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
            error = "";
            return true;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
