namespace Corvane.Engine;

/// <summary>
/// How bundle entries become assets: the type an entry loads as, its decoding and the asset built
/// from it. The world supplies the reader, so bundles need not know how object templates and
/// materials, which refer to other assets and build scene objects, are read.
/// </summary>
internal interface IAssetReader
{
    /// <summary>The concrete type to build for a request of <paramref name="requested"/> (null: any), or null when the kind cannot give one.</summary>
    Type? Resolve(AssetKind kind, Type? requested);

    /// <summary>Decodes an entry's bytes; thread-safe, since loads over frames decode on worker threads.</summary>
    bool TryDecode(AssetKind kind, string path, byte[] bytes, out object decoded, out string error);

    /// <summary>Builds the asset on the main thread; its references resolve against <paramref name="bundle"/>.</summary>
    Asset Build(AssetKind kind, Type type, string name, object decoded, AssetBundle bundle);
}
