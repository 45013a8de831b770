namespace Corvane.Engine;

/// <summary>
/// The tracks of one skeleton: each plays one entry (fading in over the one it replaced) with a queue behind it.
/// Lower tracks apply first, so a higher track overrides what it keys. Advancing collects the events and completions
/// that happened into a reused list, handed out after the pose is worked out; a frame without any allocates nothing.
/// </summary>
internal sealed class SkeletonTracks
{
    internal enum NoticeKind { Event, Complete }

    internal readonly record struct Notice(NoticeKind Kind, TrackEntry Entry, SkeletonEventKey? Key);

    private readonly Dictionary<(string From, string To), float> _mixes = [];
    private TrackEntry?[] _tracks = [];

    public List<Notice> Notices { get; } = [];

    public float DefaultMixSeconds { get; set; }

    public int Count => _tracks.Length;

    public TrackEntry? Current(int track) => (uint)track < (uint)_tracks.Length ? _tracks[track] : null;

    public void SetMix(string from, string to, float seconds) => _mixes[(from, to)] = seconds;

    public float MixOf(SkeletonAnimationData? from, SkeletonAnimationData to) =>
        from is not null && _mixes.TryGetValue((from.Name, to.Name), out var s) ? s : from is null ? 0 : DefaultMixSeconds;

    public TrackEntry Set(int track, SkeletonAnimationData animation, bool loop)
    {
        Grow(track);
        var old = _tracks[track];
        var entry = new TrackEntry(track, animation, loop, MixOf(old?.Animation, animation));
        if (old is not null && entry.MixDurationSeconds > 0)
        {
            // a replaced entry that was itself fading in is dropped at its current pose's main part
            old.MixingFrom = null;
            old.Next = null;
            entry.MixingFrom = old;
        }
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animation"/> after the last entry of the track: <paramref name="delaySeconds"/> after that
    /// entry starts, or at its end when the delay is 0 or less (a loop: at the end of the round it is in).
    /// </summary>
    public TrackEntry Add(int track, SkeletonAnimationData animation, bool loop, float delaySeconds)
    {
        Grow(track);
        var last = _tracks[track];
        if (last is null)
        {
            var first = Set(track, animation, loop);
            first.TrackTime = -MathF.Max(0, delaySeconds);
            return first;
        }
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(track, animation, loop, MixOf(last.Animation, animation));
        var duration = last.Animation.DurationSeconds;
        entry.StartAt = delaySeconds > 0 ? delaySeconds
            : last.Loop && duration > 0 ? duration * MathF.Max(1, MathF.Ceiling(last.TrackTime / duration)) : duration;
        last.Next = entry;
        return entry;
    }

    public void Clear(int track)
    {
        if ((uint)track < (uint)_tracks.Length) _tracks[track] = null;
    }

    public void ClearAll() => Array.Clear(_tracks);

    public void Advance(float seconds)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            var step = seconds * entry.TimeScale;
            var before = entry.TrackTime;
            entry.TrackTime += step;
            Collect(entry, before, entry.TrackTime);
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += seconds * from.TimeScale;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDurationSeconds) entry.MixingFrom = null;
            }
            if (entry.Next is { } next && entry.TrackTime >= next.StartAt)
            {
                var over = entry.TrackTime - next.StartAt;
                entry.Next = null;
                if (next.MixDurationSeconds > 0) next.MixingFrom = entry;
                _tracks[i] = next;
                next.TrackTime = over;
                Collect(next, 0, over);
            }
        }
    }

    public void Apply(SkeletonPose pose)
    {
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            if (entry.MixingFrom is { } from)
                from.Animation.Apply(pose, from.AnimationTime, 1);
            entry.Animation.Apply(pose, entry.AnimationTime, entry.MixWeight);
        }
    }

    // Events whose times fall in (before, after] of track time, and the ends passed; the very start counts its time-0 keys.
    private void Collect(TrackEntry entry, float before, float after)
    {
        if (after < 0) return;
        var startInclusive = !entry.Started;
        entry.Started = true;
        before = MathF.Max(0, before);
        var animation = entry.Animation;
        var duration = animation.DurationSeconds;
        if (!entry.Loop || duration <= 0)
        {
            var end = MathF.Max(duration, 0);
            CollectEvents(entry, MathF.Min(before, end), MathF.Min(after, end), startInclusive);
            if (before < end || (startInclusive && end == 0))
            {
                if (after >= end) Notices.Add(new Notice(NoticeKind.Complete, entry, null));
            }
            return;
        }
        var round = (int)MathF.Floor(before / duration);
        var lastRound = (int)MathF.Floor(after / duration);
        for (var k = round; k <= lastRound; k++)
        {
            var low = k == round ? before - k * duration : 0;
            var high = k == lastRound ? after - k * duration : duration;
            CollectEvents(entry, low, high, startInclusive || k > round);
            if (k < lastRound) Notices.Add(new Notice(NoticeKind.Complete, entry, null));
        }
    }

    private void CollectEvents(TrackEntry entry, float low, float high, bool lowInclusive)
    {
        foreach (var key in entry.Animation.Events)
        {
            if (key.Time > high) break;
            if (key.Time > low || (lowInclusive && key.Time == low))
                Notices.Add(new Notice(NoticeKind.Event, entry, key));
        }
    }

    private void Grow(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (track > 63) throw new ArgumentOutOfRangeException(nameof(track), "A skeleton has at most 64 tracks.");
        if (track >= _tracks.Length) Array.Resize(ref _tracks, track + 1);
    }
}
