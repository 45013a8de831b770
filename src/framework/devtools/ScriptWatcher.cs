using System.Diagnostics;

namespace Corvane;

/// <summary>
/// Tells which of the script files require has loaded were saved since it last looked. It compares each
/// file's last write time and size at most every <see cref="PollIntervalMs"/>: a few dozen file
/// lookups, which works the same through symbolic links, editors that save by renaming and any file
/// system, where change notifications do not.
/// </summary>
internal sealed class ScriptWatcher(IReadOnlyDictionary<string, (DateTime Written, long Length)> readStamps)
{
    /// <summary>How often the files are looked at.</summary>
    public const int PollIntervalMs = 100;

    private readonly Dictionary<string, (DateTime Written, long Length)> _seen = new(StringComparer.Ordinal);
    private long _lastPoll;

    /// <summary>The files changed since the last look, or since they were read for a file not looked at before.</summary>
    public List<string> TakeChanged()
    {
        var changed = new List<string>();
        if (Stopwatch.GetElapsedTime(_lastPoll).TotalMilliseconds < PollIntervalMs) return changed;
        _lastPoll = Stopwatch.GetTimestamp();
        foreach (var (path, read) in readStamps)
        {
            var info = new FileInfo(path);
            if (!info.Exists) continue;
            var now = (info.LastWriteTimeUtc, info.Length);
            var before = _seen.TryGetValue(path, out var seen) ? seen : read;
            if (before != now) changed.Add(path);
            _seen[path] = now;
        }
        return changed;
    }
}
