namespace Corvane.Engine;

/// <summary>
/// Shows a <see cref="SkeletonData"/> on its object and plays its animations on tracks: set one now, or queue one after
/// the current, loop or play once, fade between animations over mix durations, scale time. It fires animation events
/// and completions through <see cref="OnEvent"/> and <see cref="OnComplete"/> after the frame's pose is worked out.
/// In the world the skeleton is drawn after the sprites, by <see cref="SortingOrder"/>; on a canvas it is drawn in its
/// place in the hierarchy, one skeleton unit a canvas pixel. All its attachments come from one sheet, so a skeleton is
/// one batch. Advancing and drawing allocate nothing.
/// </summary>
public sealed class SkeletalAnimation : Behaviour
{
    private readonly SkeletonTracks _tracks = new();
    private SkeletonData? _data;
    private int _sortingOrder;

    /// <summary>The skeleton shown; setting it resets the pose to the setup pose and clears every track.</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _tracks.ClearAll();
            Pose = value is null ? null : new SkeletonPose(value);
            Pose?.UpdateWorld(FlipX, FlipY);
        }
    }

    /// <summary>The current pose; null without data.</summary>
    public SkeletonPose? Pose { get; private set; }

    /// <summary>The tint that multiplies every part of the skeleton. The default is white (no change).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the skeleton left for right about its object's position.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the skeleton top for bottom about its object's position.</summary>
    public bool FlipY { get; set; }

    /// <summary>Multiplies the time of every track. The default is 1.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The fade between two animations that <see cref="SetMix"/> names no duration for, in seconds.</summary>
    public float DefaultMixSeconds
    {
        get => _tracks.DefaultMixSeconds;
        set => _tracks.DefaultMixSeconds = value;
    }

    /// <summary>Higher orders draw over lower ones among the world's skeletons.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (IsActiveAndEnabled && Transform is not UiRect)
                RenderRegistry.Place(World.Drawables.Skeletons, this, static s => s._sortingOrder);
        }
    }

    public SkeletonEventCallback? OnEvent { get; set; }

    public SkeletonCompleteCallback? OnComplete { get; set; }

    /// <summary>Plays <paramref name="animation"/> on <paramref name="track"/> now, fading in over what played there.</summary>
    public TrackEntry SetAnimation(int track, string animation, bool loop)
    {
        var entry = _tracks.Set(track, Find(animation), loop);
        Refresh();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animation"/> on <paramref name="track"/>: <paramref name="delaySeconds"/> after the last
    /// queued entry starts, or when it ends for a delay of 0 or less; on an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animation, bool loop, float delaySeconds) =>
        _tracks.Add(track, Find(animation), loop, delaySeconds);

    /// <summary>The entry playing on <paramref name="track"/>, or null.</summary>
    public TrackEntry? GetCurrent(int track) => _tracks.Current(track);

    /// <summary>Stops <paramref name="track"/>; what it keyed keeps the pose the other tracks give it.</summary>
    public void ClearTrack(int track)
    {
        _tracks.Clear(track);
        Refresh();
    }

    public void ClearTracks()
    {
        _tracks.ClearAll();
        Refresh();
    }

    /// <summary>Fades from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/> when one replaces the other.</summary>
    public void SetMix(string from, string to, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _tracks.SetMix(from, to, seconds);
    }

    /// <summary>Names of the animations the skeleton has.</summary>
    public string[] GetAnimationNames() => _data is null ? [] : [.. _data.AnimationNames];

    protected internal override void OnEnabled()
    {
        if (Transform is not UiRect)
            RenderRegistry.Place(World.Drawables.Skeletons, this, static s => s._sortingOrder);
    }

    protected internal override void OnDisabled() => World.Drawables.Skeletons.Remove(this);

    protected internal override void OnFrame() => Advance(World.Time.DeltaSeconds);

    /// <summary>Moves every track on by <paramref name="seconds"/>, works out the pose and hands out what happened.</summary>
    public void Advance(float seconds)
    {
        if (Pose is null) return;
        _tracks.Advance(seconds * TimeScale);
        Refresh();
        Notify();
    }

    private void Refresh()
    {
        if (Pose is null) return;
        Pose.SetToSetup();
        _tracks.Apply(Pose);
        Pose.UpdateWorld(FlipX, FlipY);
    }

    private void Notify()
    {
        var notices = _tracks.Notices;
        if (notices.Count == 0) return;
        // a callback may set animations, which collects notices of its own for the next frame
        var count = notices.Count;
        for (var i = 0; i < count; i++)
        {
            var notice = notices[i];
            if (notice.Kind == SkeletonTracks.NoticeKind.Event)
                OnEvent?.Invoke(this, new SkeletonEvent(notice.Key!, notice.Entry));
            else
                OnComplete?.Invoke(this, notice.Entry.Track, notice.Entry.AnimationName);
        }
        notices.RemoveRange(0, count);
    }

    private SkeletonAnimationData Find(string animation)
    {
        var data = _data ?? throw new InvalidOperationException("The skeletal animation has no skeleton data.");
        return data.FindAnimation(animation)
            ?? throw new ArgumentException($"skeleton '{data.Name}' has no animation '{animation}', expected one of: {string.Join(", ", data.AnimationNames)}", nameof(animation));
    }
}
