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
            if (!TryReadNode(node, $"objects[{i}]", out var root, out error)) return false;
            roots.Add(root);
        }
        return true;
    }

    private static bool TryReadNode(JsonObject json, string where, out TemplateNode node, out string error)
    {
        node = new TemplateNode();
        error = "";
        try
        {
            node.Name = (string?)json["name"] ?? "";
            node.Active = (bool?)json["active"] ?? true;
            node.Layer = (string?)json["layer"];
            if (json["transform"] is JsonObject t)
            {
                node.Position = Vec3(t["position"], Vector3.Zero);
                node.EulerAngles = Vec3(t["rotation"], Vector3.Zero);
                node.Scale = Vec3(t["scale"], Vector3.One);
            }
            if (json["rect"] is JsonObject r)
            {
                node.IsUi = true;
                node.AnchorMin = Vec2(r["anchorMin"], node.AnchorMin);
                node.AnchorMax = Vec2(r["anchorMax"], node.AnchorMax);
                node.Pivot = Vec2(r["pivot"], node.Pivot);
                node.SizeDelta = Vec2(r["sizeDelta"], node.SizeDelta);
                node.AnchoredPosition = Vec2(r["anchoredPosition"], Vector2.Zero);
                node.Position = new Vector3(0, 0, (float?)r["z"] ?? 0);
                node.EulerAngles = Vec3(r["rotation"], Vector3.Zero);
                node.Scale = Vec3(r["scale"], Vector3.One);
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
            error = $"{Describe(where, node.Name)}: {e.Message}";
            return false;
        }
    }

    private static string Describe(string where, string name) => where.Length == 0 ? $"'{name}'" : $"{where} '{name}'";

    private static Vector2 Vec2(JsonNode? node, Vector2 fallback) =>
        node is null ? fallback : FieldValues.TryVector(node, 2, out var v) ? new Vector2(v.X, v.Y) : throw new FormatException($"expected [x, y], got {node.ToJsonString()}");

    private static Vector3 Vec3(JsonNode? node, Vector3 fallback) =>
        node is null ? fallback : FieldValues.TryVector(node, 3, out var v) ? new Vector3(v.X, v.Y, v.Z) : throw new FormatException($"expected [x, y, z], got {node.ToJsonString()}");
}
