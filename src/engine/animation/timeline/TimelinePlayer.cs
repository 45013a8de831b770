namespace Corvane.Engine;

/// <summary>
/// Plays a <see cref="Timeline"/> on its object: each track is bound, when playing starts, to the object its target
/// names below this one. Time runs on scaled time times <see cref="Speed"/>; at the end the
/// <see cref="WrapMode"/> decides. Stopping puts back what the tracks changed (activation and flips); a skeleton keeps
/// the animation it plays. Evaluating allocates nothing.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private TrackBinding[] _bindings = [];
    private Timeline? _timeline;

    public Timeline? Timeline
    {
        get => _timeline;
        set
        {
            Stop();
            _timeline = value;
        }
    }

    public bool PlayOnEnable { get; set; }

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.None;

    /// <summary>Multiplies the time; 1 by default, 0 holds.</summary>
    public float Speed { get; set; } = 1;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the timeline. Setting it while playing or paused applies the tracks at once.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, _timeline?.DurationSeconds ?? 0);
            if (_bindings.Length > 0) Evaluate();
        }
    }

    private float _time;

    /// <summary>Starts playing, or goes on after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_timeline is null) throw new InvalidOperationException("The timeline player has no timeline.");
        if (_bindings.Length != _timeline.Tracks.Count) Bind();
        IsPlaying = true;
        Evaluate();
    }

    /// <summary>Holds the time where it is; the tracks keep what they applied.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Goes back to the start and puts back what the tracks changed.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        foreach (var binding in _bindings) binding.Restore();
        _bindings = [];
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && _timeline is not null) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || _timeline is null) return;
        Advance(World.Time.DeltaSeconds);
    }

    /// <summary>Moves the time on by <paramref name="seconds"/> (times <see cref="Speed"/>) and applies the tracks.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || _timeline is null) return;
        var duration = _timeline.DurationSeconds;
        _time += seconds * Speed;
        if (_time >= duration)
        {
            switch (WrapMode)
            {
                case TimelineWrapMode.Loop when duration > 0:
                    _time %= duration;
                    foreach (var binding in _bindings) binding.Rewind();
                    break;
                case TimelineWrapMode.Hold:
                    _time = duration;
                    Evaluate();
                    IsPlaying = false;
                    return;
                default:
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    private void Bind()
    {
        var tracks = _timeline!.Tracks;
        _bindings = new TrackBinding[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Target.Length == 0 ? SceneObject : Transform.Find(track.Target)?.SceneObject;
            _bindings[i] = new TrackBinding(track, target);
        }
    }

    private void Evaluate()
    {
        var atEnd = _time >= _timeline!.DurationSeconds;
        foreach (var binding in _bindings) binding.Apply(_time, atEnd);
    }

    /// <summary>A track and the object it drives, with what it must put back.</summary>
    private sealed class TrackBinding(TimelineTrack track, SceneObject? target)
    {
        private readonly object?[] _playables = track.Clips.Select(c => c.Asset?.CreatePlayable()).ToArray();
        private int _active = -1;
        private bool _changed;
        private bool _wasActive;
        private bool _flipX, _flipY;

        public void Apply(float time, bool atEnd)
        {
            if (target is not { IsAlive: true }) return;
            var clip = track.ClipAt(time, atEnd);
            switch (track.Kind)
            {
                case TimelineTrackKind.Activation:
                    Remember();
                    target.SetActive(clip >= 0);
                    break;
                case TimelineTrackKind.Animation:
                    if (clip >= 0 && clip != _active && target.GetComponent<SkeletalAnimation>() is { } skeleton)
                    {
                        var c = track.Clips[clip];
                        skeleton.SetAnimation(c.SkeletonTrack, c.Animation, c.Loop);
                    }
                    break;
                case TimelineTrackKind.Flip:
                    if (target.GetComponent<SkeletalAnimation>() is not { } flipped) break;
                    if (clip >= 0 && _playables[clip] is ISkeletonFlip flip)
                    {
                        Remember(flipped);
                        (flipped.FlipX, flipped.FlipY) = (flip.FlipX, flip.FlipY);
                    }
                    else if (_changed)
                    {
                        (flipped.FlipX, flipped.FlipY) = (_flipX, _flipY);
                    }
                    break;
            }
            _active = clip;
        }

        /// <summary>A loop starts again: the first clip is entered anew.</summary>
        public void Rewind() => _active = -1;

        public void Restore()
        {
            if (!_changed || target is not { IsAlive: true }) return;
            if (track.Kind == TimelineTrackKind.Activation) target.SetActive(_wasActive);
            else if (target.GetComponent<SkeletalAnimation>() is { } skeleton) (skeleton.FlipX, skeleton.FlipY) = (_flipX, _flipY);
            _changed = false;
        }

        private void Remember()
        {
            if (_changed) return;
            _wasActive = target!.ActiveSelf;
            _changed = true;
        }

        private void Remember(SkeletalAnimation skeleton)
        {
            if (_changed) return;
            (_flipX, _flipY) = (skeleton.FlipX, skeleton.FlipY);
            _changed = true;
        }
    }
}
