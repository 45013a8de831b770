namespace Corvane.Engine;

/// <summary>
/// Mixes every playing audio source into the world's audio device once a frame, after the late
/// callbacks. Clips of any rate and channel count are resampled (linear) to the device's rate;
/// mono plays on both sides. Sums are clamped to [-1, 1]. Mixing allocates nothing once its
/// buffer has grown to the device's largest request. The device is opened when a source first
/// plays (or <see cref="Device"/> is read), so a world that never plays sound never opens one; a
/// device that cannot play logs one warning then, and the world runs on silently.
/// </summary>
public sealed class AudioMixer
{
    private readonly Application _application;
    private readonly Func<IAudioDevice> _open;
    private IAudioDevice? _device;
    private readonly List<AudioSource> _sources = new();
    private float[] _buffer = new float[4096];
    private float _listenerVolume = 1;

    internal AudioMixer(Application application, Func<IAudioDevice> open)
    {
        _application = application;
        _open = open;
    }

    /// <summary>The device mixed into (the backend's, or a headless one when it brings none); opened on first use.</summary>
    public IAudioDevice Device
    {
        get
        {
            if (_device is not null) return _device;
            _device = _open();
            if (_device.SilentReason.Length > 0) _application.Log(LogSeverity.Warning, $"Audio: {_device.SilentReason}; running silent");
            return _device;
        }
    }

    /// <summary>Scales everything heard, 0 to 1. The default is 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Output frames per second of the device.</summary>
    public int SampleRate => Device.SampleRate;

    /// <summary>Why no sound is heard; empty when a device plays it.</summary>
    public string SilentReason => Device.SilentReason;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Mix()
    {
        if (_device is null && _sources.Count == 0) return;
        var device = Device;
        int frames;
        while ((frames = device.FramesWanted) > 0)
        {
            if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
            var output = _buffer.AsSpan(0, frames * 2);
            output.Clear();
            for (var i = _sources.Count - 1; i >= 0; i--)
            {
                var s = _sources[i];
                if (!s.IsAlive || !MixSource(s, output)) _sources.RemoveAt(i);
            }
            var gain = ListenerVolume;
            for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * gain, -1, 1);
            device.Write(output);
        }
    }

    /// <summary>Adds one source; false once it has nothing left to play.</summary>
    private bool MixSource(AudioSource s, Span<float> output)
    {
        var gain = s.Mute ? 0 : s.Volume;
        var busy = false;
        if (s.Playing && s.Clip is { IsAlive: true } clip)
        {
            if (!s.Paused) s.Playing = Add(clip, ref s.Position, s.Pitch, gain, s.Loop, output);
            busy = s.Playing;
        }
        else
        {
            s.Playing = false;
        }
        for (var i = s.Shots.Count - 1; i >= 0; i--)
        {
            var (shot, position, scale) = s.Shots[i];
            if (shot.IsAlive && Add(shot, ref position, s.Pitch, gain * scale, false, output))
            {
                s.Shots[i] = (shot, position, scale);
                busy = true;
            }
            else
            {
                s.Shots.RemoveAt(i);
            }
        }
        return busy;
    }

    /// <summary>Adds a clip from <paramref name="position"/>; false when it ended (not looping).</summary>
    private bool Add(AudioClip clip, ref double position, float pitch, float gain, bool loop, Span<float> output)
    {
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.FrameCount;
        if (length == 0) return false;
        var step = (double)clip.SampleRate / _device!.SampleRate * pitch;
        for (var f = 0; f < output.Length / 2; f++)
        {
            if (position >= length)
            {
                if (!loop) return false;
                position %= length;
            }
            var i = (int)position;
            var frac = (float)(position - i);
            var next = i + 1 < length ? i + 1 : loop ? 0 : i;
            var left = Lerp(samples[i * channels], samples[next * channels], frac);
            var right = channels > 1 ? Lerp(samples[i * channels + 1], samples[next * channels + 1], frac) : left;
            output[2 * f] += left * gain;
            output[2 * f + 1] += right * gain;
            position += step;
        }
        if (position >= length && !loop) return false;
        return true;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
