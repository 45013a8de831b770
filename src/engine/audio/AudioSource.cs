namespace Corvane.Engine;

/// <summary>
/// Plays a clip on its object: <see cref="Play"/> starts it from the beginning (looping when
/// <see cref="Loop"/>), <see cref="Pause"/> holds it, <see cref="UnPause"/> resumes, and
/// <see cref="Stop"/> ends it. <see cref="PlayOneShot"/> plays a clip once on top, at the
/// source's volume times a scale, without touching the main clip; stopping the source ends those
/// too. What is heard is volume x the listener volume, silenced by <see cref="Mute"/>;
/// <see cref="Pitch"/> changes speed and pitch together. Disabling or destroying the source
/// stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1;
    private float _pitch = 1;
    // Position in the clip, in the clip's frames (fractional when pitch or rates differ).
    internal double Position;
    internal bool Playing;
    internal bool Paused;
    internal readonly List<(AudioClip Clip, double Position, float Scale)> Shots = new();

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 to 1. The default is 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Playback speed: 2 is an octave up and twice as fast. Above 0; the default is 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The pitch is a finite number above 0.");
            _pitch = value;
        }
    }

    /// <summary>True while the main clip plays (not paused, not ended).</summary>
    public bool IsPlaying => Playing && !Paused;

    /// <summary>Seconds into the main clip.</summary>
    public double TimeSeconds => Clip is { } clip ? Position / clip.SampleRate : 0;

    public void Play()
    {
        Position = 0;
        Paused = false;
        Playing = Clip is { IsAlive: true } && IsActiveAndEnabled;
        if (Playing) World.Audio.Add(this);
    }

    public void Pause()
    {
        if (Playing) Paused = true;
    }

    public void UnPause() => Paused = false;

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Position = 0;
        Shots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once, at <see cref="Volume"/> x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is not { IsAlive: true } || !IsActiveAndEnabled) return;
        Shots.Add((clip, 0, Math.Max(0, volumeScale)));
        World.Audio.Add(this);
    }

    protected internal override void OnDisabled() => Stop();
}
