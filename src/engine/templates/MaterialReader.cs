/*
 * Builds a Material from parsed JSON in one pass. The shader is looked up first, because the
 * Material is constructed with it; colours, floats, vectors and textures are then set in turn,
 * with FieldValues doing the conversion. A bad entry is logged through the local function Bad and
 * skipped, so Read still returns a material with the rest.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// Reads a material file: {"shader": name, "colors": {name: colour}, "floats": {name: number},
/// "vectors": {name: [x, y, z, w]}, "textures": {name: asset reference}}. A value that does not
/// read is logged and left out.
/// </summary>
internal static class MaterialReader
{
    public static Material Read(string name, JsonObject json, AssetSource source)
    {
        var world = source.World;
        void Bad(string property, string error) => world.Application.Log(LogSeverity.Error, $"material '{name}': {property}: {error}");
        var shader = "";
        if (json["shader"] is { } shaderNode)
        {
            if (shaderNode.GetValueKind() == JsonValueKind.String) shader = (string)shaderNode!;
            else Bad("shader", "expected a shader name");
        }
        var material = new Material(name, world.Shaders.Find(shader));
        // TryConvert asks for an object lookup, but neither a float nor a Texture conversion calls
        // it.
        SceneObject? noObjects(string _) => null;

        foreach (var (key, value) in json["colors"] as JsonObject ?? [])
        {
            if (value is not null && FieldValues.TryColor(value, out var c)) material.SetColor(key, c);
            else Bad(key, "expected a colour");
        }

        foreach (var (key, value) in json["floats"] as JsonObject ?? [])
        {
            // TryConvert refuses a JSON null for a float, so f is not null on success.
            if (FieldValues.TryConvert(value, typeof(float), source, noObjects, out var f, out var error)) material.SetFloat(key, (float)f!);
            else Bad(key, error);
        }

        foreach (var (key, value) in json["vectors"] as JsonObject ?? [])
        {
            if (value is not null && FieldValues.TryVector(value, 4, out var v)) material.SetVector(key, v);
            else Bad(key, "expected [x, y, z, w]");
        }

        foreach (var (key, value) in json["textures"] as JsonObject ?? [])
        {
            // A JSON null succeeds here and sets a null texture, unlike a null colour or number,
            // which is logged.
            if (FieldValues.TryConvert(value, typeof(Texture), source, noObjects, out var t, out var error)) material.SetTexture(key, (Texture?)t);
            else Bad(key, error);
        }

        return material;
    }
}
