using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Corvane.Engine;

/// <summary>
/// Turns the bytes of a file into an asset in two stages: <see cref="Decode"/> (thread-safe, the
/// costly part: image and sound decoding, JSON parsing) and <see cref="Build"/> (main thread: the
/// asset object and what it refers to).
/// </summary>
internal static class AssetReader
{
    public static bool TryDecode(AssetKind kind, string path, byte[] bytes, IBackend backend, out object decoded, out string error)
    {
        decoded = bytes;
        error = "";
        switch (kind)
        {
            case AssetKind.Image:
                if (!backend.TryDecodeImage(bytes, Path.GetExtension(path).ToLowerInvariant(), out var image, out error)) return false;
                decoded = image;
                return true;
            case AssetKind.Audio:
                if (!backend.TryDecodeAudio(bytes, Path.GetExtension(path).ToLowerInvariant(), out var audio, out error)) return false;
                decoded = audio;
                return true;
            case AssetKind.Template:
                if (!TemplateParser.TryParseTemplate(bytes, out var node, out error)) return false;
                decoded = node;
                return true;
            case AssetKind.Material:
                if (!TryParseJsonObject(bytes, out var json, out error)) return false;
                decoded = json;
                return true;
            case AssetKind.Font or AssetKind.Text:
                return true;
            default:
                error = $"'{path}' is not an asset type the engine reads";
                return false;
        }
    }

    /// <summary>Builds the asset of <paramref name="type"/>; a sprite is built on its texture, which <paramref name="texture"/> supplies.</summary>
    public static Asset Build(AssetKind kind, Type type, string name, object decoded, AssetSource source, Func<Texture>? texture = null)
    {
        Asset asset = kind switch
        {
            AssetKind.Image when type == typeof(Sprite) => Sprite.Whole(texture!()),
            AssetKind.Image => new Texture(name, (DecodedImage)decoded),
            AssetKind.Audio => new AudioClip(name, (DecodedAudio)decoded),
            AssetKind.Font => new Font(name, (byte[])decoded),
            AssetKind.Text => new TextAsset(name, (byte[])decoded),
            AssetKind.Template => new ObjectTemplate(name, (TemplateNode)decoded, source),
            AssetKind.Material => MaterialReader.Read(name, (JsonObject)decoded, source),
            _ => throw new InvalidOperationException($"No asset is built from {kind}."),
        };
        asset.Bundle = source.Bundle;
        return asset;
    }

    // A repeated key would otherwise surface as an exception the first time the object is read.
    private static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false };

    public static bool TryParseJsonObject(byte[] bytes, out JsonObject json, out string error)
    {
        json = null!;
        // checked first: the parser leaves strings undecoded, so a bad one would throw later, when read
        if (!Utf8.IsValid(bytes))
        {
            error = "the JSON text is not valid UTF-8";
            return false;
        }
        try
        {
            if (JsonNode.Parse(bytes, documentOptions: s_strict) is JsonObject obj)
            {
                json = obj;
                error = "";
                return true;
            }
            error = "the JSON text is not an object";
        }
        catch (JsonException e)
        {
            // the parser counts lines and bytes from 0 and appends them to its message
            var message = e.Message;
            foreach (var marker in (string[])[" Path: ", " LineNumber: "])
            {
                var suffix = message.IndexOf(marker, StringComparison.Ordinal);
                if (suffix > 0) message = message[..suffix];
            }
            error = e.LineNumber is { } line
                ? $"bad JSON at line {line + 1}, byte {e.BytePositionInLine + 1}: {message}"
                : $"bad JSON: {message}";
        }
        return false;
    }
}
