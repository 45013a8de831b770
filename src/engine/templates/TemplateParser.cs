/*
 * Parses template and scene bytes into TemplateNode trees, from which TemplateBuilder makes scene
 * objects. Both entry points get a JsonObject from ContentReader and pass each root to
 * TryReadNode, which calls itself for children. A structural error, such as a child that is not an
 * object, fails the whole parse, while a misshapen placement value keeps its fallback and is noted
 * in the node's Problems. Component type names and field values are not checked against real types
 * until the objects are built.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>Reads the JSON of templates (.prefab) and scenes (.scene); the schema is in docs/content-formats.md.</summary>
internal static class TemplateParser
{
    public static bool TryParseTemplate(byte[] json, out TemplateNode root, out string error)
    {
        root = null!;
        if (!ContentReader.TryParseJsonObject(json, out var obj, out error)) return false;
        // The root has an empty location, so its errors begin with its name alone.
        return TryReadNode(obj, "", out root, out error);
    }

    /// <summary>A scene file: {"objects": [node, ...]}.</summary>
    public static bool TryParseScene(byte[] json, out List<TemplateNode> roots, out string error)
    {
        roots = new List<TemplateNode>();
        if (!ContentReader.TryParseJsonObject(json, out var obj, out error)) return false;
        if (obj["objects"] is not JsonArray objects)
        {
            error = "a scene has an \"objects\" array";
            return false;
        }
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject node)
            {
                error = $"objects[{i}]: not an object";
                return false;
            }
            // One unreadable root fails the whole scene; roots then holds only those read before
            // it.
            if (!TryReadNode(node, $"objects[{i}]", out var root, out error)) return false;
            roots.Add(root);
        }
        return true;
    }

    /// <summary>
    /// The where text is the location quoted in errors and grows with depth, as in "objects[0]
    /// 'Car'/children[1] 'Wheel'".
    /// </summary>
    private static bool TryReadNode(JsonObject json, string where, out TemplateNode node, out string error)
    {
        node = new TemplateNode();
        error = "";
        try
        {
            // The name is read first so that later errors can quote it. These casts throw on a
            // wrong kind, and the catch below then fails the node and with it the file.
            node.Name = (string?)json["name"] ?? "";
            node.Active = (bool?)json["active"] ?? true;
            node.Layer = (string?)json["layer"];
            // a placement value of the wrong shape keeps its default and is reported; the rest is built
            var problems = node.Problems;
            if (json["transform"] is JsonObject t)
            {
                node.Position = Vec3(t, "transform", "position", Vector3.Zero, problems);
                node.EulerAngles = Vec3(t, "transform", "rotation", Vector3.Zero, problems);
                node.Scale = Vec3(t, "transform", "scale", Vector3.One, problems);
            }
            else if (json["transform"] is { } notTransform)
            {
                problems.Add($"transform: expected an object, got {notTransform.ToJsonString()}");
            }
            if (json["rect"] is JsonObject r)
            {
                // This block runs after the transform one and overwrites position, rotation and
                // scale, so the rect wins when a node has both.
                node.IsUi = true;
                node.AnchorMin = Vec2(r, "anchorMin", node.AnchorMin, problems);
                node.AnchorMax = Vec2(r, "anchorMax", node.AnchorMax, problems);
                node.Pivot = Vec2(r, "pivot", node.Pivot, problems);
                node.SizeDelta = Vec2(r, "sizeDelta", node.SizeDelta, problems);
                node.AnchoredPosition = Vec2(r, "anchoredPosition", Vector2.Zero, problems);
                // X and Y stay zero because the builder takes only Z from Position for a UiRect;
                // AnchoredPosition gives the rest.
                node.Position = new Vector3(0, 0, Number(r, "z", problems));
                node.EulerAngles = Vec3(r, "rect", "rotation", Vector3.Zero, problems);
                node.Scale = Vec3(r, "rect", "scale", Vector3.One, problems);
            }
            else if (json["rect"] is { } notRect)
            {
                // The node still becomes a UI object, with default anchors and size.
                node.IsUi = true;
                problems.Add($"rect: expected an object, got {notRect.ToJsonString()}");
            }
            if (json["components"] is JsonArray components)
            {
                foreach (var c in components)
                {
                    if (c is not JsonObject co || (string?)co["type"] is not { Length: > 0 } type)
                    {
                        error = $"{Describe(where, node.Name)}: a component needs a \"type\"";
                        return false;
                    }
                    // Kept as raw JSON, because converting the values needs the member types,
                    // which are known only once the component type is found.
                    var fields = co["fields"] as JsonObject ?? new JsonObject();
                    node.Components.Add(new ComponentData(type, (bool?)co["enabled"] ?? true, fields));
                }
            }

            if (json["children"] is JsonArray children)
            {
                for (var i = 0; i < children.Count; i++)
                {
                    var at = $"{Describe(where, node.Name)}/children[{i}]";
                    if (children[i] is not JsonObject child)
                    {
                        error = $"{at}: not an object";
                        return false;
                    }
                    if (!TryReadNode(child, at, out var childNode, out error)) return false;
                    node.Children.Add(childNode);
                }
            }

            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            // An error thrown while reading a child is caught in the child's own call, so the text
            // names the innermost node.
            error = $"{Describe(where, node.Name)}: {e.Message}";
            return false;
        }
    }

    private static string Describe(string where, string name) => where.Length == 0 ? $"'{name}'" : $"{where} '{name}'";

    private static Vector2 Vec2(JsonObject rect, string key, Vector2 fallback, List<string> problems)
    {
        if (rect[key] is not { } node) return fallback;
        if (FieldValues.TryVector(node, 2, out var v)) return new Vector2(v.X, v.Y);
        problems.Add($"rect.{key}: expected [x, y], got {node.ToJsonString()}");
        return fallback;
    }

    /// <summary>
    /// A missing key and a JSON null look the same to the indexer and give the fallback without a
    /// report. A position of [1, 2] also gives the fallback, but adds "transform.position: expected
    /// [x, y, z], got [1,2]" to problems.
    /// </summary>
    private static Vector3 Vec3(JsonObject owner, string ownerKey, string key, Vector3 fallback, List<string> problems)
    {
        if (owner[key] is not { } node) return fallback;
        if (FieldValues.TryVector(node, 3, out var v)) return new Vector3(v.X, v.Y, v.Z);
        problems.Add($"{ownerKey}.{key}: expected [x, y, z], got {node.ToJsonString()}");
        return fallback;
    }

    private static float Number(JsonObject rect, string key, List<string> problems)
    {
        if (rect[key] is not { } node) return 0;
        // TryGetValue returns false for a text instead of throwing, so a bad number is noted and
        // read as 0 rather than failing the file.
        if (node is JsonValue value && value.TryGetValue<double>(out var number)) return (float)number;
        problems.Add($"rect.{key}: expected a number, got {node.ToJsonString()}");
        return 0;
    }
}
