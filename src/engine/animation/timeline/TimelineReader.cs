/*
 * Turns parsed timeline JSON into a Timeline in one pass, checking each value as it is read.
 * TryRead walks the tracks, ReadTrack builds their clips in file order, and flip clips go on to
 * MakeAsset, which finds a type by name and fills its members by reflection. The small readers at
 * the end throw a FormatException that starts with the element's path; TryRead catches it and
 * hands back the message, so one fault rejects the whole file. Reads share a cache of the clip
 * types found so far.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// Reads a ".timeline" file (JSON; docs/animation.md). Faults name their element ("tracks[1].clips[0].start: ...").
/// A clip asset is made only from a type that implements <see cref="ITimelineClipAsset"/>, so a file cannot make the
/// engine create anything else; its fields are set from the clip's other properties (numbers, booleans, strings, and
/// objects for fields that hold objects).
/// </summary>
internal static class TimelineReader
{
    public const int MaxTracks = 256;
    /// <summary>
    /// Counted over the whole file, not per track: TryRead passes one running count to ReadTrack by
    /// reference.
    /// </summary>
    public const int MaxClips = 65536;

    /// <summary>
    /// Keyed by the name as the file writes it, so a short name and a full name of one type get
    /// separate entries.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> s_clipTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys that MakeAsset does not pass to the asset. A member of the asset with one of these
    /// names cannot be set from the clip itself, though inside a nested object these names are
    /// ordinary members.
    /// </summary>
    private static readonly HashSet<string> s_clipKeys = ["start", "duration", "animation", "loop", "track", "asset"];

    /// <summary>
    /// On false the timeline is null, so callers must check the result before using it.
    /// </summary>
    public static bool TryRead(JsonObject json, out Timeline timeline, out string error)
    {
        timeline = null!;
        try
        {
            var tracks = json["tracks"] as JsonArray ?? throw new FormatException("tracks: expected an array");
            if (tracks.Count > MaxTracks) throw new FormatException($"tracks: more than {MaxTracks}");
            var result = new TimelineTrack[tracks.Count];
            var clips = 0;
            for (var i = 0; i < result.Length; i++)
                result[i] = ReadTrack(tracks[i] as JsonObject ?? throw new FormatException($"tracks[{i}]: expected an object"), $"tracks[{i}]", ref clips);
            // An absent duration and a JSON null both give null here, which also passes the
            // negative check below.
            float? duration = json["duration"] is null ? null : Number(json["duration"], "duration");
            if (duration < 0) throw new FormatException("duration: must not be negative");
            timeline = new Timeline("", result, duration);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static TimelineTrack ReadTrack(JsonObject json, string path, ref int count)
    {
        var kind = Text(json["type"], $"{path}.type") switch
        {
            "activation" => TimelineTrackKind.Activation,
            "animation" => TimelineTrackKind.Animation,
            "flip" => TimelineTrackKind.Flip,
            var other => throw new FormatException($"{path}.type: unknown track type '{other}', expected one of: activation, animation, flip"),
        };
        var target = json["target"] is null ? "" : Text(json["target"], $"{path}.target");
        var list = json["clips"] as JsonArray ?? throw new FormatException($"{path}.clips: expected an array");
        // Added and checked before the array is allocated. With 40000 clips in the first track and
        // 30000 in the second, the count reaches 70000 and the fault names tracks[1].clips.
        count += list.Count;
        if (count > MaxClips) throw new FormatException($"{path}.clips: the file has more than {MaxClips} clips");
        var clips = new TimelineClip[list.Count];
        for (var i = 0; i < clips.Length; i++)
        {
            var at = $"{path}.clips[{i}]";
            var clip = list[i] as JsonObject ?? throw new FormatException($"{at}: expected an object");
            var start = Number(clip["start"], $"{at}.start");
            var duration = Number(clip["duration"], $"{at}.duration");
            if (start < 0 || duration <= 0) throw new FormatException($"{at}: start is 0 or more and duration above 0");
            // Clips may touch: after a clip whose EndSeconds is 2, a start of 2 passes and 1.9 is
            // refused. The first clip has nothing to compare with.
            if (i > 0 && start < clips[i - 1].EndSeconds) throw new FormatException($"{at}.start: clips of a track run in time order without overlapping");
            // For animation clips, a missing or null loop means false and a missing or null track
            // means 0. Activation clips take just their times; their other keys are ignored.
            clips[i] = kind switch
            {
                TimelineTrackKind.Animation => new TimelineClip(start, duration, Text(clip["animation"], $"{at}.animation"),
                    clip["loop"] is { } loop && Boolean(loop, $"{at}.loop"),
                    clip["track"] is { } track ? Track(track, $"{at}.track") : 0),
                TimelineTrackKind.Flip => new TimelineClip(start, duration, Asset: MakeAsset(clip, at)),
                _ => new TimelineClip(start, duration),
            };
        }
        return new TimelineTrack(kind, target, clips);
    }

    private static ITimelineClipAsset MakeAsset(JsonObject clip, string path)
    {
        var typeName = Text(clip["asset"], $"{path}.asset");
        var type = FindClipType(typeName) ?? throw new FormatException($"{path}.asset: no timeline clip type '{typeName}'");
        // FindClipType has already checked for a concrete type with a public parameterless
        // constructor and the interface, so creating it and the cast below rely on those checks.
        var asset = Activator.CreateInstance(type)!;
        foreach (var (key, value) in clip)
        {
            if (!s_clipKeys.Contains(key)) SetMember(asset, key, value, $"{path}.{key}");
        }
        var clipAsset = (ITimelineClipAsset)asset;
        // A trial playable, made after the members are set and then dropped, so a wrong asset type
        // fails at reading. TrackBinding makes its own when playing starts.
        if (clipAsset.CreatePlayable() is not ISkeletonFlip)
            throw new FormatException($"{path}.asset: '{type.Name}' makes no flip playable");
        return clipAsset;
    }

    /// <summary>
    /// Sets one public instance member, matched by exact case; a property is looked up when no
    /// field has the name. Nested objects recurse with a longer path, so a fault names the inner
    /// key.
    /// </summary>
    private static void SetMember(object target, string name, JsonNode? value, string path)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = target.GetType().GetField(name, flags);
        var property = field is null ? target.GetType().GetProperty(name, flags) : null;
        var type = field?.FieldType ?? property?.PropertyType ?? throw new FormatException($"{path}: '{target.GetType().Name}' has no field '{name}'");
        if (value is JsonObject nested)
        {
            var inner = field is not null ? field.GetValue(target) : property!.GetValue(target);
            // An object already there is filled in place and keeps the values the file does not
            // mention. Otherwise a new one is made, for classes with a public parameterless
            // constructor, and assigned before it is filled.
            if (inner is null)
            {
                inner = type.IsClass && type.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : throw new FormatException($"{path}: cannot make a {type.Name}");
                Assign(target, field, property, inner, path);
            }
            foreach (var (key, v) in nested) SetMember(inner, key, v, $"{path}.{key}");
            return;
        }
        // The member's type decides which JSON kind is accepted, and the match is exact: an enum
        // or a double member is refused. Whole numbers drop their fraction, so 2.7 becomes 2;
        // Number's limit keeps the cast within int. A JSON null is refused too.
        object converted = type == typeof(bool) ? Boolean(value, path)
            : type == typeof(float) ? Number(value, path)
            : type == typeof(int) ? (int)Number(value, path)
            : type == typeof(string) ? Text(value, path)
            : throw new FormatException($"{path}: a {type.Name} cannot be read from a file");
        Assign(target, field, property, converted, path);
    }

    private static void Assign(object target, FieldInfo? field, PropertyInfo? property, object value, string path)
    {
        // A readonly field ends in the fault, because property is null whenever a field was found.
        if (field is not null && !field.IsInitOnly) field.SetValue(target, value);
        else if (property is { CanWrite: true }) property.SetValue(target, value);
        else throw new FormatException($"{path}: cannot be set");
    }

    /// <summary>
    /// The first match in assembly order wins, so a full name is the way to tell apart types that
    /// share a short name.
    /// </summary>
    private static Type? FindClipType(string name)
    {
        if (s_clipTypes.TryGetValue(name, out var found)) return found;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // GetExportedTypes is not supported on dynamic assemblies.
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException)
            {
                // An assembly whose types cannot be listed is passed over, so the search goes on
                // in the others.
                continue;
            }
            foreach (var t in types)
            {
                if (t is { IsAbstract: false } && (t.Name == name || t.FullName == name) && typeof(ITimelineClipAsset).IsAssignableFrom(t)
                    && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    return s_clipTypes[name] = t;
                }
            }
        }
        // A miss is not cached, so a type from an assembly loaded later can still be found.
        return null;
    }

    private static int Track(JsonNode node, string path)
    {
        var n = Number(node, path);
        // Refuses fractions instead of rounding: 63 passes, 1.5 and 64 do not.
        return n >= 0 && n < 64 && n == MathF.Floor(n) ? (int)n : throw new FormatException($"{path}: expected a track number from 0 to 63");
    }

    /// <summary>
    /// A missing value arrives as null and fails like a wrong kind, which makes start and duration
    /// required. A number in quotes is refused.
    /// </summary>
    private static float Number(JsonNode? node, string path) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e9
            ? (float)d
            : throw new FormatException($"{path}: expected a number");

    private static bool Boolean(JsonNode? node, string path) =>
        node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new FormatException($"{path}: expected true or false");

    /// <summary>
    /// Empty text is refused as well, so a track for the player's own object must leave target out
    /// rather than write an empty one.
    /// </summary>
    private static string Text(JsonNode? node, string path) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new FormatException($"{path}: expected a name");
}
