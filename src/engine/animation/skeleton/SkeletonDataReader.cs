/*
 * Checks the JSON tree of a skeleton and turns the names in it into array indices and attachment
 * references, which the timelines then use in place of names. TryRead runs the section readers in
 * dependency order, bones, slots, attachments and then animations, because each resolves names
 * against the results before it. The readers fetch values through small helpers that throw
 * FormatException with the element's path, and TryRead turns that into its error text. One key
 * counter passes by reference through the key-list readers, so its limit covers the file as a
 * whole. The outcome is a Parsed, from which Create builds the skeleton; its sheet is left for the
 * caller to set.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// Reads a ".skeleton" file (JSON; docs/content-formats.md) into a <see cref="SkeletonData"/> whose sheet is still to be
/// resolved. Every fault names the element it is in ("bones[2].parent: ..."); sizes are bounded so a hostile file
/// cannot make the reader hold more than it reads.
/// </summary>
internal static class SkeletonDataReader
{
    public const int MaxBones = 1024;
    public const int MaxSlots = 1024;
    public const int MaxAnimations = 1024;
    /// <summary>
    /// Counted over all timelines of all animations together, not per list: 1,048,576 keys.
    /// </summary>
    public const int MaxKeys = 1 << 20;

    /// <summary>What a file holds: each build makes a new <see cref="SkeletonData"/> of it, whose sheet the reference names (null: none).</summary>
    public sealed record Parsed(float PixelsPerUnit, BoneData[] Bones, SlotData[] Slots, Dictionary<string, RegionAttachment>[] Attachments,
        Dictionary<string, SkeletonAnimationData> Animations, JsonObject? Sheet)
    {
        /// <summary>
        /// Passes the same arrays and dictionaries to every skeleton it builds, without copying, so
        /// a change made through one would show in the others. Sheet is not applied here; the
        /// caller sets it on the result.
        /// </summary>
        public SkeletonData Create(string name) => new(name, PixelsPerUnit, Bones, Slots, Attachments, Animations);
    }

    /// <summary>
    /// Returns false with the fault's message in error when any section is invalid; there is no
    /// partial result. On success error is the empty string.
    /// </summary>
    public static bool TryRead(JsonObject json, out Parsed parsed, out string error)
    {
        parsed = null!;
        try
        {
            // Lives outside the animation loop so that the count carries on from one animation to
            // the next.
            var keys = 0;
            var ppu = Number(json, "pixelsPerUnit", "", 100);
            // Tests the value after it was narrowed to float, so a positive number too small for a
            // float, such as 1e-60, has become 0 and is refused too.
            if (!(ppu > 0)) throw new FormatException("pixelsPerUnit: must be above 0");
            var bones = ReadBones(Array(json, "bones", ""));
            var slots = ReadSlots(Array(json, "slots", "", required: false), bones);
            var attachments = ReadAttachments(json["attachments"], slots);
            // Slots are read before attachments, so a slot's setup attachment can only be checked
            // now. Without this check a misspelt name would pass unnoticed, since
            // SkeletonData.SetupAttachment returns null for a name it does not find.
            foreach (var (slot, i) in slots.Select((s, i) => (s, i)))
            {
                if (slot.Attachment is { } a && !attachments[i].ContainsKey(a))
                    throw new FormatException($"slots[{i}].attachment: slot '{slot.Name}' has no attachment '{a}'");
            }
            var animations = new Dictionary<string, SkeletonAnimationData>(StringComparer.Ordinal);
            if (json["animations"] is { } node)
            {
                var all = node as JsonObject ?? throw new FormatException("animations: expected an object");
                if (all.Count > MaxAnimations) throw new FormatException($"animations: more than {MaxAnimations}");
                foreach (var (animationName, value) in all)
                {
                    var path = $"animations.{animationName}";
                    animations[animationName] = ReadAnimation(animationName, value as JsonObject ?? throw new FormatException($"{path}: expected an object"),
                        path, bones, slots, attachments, ref keys);
                }
            }
            // Only the shape is checked; the reference is kept as JSON. A missing sheet and an
            // explicit null both give null, since the JSON tree holds a JSON null as a null node.
            var sheet = json["sheet"] switch
            {
                null => null,
                JsonObject reference => reference,
                _ => throw new FormatException("sheet: expected an asset reference {\"asset\": name}"),
            };
            // Assigned only after every section has been read, so parsed is still null whenever
            // the catch below runs.
            parsed = new Parsed(ppu, bones, slots, attachments, animations, sheet);
            error = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // Besides the readers' own FormatException, an ArgumentException can arrive here from
            // JsonObject, which throws it when an object repeats a property name.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Builds the bones in file order and resolves each parent to an index lower than the bone's
    /// own, so one forward pass over the array meets every parent before its children. Bone 0 is
    /// the root, with parent -1.
    /// </summary>
    private static BoneData[] ReadBones(JsonArray array)
    {
        if (array.Count == 0) throw new FormatException("bones: a skeleton has at least one bone");
        if (array.Count > MaxBones) throw new FormatException($"bones: more than {MaxBones}");
        var bones = new BoneData[array.Count];
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++)
        {
            var path = $"bones[{i}]";
            var bone = Object(array[i], path);
            var name = String(bone, "name", path);
            // The bone's own name goes in before its parent is looked up, so a bone naming itself
            // is found in the dictionary; the parent == i test below is what refuses it. A parent
            // listed later is not in the dictionary yet and fails the lookup.
            if (!names.TryAdd(name, i)) throw new FormatException($"{path}.name: a second bone '{name}'");
            var parent = -1;
            if (bone["parent"] is not null)
            {
                var parentName = String(bone, "parent", path);
                if (!names.TryGetValue(parentName, out parent) || parent == i)
                    throw new FormatException($"{path}.parent: '{parentName}' is not a bone listed before it");
            }
            else if (i > 0)
            {
                throw new FormatException($"{path}.parent: only the first bone is the root");
            }
            bones[i] = new BoneData(name, parent, Number(bone, "length", path, 0), Number(bone, "x", path, 0), Number(bone, "y", path, 0),
                Number(bone, "rotation", path, 0), Number(bone, "scaleX", path, 1), Number(bone, "scaleY", path, 1));
        }
        return bones;
    }

    /// <summary>
    /// Names must be unique because timelines, attachments and draw orders find a slot by its name
    /// and take the first match. The slot's position in the array is the index they store.
    /// </summary>
    private static SlotData[] ReadSlots(JsonArray array, BoneData[] bones)
    {
        if (array.Count > MaxSlots) throw new FormatException($"slots: more than {MaxSlots}");
        var slots = new SlotData[array.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < slots.Length; i++)
        {
            var path = $"slots[{i}]";
            var slot = Object(array[i], path);
            var name = String(slot, "name", path);
            if (!names.Add(name)) throw new FormatException($"{path}.name: a second slot '{name}'");
            var boneName = String(slot, "bone", path);
            // System.Array is written in full because the Array helper of this class hides the
            // type's short name.
            var bone = System.Array.FindIndex(bones, b => b.Name == boneName);
            if (bone < 0) throw new FormatException($"{path}.bone: no bone '{boneName}'");
            slots[i] = new SlotData(name, bone, ColorOf(slot["color"], $"{path}.color", Color.White),
                slot["attachment"] is null ? null : String(slot, "attachment", path));
        }
        return slots;
    }

    /// <summary>
    /// Returns one dictionary per slot, at the slot's index, and fills in an empty one for slots
    /// without attachments, so callers can index by slot without a null check.
    /// </summary>
    private static Dictionary<string, RegionAttachment>[] ReadAttachments(JsonNode? node, SlotData[] slots)
    {
        var result = new Dictionary<string, RegionAttachment>[slots.Length];
        for (var i = 0; i < result.Length; i++) result[i] = new Dictionary<string, RegionAttachment>(StringComparer.Ordinal);
        if (node is null) return result;
        var bySlot = node as JsonObject ?? throw new FormatException("attachments: expected an object of slots");
        foreach (var (slotName, value) in bySlot)
        {
            var path = $"attachments.{slotName}";
            var slot = System.Array.FindIndex(slots, s => s.Name == slotName);
            if (slot < 0) throw new FormatException($"{path}: no slot '{slotName}'");
            foreach (var (attachmentName, entry) in value as JsonObject ?? throw new FormatException($"{path}: expected an object"))
            {
                var at = $"{path}.{attachmentName}";
                var a = Object(entry, at);
                var region = Array(a, "region", at);
                if (region.Count != 4) throw new FormatException($"{at}.region: expected [x, y, width, height]");
                var r = new int[4];
                for (var k = 0; k < 4; k++)
                {
                    var v = NumberOf(region[k], $"{at}.region[{k}]");
                    // The range is 0 to 65536 inclusive. Whole numbers of that size are exact in a
                    // float, so the cast below loses nothing.
                    if (v < 0 || v > 1 << 16 || v != MathF.Floor(v)) throw new FormatException($"{at}.region[{k}]: expected a whole number of pixels");
                    r[k] = (int)v;
                }
                if (r[2] == 0 || r[3] == 0) throw new FormatException($"{at}.region: width and height are above 0");
                // Width and height fall back to the region's own size, one skeleton unit per sheet
                // pixel: a region of [0, 0, 32, 16] with no size given is drawn 32 by 16 units.
                result[slot][attachmentName] = new RegionAttachment(attachmentName, r[0], r[1], r[2], r[3],
                    Number(a, "x", at, 0), Number(a, "y", at, 0), Number(a, "width", at, r[2]), Number(a, "height", at, r[3]),
                    Number(a, "rotation", at, 0));
            }
        }
        return result;
    }

    /// <summary>
    /// Collects a timeline for each keyed property; a section the animation leaves out adds none.
    /// Bone and slot names become indices here, which SkeletonAnimationData.Apply uses directly on
    /// the pose's arrays.
    /// </summary>
    private static SkeletonAnimationData ReadAnimation(string name, JsonObject json, string path, BoneData[] bones, SlotData[] slots,
        Dictionary<string, RegionAttachment>[] attachments, ref int keys)
    {
        var boneTimelines = new List<BoneTimeline>();
        foreach (var (boneName, value) in json["bones"] as JsonObject ?? [])
        {
            var at = $"{path}.bones.{boneName}";
            var bone = System.Array.FindIndex(bones, b => b.Name == boneName);
            if (bone < 0) throw new FormatException($"{at}: no bone '{boneName}'");
            foreach (var (property, keyList) in value as JsonObject ?? throw new FormatException($"{at}: expected an object"))
            {
                // The defaults are the values that leave the setup pose unchanged: 0 for rotate
                // and translate, which are added, and 1 for scale, which multiplies. A scale key
                // with only x = 2 therefore keeps the setup height. The number of fields becomes
                // the stride of the keys.
                var (kind, fields, defaults) = property switch
                {
                    "rotate" => (BoneProperty.Rotate, new[] { "value" }, new[] { 0f }),
                    "translate" => (BoneProperty.Translate, new[] { "x", "y" }, new[] { 0f, 0f }),
                    "scale" => (BoneProperty.Scale, new[] { "x", "y" }, new[] { 1f, 1f }),
                    _ => throw new FormatException($"{at}.{property}: expected rotate, translate or scale"),
                };
                boneTimelines.Add(new BoneTimeline(bone, kind, ReadKeys(keyList, $"{at}.{property}", fields, defaults, ref keys)));
            }
        }
        var colors = new List<SlotColorTimeline>();
        var attachmentTimelines = new List<AttachmentTimeline>();
        foreach (var (slotName, value) in json["slots"] as JsonObject ?? [])
        {
            var at = $"{path}.slots.{slotName}";
            var slot = System.Array.FindIndex(slots, s => s.Name == slotName);
            if (slot < 0) throw new FormatException($"{at}: no slot '{slotName}'");
            foreach (var (property, keyList) in value as JsonObject ?? throw new FormatException($"{at}: expected an object"))
            {
                if (property == "color")
                    colors.Add(new SlotColorTimeline(slot, ReadColorKeys(keyList, $"{at}.color", ref keys)));
                else if (property == "attachment")
                    attachmentTimelines.Add(ReadAttachmentKeys(keyList, $"{at}.attachment", slot, attachments[slot], ref keys));
                else
                    throw new FormatException($"{at}.{property}: expected color or attachment");
            }
        }
        // Without a draw order the timeline is null and Apply leaves the pose's order alone;
        // without events the array is empty rather than null, as SkeletonAnimationData reads its
        // Length.
        var drawOrder = json["drawOrder"] is { } order ? ReadDrawOrder(order, $"{path}.drawOrder", slots, ref keys) : null;
        var events = json["events"] is { } eventList ? ReadEvents(eventList, $"{path}.events", ref keys) : [];
        return new SkeletonAnimationData(name, [.. boneTimelines], [.. colors], [.. attachmentTimelines], drawOrder, events);
    }

    /// <summary>
    /// Lays the values out flat, key after key, as KeyFrames.Sample reads them: with fields x and
    /// y, the y of key 2 is at 2 * 2 + 1 = 5.
    /// </summary>
    private static KeyFrames ReadKeys(JsonNode? node, string path, string[] fields, float[] defaults, ref int keys)
    {
        var list = KeyList(node, path, ref keys);
        var times = new float[list.Count];
        var values = new float[list.Count * fields.Length];
        var curves = new KeyCurve[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{path}[{i}]";
            var key = Object(list[i], at);
            times[i] = Time(key, at, i > 0 ? times[i - 1] : 0);
            for (var f = 0; f < fields.Length; f++) values[i * fields.Length + f] = Number(key, fields[f], at, defaults[f]);
            // The last key's curve is checked like the others but has no effect, since Sample
            // returns the last key's values without easing.
            curves[i] = Curve(key["curve"], $"{at}.curve");
        }
        return new KeyFrames(times, values, curves, fields.Length);
    }

    private static KeyFrames ReadColorKeys(JsonNode? node, string path, ref int keys)
    {
        var list = KeyList(node, path, ref keys);
        var times = new float[list.Count];
        var values = new float[list.Count * 4];
        var curves = new KeyCurve[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{path}[{i}]";
            var key = Object(list[i], at);
            times[i] = Time(key, at, i > 0 ? times[i - 1] : 0);
            // With no fallback given, a key without a colour is a fault. The components are stored
            // in the order R, G, B, A, which Apply samples as components 0 to 3.
            var c = ColorOf(key["color"], $"{at}.color", null);
            (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
            curves[i] = Curve(key["curve"], $"{at}.curve");
        }
        return new KeyFrames(times, values, curves, 4);
    }

    /// <summary>
    /// Resolves each key's name among the attachments of its own slot, so the same name under
    /// another slot does not count.
    /// </summary>
    private static AttachmentTimeline ReadAttachmentKeys(JsonNode? node, string path, int slot, Dictionary<string, RegionAttachment> choices, ref int keys)
    {
        var list = KeyList(node, path, ref keys);
        var times = new float[list.Count];
        var shown = new RegionAttachment?[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{path}[{i}]";
            var key = Object(list[i], at);
            times[i] = Time(key, at, i > 0 ? times[i - 1] : 0);
            // A key without a name leaves its entry null, which hides the slot's attachment from
            // that time on. An empty name is a fault instead, because String refuses it.
            if (key["name"] is null) continue;
            var name = String(key, "name", at);
            shown[i] = choices.GetValueOrDefault(name) ?? throw new FormatException($"{at}.name: the slot has no attachment '{name}'");
        }
        return new AttachmentTimeline(slot, times, shown);
    }

    private static DrawOrderTimeline ReadDrawOrder(JsonNode node, string path, SlotData[] slots, ref int keys)
    {
        var list = KeyList(node, path, ref keys);
        var times = new float[list.Count];
        var orders = new int[list.Count][];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{path}[{i}]";
            var key = Object(list[i], at);
            times[i] = Time(key, at, i > 0 ? times[i - 1] : 0);
            var names = Array(key, "order", at);
            // The right count together with no repeats below proves that each slot appears exactly
            // once. Apply copies the whole array over the pose's draw order, so a short or
            // repeated list would leave slots missing or drawn twice.
            if (names.Count != slots.Length) throw new FormatException($"{at}.order: lists every slot once ({slots.Length})");
            var order = new int[slots.Length];
            var seen = new bool[slots.Length];
            for (var k = 0; k < order.Length; k++)
            {
                var slotName = names[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{at}.order[{k}]: expected a slot name");
                var slot = System.Array.FindIndex(slots, x => x.Name == slotName);
                if (slot < 0 || seen[slot]) throw new FormatException($"{at}.order[{k}]: '{slotName}' is not a slot, or is listed twice");
                seen[slot] = true;
                // Position is drawing order and value is slot index: with slots a, b, c, the order
                // ["c", "a", "b"] becomes [2, 0, 1].
                order[k] = slot;
            }
            orders[i] = order;
        }
        return new DrawOrderTimeline(times, orders);
    }

    /// <summary>
    /// Keeps the events in time order, which SkeletonAnimationData relies on when it takes the last
    /// event's time for the animation's duration.
    /// </summary>
    private static SkeletonEventKey[] ReadEvents(JsonNode node, string path, ref int keys)
    {
        var list = KeyList(node, path, ref keys);
        var events = new SkeletonEventKey[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"{path}[{i}]";
            var key = Object(list[i], at);
            var number = Number(key, "int", at, 0);
            // NumberOf has already held the size to about 1e9, below int.MaxValue, so the cast to
            // int cannot overflow.
            if (number != MathF.Floor(number) || MathF.Abs(number) > int.MaxValue) throw new FormatException($"{at}.int: expected a whole number");
            events[i] = new SkeletonEventKey(Time(key, at, i > 0 ? events[i - 1].Time : 0), String(key, "name", at), (int)number,
                Number(key, "float", at, 0), key["string"] is null ? "" : String(key, "string", at));
        }
        return events;
    }

    /// <summary>
    /// Guards every key list before its reader allocates arrays for it. The list returned is never
    /// empty, which KeyFrames requires and which lets SkeletonAnimationData take the last time of
    /// each timeline.
    /// </summary>
    private static JsonArray KeyList(JsonNode? node, string path, ref int keys)
    {
        var list = node as JsonArray ?? throw new FormatException($"{path}: expected an array of keys");
        if (list.Count == 0) throw new FormatException($"{path}: expected at least one key");
        keys += list.Count;
        if (keys > MaxKeys) throw new FormatException($"{path}: the file has more than {MaxKeys} keys");
        return list;
    }

    /// <summary>
    /// The first key is compared with 0, so negative times are refused. Equal times are allowed and
    /// make a sudden jump: of two keys at 1.0, KeyFrames.KeyBefore picks the later one once the
    /// time reaches 1.0.
    /// </summary>
    private static float Time(JsonObject key, string path, float previous)
    {
        var time = Number(key, "time", path, 0);
        if (time < previous) throw new FormatException($"{path}.time: keys run in time order");
        return time;
    }

    /// <summary>
    /// Accepts a missing curve (linear), one of two names, or four Bézier numbers; anything else is
    /// a fault.
    /// </summary>
    private static KeyCurve Curve(JsonNode? node, string path)
    {
        switch (node)
        {
            case null:
                return KeyCurve.Linear;
            case JsonValue v when v.TryGetValue<string>(out var s):
                return s switch
                {
                    "linear" => KeyCurve.Linear,
                    "stepped" => KeyCurve.Stepped,
                    _ => throw new FormatException($"{path}: expected \"linear\", \"stepped\" or [x1, y1, x2, y2]"),
                };
            case JsonArray { Count: 4 } a:
                var x1 = NumberOf(a[0], $"{path}[0]");
                var x2 = NumberOf(a[2], $"{path}[2]");
                // With both x values in 0..1 the curve never runs backwards in time, so KeyCurve
                // has one solution to find for each moment. The y values are free and may
                // overshoot: [0.3, 1.5, 0.7, 1] is at 1.0625 of the change at half the time.
                if (x1 is < 0 or > 1 || x2 is < 0 or > 1) throw new FormatException($"{path}: control point times lie in 0..1");
                return new KeyCurve(CurveKind.Bezier, x1, NumberOf(a[1], $"{path}[1]"), x2, NumberOf(a[3], $"{path}[3]"));
            default:
                throw new FormatException($"{path}: expected \"linear\", \"stepped\" or [x1, y1, x2, y2]");
        }
    }

    /// <summary>
    /// The fallback covers only a missing or null node. A value that is present but unreadable is a
    /// fault even where a fallback exists.
    /// </summary>
    private static Color ColorOf(JsonNode? node, string path, Color? fallback)
    {
        if (node is null && fallback is { } f) return f;
        if (node is JsonValue v && v.TryGetValue<string>(out var text) && Color.TryParseHex(text, out var c)) return c;
        throw new FormatException($"{path}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    private static JsonObject Object(JsonNode? node, string path) =>
        node as JsonObject ?? throw new FormatException($"{path}: expected an object");

    /// <summary>
    /// An optional array may be missing or null and then reads as empty, but a value of another
    /// type is a fault either way. An empty path means the file's top level, where the message
    /// starts with the bare name.
    /// </summary>
    private static JsonArray Array(JsonObject json, string name, string path, bool required = true)
    {
        var at = path.Length == 0 ? name : $"{path}.{name}";
        return json[name] switch
        {
            JsonArray a => a,
            null when !required => [],
            _ => throw new FormatException($"{at}: expected an array"),
        };
    }

    private static string String(JsonObject json, string name, string path) =>
        json[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0
            ? s
            : throw new FormatException($"{path}.{name}: expected a name");

    /// <summary>
    /// Uses the fallback for a missing or null value only; a value of the wrong type goes on to
    /// NumberOf and throws.
    /// </summary>
    private static float Number(JsonObject json, string name, string path, float fallback)
    {
        var node = json[name];
        return node is null ? fallback : NumberOf(node, path.Length == 0 ? name : $"{path}.{name}");
    }

    /// <summary>
    /// Takes JSON numbers only, so "5" in quotes is refused. The value is checked as a double and
    /// limited to under 1e9 in size before narrowing, so the float returned is always finite.
    /// </summary>
    private static float NumberOf(JsonNode? node, string path)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e9)
            return (float)d;
        throw new FormatException($"{path}: expected a number, got {node?.ToJsonString() ?? "null"}");
    }

}
