namespace Corvane.Engine;

/// <summary>
/// Tracks of clips over time (docs/animation.md, ".timeline" files), played on a scene object by a
/// <see cref="TimelinePlayer"/>.
/// </summary>
public sealed class Timeline : Asset
{
    public Timeline(string name, TimelineTrack[] tracks, float? durationSeconds = null)
    {
        Name = name;
        Tracks = tracks;
        DurationSeconds = durationSeconds ?? tracks.SelectMany(t => t.Clips).Select(c => c.EndSeconds).DefaultIfEmpty(0).Max();
    }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    public float DurationSeconds { get; }

    /// <summary>Another asset of the same tracks (their clips are never changed after reading).</summary>
    internal Timeline Copy(string name) => new(name, [.. Tracks], DurationSeconds);
}
