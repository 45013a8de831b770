using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Corvane.Engine;

/// <summary>
/// Reads every asset kind of a world: media through <see cref="MediaReader"/> with the world's
/// codecs, object templates and materials here, since they refer to other assets and build into
/// the world. Decoding (thread-safe, the costly part: image and sound decoding, JSON parsing) and
/// building (main thread: the asset and what it refers to) are separate stages.
/// </summary>
internal sealed class ContentReader(World world) : IAssetReader
{
    // A repeated key would otherwise surface as an exception the first time the object is read.
    private static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false };

    public Type? Resolve(AssetKind kind, Type? requested) => ResolveType(kind, requested);

    public bool TryDecode(AssetKind kind, string path, byte[] bytes, out object decoded, out string error) =>
        TryDecode(kind, path, bytes, world.Codecs, out decoded, out error);

    public Asset Build(AssetKind kind, Type type, string name, object decoded, AssetBundle bundle) =>
        Build(kind, type, name, decoded, new AssetSource(world, bundle, folder: null));

    /// <summary>The concrete type to build for a request of <paramref name="requested"/>, or null when the kind cannot give one.</summary>
    public static Type? ResolveType(AssetKind kind, Type? requested)
    {
        if (requested is null || requested == typeof(Asset) || requested == typeof(EngineObject) || requested == typeof(object))
            return DefaultType(kind);
        if (kind == AssetKind.Image && requested == typeof(Sprite)) return typeof(Sprite);
        var natural = DefaultType(kind);
        return natural is not null && requested.IsAssignableFrom(natural) ? natural : null;
    }

    public static bool TryDecode(AssetKind kind, string path, byte[] bytes, MediaCodecs codecs, out object decoded, out string error)
    {
        decoded = bytes;
        switch (kind)
        {
            case AssetKind.Template:
                if (!TemplateParser.TryParseTemplate(bytes, out var node, out error)) return false;
                decoded = node;
                return true;
            case AssetKind.Material:
                if (!TryParseJsonObject(bytes, out var json, out error)) return false;
                decoded = json;
                return true;
            case AssetKind.Skeleton:
                if (!TryParseJsonObject(bytes, out var skeleton, out error) || !SkeletonDataReader.TryRead(skeleton, out var parsed, out error)) return false;
                decoded = parsed;
                return true;
            case AssetKind.Timeline:
                if (!TryParseJsonObject(bytes, out var tracks, out error) || !TimelineReader.TryRead(tracks, out var timeline, out error)) return false;
                decoded = timeline;
                return true;
            default:
                return MediaReader.TryDecode(kind, path, bytes, codecs.Images, codecs.Sounds, out decoded, out error);
        }
    }

    /// <summary>Builds the asset of <paramref name="type"/>; a sprite is built on its texture, which <paramref name="texture"/> supplies.</summary>
    public static Asset Build(AssetKind kind, Type type, string name, object decoded, AssetSource source, Func<Texture>? texture = null)
    {
        var asset = kind switch
        {
            AssetKind.Template => new ObjectTemplate(name, (TemplateNode)decoded, source),
            AssetKind.Material => MaterialReader.Read(name, (JsonObject)decoded, source),
            AssetKind.Skeleton => BuildSkeleton(name, (SkeletonDataReader.Parsed)decoded, source),
            AssetKind.Timeline => ((Timeline)decoded).Copy(name),
            _ => MediaReader.Build(kind, type, name, decoded, texture),
        };
        asset.Bundle = source.Bundle;
        return asset;
    }

    /// <summary>The largest JSON asset text; bundles own the bound (<see cref="AssetBundle.MaxJsonBytes"/>).</summary>
    public const long MaxJsonBytes = AssetBundle.MaxJsonBytes;

    public static bool TryParseJsonObject(byte[] bytes, out JsonObject json, out string error)
    {
        json = null!;
        if (bytes.Length > MaxJsonBytes)
        {
            error = TooLarge(bytes.Length);
            return false;
        }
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

    /// <summary>The error for a JSON text of <paramref name="bytes"/> bytes, over <see cref="MaxJsonBytes"/>.</summary>
    public static string TooLarge(long bytes) =>
        $"the JSON text is {bytes} bytes, more than the {MaxJsonBytes >> 20} MiB a JSON asset (scene, template, material, skeleton, timeline) may be";

    // A sheet that does not resolve is logged; the skeleton then draws nothing, as one without a sheet.
    private static SkeletonData BuildSkeleton(string name, SkeletonDataReader.Parsed parsed, AssetSource source)
    {
        var data = parsed.Create(name);
        if (parsed.Sheet is { } reference)
        {
            data.Sheet = source.Resolve(reference, typeof(Texture), out var error) as Texture;
            if (data.Sheet is null) source.World.Application.Log(LogSeverity.Error, $"skeleton '{name}': sheet: {error}");
        }
        return data;
    }

    private static Type? DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Material => typeof(Material),
        AssetKind.Skeleton => typeof(SkeletonData),
        AssetKind.Timeline => typeof(Timeline),
        _ => MediaReader.DefaultType(kind),
    };
}
