using System.Collections;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

// Asset loads, at once or over frames. Each lookup tries the requested bundle, then the bundle of
// the same name prefixed with the current module's name.
public static partial class ZEBFrame_ResourceManager
{
    public static Asset? LoadAsset(string bundleName, string assetName) => LoadAsset<Asset>(bundleName, assetName);

    public static Sprite? LoadAssetSprite(string bundleName, string assetName) => LoadAsset<Sprite>(bundleName, assetName);

    /// <summary>An asset of type T, from the cache or loaded and cached; null when neither bundle has it.</summary>
    public static T? LoadAsset<T>(string bundleName, string assetName) where T : Asset
    {
        if (ZEBFrame_AppConst.UseResourcesLoad) return ResourcesLoad<T>(bundleName, assetName);
        if (TryGetObjectFromAssets(bundleName, assetName) is T cached && cached.IsAlive) return cached;
        if (LoadAssetBundle(bundleName)?.LoadAsset<T>(GetAssetName(assetName)) is { } asset)
        {
            AddObjToAssets(bundleName, assetName, asset);
            return asset;
        }
        var prefixed = ModulePrefixed(bundleName);
        if (TryGetObjectFromAssets(prefixed, assetName) is T cachedPrefixed && cachedPrefixed.IsAlive) return cachedPrefixed;
        if (LoadAssetBundle(prefixed)?.LoadAsset<T>(GetAssetName(assetName)) is not { } found) return null;
        AddObjToAssets(prefixed, assetName, found);
        return found;
    }

    /// <summary>Loads each named asset at once (nulls included), then passes the array to <paramref name="callback"/>.</summary>
    public static void LoadAssets(string bundleName, string[] assetNameList, LuaFunction? callback)
    {
        var results = new Asset?[assetNameList.Length];
        for (var i = 0; i < assetNameList.Length; i++) results[i] = LoadAsset(bundleName, assetNameList[i]);
        callback?.Call(results);
    }

    /// <summary>Loads an asset over frames; a cached one reaches <paramref name="callback"/> before this returns.</summary>
    public static void LoadAssetAsync(string bundleName, string assetName, Action<Asset?> callback) =>
        ZEBFrame_GameManager.StartCoroutine(OnLoadAssetAsync(bundleName, assetName, callback));

#pragma warning disable CVLUA001 // for C# callers; Lua uses the untyped form
    public static void LoadAssetAsync<T>(string bundleName, string assetName, Action<T?> callback) where T : Asset =>
        LoadAssetAsync(bundleName, assetName, asset => callback(asset as T));
#pragma warning restore CVLUA001

    /// <summary>
    /// Several loads over frames; <paramref name="callback"/> gets the results together, in the order
    /// the loads finished (a failed one as null). An empty list never calls it.
    /// </summary>
    public static void LoadAssetsAsync(string bundleName, string[] assetNameList, Action<Asset?[]> callback) =>
        LoadAssetsAsync<Asset>(bundleName, assetNameList, callback);

#pragma warning disable CVLUA001 // for C# callers; Lua uses the untyped form
    public static void LoadAssetsAsync<T>(string bundleName, string[] assetNameList, Action<T?[]> callback) where T : Asset
#pragma warning restore CVLUA001
    {
        var results = new List<T?>(assetNameList.Length);
        foreach (var name in assetNameList)
        {
            LoadAssetAsync<T>(bundleName, name, asset =>
            {
                results.Add(asset);
                if (results.Count == assetNameList.Length) callback([.. results]);
            });
        }
    }

    public static IEnumerator OnLoadAssetAsync(string bundleName, string assetName, Action<Asset?> callback)
    {
        if (ZEBFrame_AppConst.UseResourcesLoad)
        {
            callback(ResourcesLoad<Asset>(bundleName, assetName));
            yield break;
        }
        if (TryGetObjectFromAssets(bundleName, assetName) is { IsAlive: true } cached)
        {
            callback(cached);
            yield break;
        }
        if (LoadAssetBundle(bundleName) is { } bundle)
        {
            var loading = bundle.LoadAssetOverFrames(GetAssetName(assetName));
            yield return loading;
            if (loading.Asset is { } asset)
            {
                AddObjToAssets(bundleName, assetName, asset);
                callback(asset);
                yield break;
            }
        }
        var prefixed = ModulePrefixed(bundleName);
        if (TryGetObjectFromAssets(prefixed, assetName) is { IsAlive: true } cachedPrefixed)
        {
            callback(cachedPrefixed);
            yield break;
        }
        if (LoadAssetBundle(prefixed) is { } prefixedBundle)
        {
            var loading = prefixedBundle.LoadAssetOverFrames(GetAssetName(assetName));
            yield return loading;
            if (loading.Asset is { } asset)
            {
                // Filed under the requested name, which no bundle of this name backs: not cached.
                AddObjToAssets(bundleName, assetName, asset);
                callback(asset);
                yield break;
            }
        }
        callback(null);
    }

    /// <summary>
    /// Places a copy of an object template in the scene, named <paramref name="nodeName"/> (or the
    /// template's name), on the named layer, under <paramref name="parent"/> with its local placement.
    /// </summary>
    public static Transform? LoadPrefab(string bundleName, string prefabName, Transform? parent, string? nodeName, string? layerName)
    {
        if (LoadAsset(bundleName, prefabName) is not ObjectTemplate template)
        {
            Util.LogError("--LoadPrefab error:" + bundleName + "--" + prefabName);
            return null;
        }
        var copy = template.Instantiate(parent);
        copy.Name = nodeName ?? prefabName;
        if (layerName is not null) copy.TrySetLayer(layerName);
        return copy.Transform;
    }
}
