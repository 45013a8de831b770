// PLATFORM: desktop, through raylib's audio device (ALSA or PulseAudio on Linux); needs no window.
// LIMITATIONS: one device per process (raylib keeps global state); stereo float output only.
//   When no device opens, it stays silent and says why in SilentReason.
// CONFIGURATION: 44,100 frames a second, two sub-buffers of BufferFrames (about 46 ms each).
// DEPENDENCIES: Raylib-cs (InitAudioDevice, LoadAudioStream, UpdateAudioStream).
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// Plays the mixer's output through raylib's audio stream: the stream keeps two sub-buffers, and
/// each one raylib has finished with is refilled with <see cref="BufferFrames"/> frames.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 44100;
    public const int BufferFrames = 2048;

    private static bool s_open;
    private readonly AudioStream _stream;
    private readonly bool _ready;
    private bool _disposed;

    private RaylibAudioDevice(bool ready, AudioStream stream, string silentReason)
    {
        _ready = ready;
        _stream = stream;
        SilentReason = silentReason;
    }

    /// <summary>Opens the process's sound device; a device that cannot open gives a silent one.</summary>
    public static RaylibAudioDevice Open()
    {
        if (s_open) return new RaylibAudioDevice(false, default, "the sound device is already in use by this process");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice(false, default, "no sound device could be opened");
        s_open = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioDevice(true, stream, "");
    }

    public int SampleRate => Rate;

    public string SilentReason { get; }

    public int FramesWanted => _ready && !_disposed && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!_ready || _disposed) return;
        fixed (float* data = stereo)
            Raylib.UpdateAudioStream(_stream, data, stereo.Length / 2);
    }

    public void Dispose()
    {
        if (_disposed || !_ready) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_open = false;
    }
}
