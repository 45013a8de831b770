using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The registry of loaded bundles and the cache of assets taken from them, with the hall's and the
/// current game module's held apart so a module can be dropped as a whole. Bundle names are file
/// names without ".abdata"; a bundle whose name ends with "lua" holds Lua sources and goes to the
/// script loader instead. Main thread only.
/// </summary>
public static partial class ZEBFrame_ResourceManager
{
    // The running hall's bundles and assets.
    public static Dictionary<string, AssetBundle> CommonBundles => AppHallState.Current.CommonBundles;
    public static Dictionary<string, AssetBundle> GameBundles => AppHallState.Current.GameBundles;
    public static Dictionary<string, Asset> CommonAssets => AppHallState.Current.CommonAssets;
    public static Dictionary<string, Asset> GameAssets => AppHallState.Current.GameAssets;
    public static Dictionary<string, Asset> LocalCommonAssets => AppHallState.Current.LocalCommonAssets;
    public static Dictionary<string, Asset> LocalGameAssets => AppHallState.Current.LocalGameAssets;

    /// <summary>
    /// Registers a loaded bundle under its name without ".abdata", replacing (not unloading) an earlier
    /// one. Lookups lower-case the name they are given, so a name with capitals is registered as it is
    /// but can never be found: that is logged as a warning.
    /// </summary>
    public static void AddBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        name = name.Replace(ZEBFrame_AppConst.ExtName, "", StringComparison.Ordinal);
        if (name.EndsWith("lua", StringComparison.Ordinal))
        {
            ZEBFrame_LuaLoader.inst.AddSearchBundle(name, bundle, isGameModule);
            return;
        }
        if (name != name.ToLowerInvariant())
            Util.LogWarning("bundle name " + name + " has capital letters: lookups lower-case the name, so it cannot be found");
        bundle.Name = name.ToLowerInvariant();
        (isGameModule ? GameBundles : CommonBundles)[name] = bundle;
    }

    /// <summary>Unloads one bundle with everything loaded from it; the asset caches are left as they are.</summary>
    public static void UnloadBundle(string name, bool isGameModule)
    {
        var key = name.Replace(ZEBFrame_AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();
        var bundles = isGameModule ? GameBundles : CommonBundles;
        if (!bundles.Remove(key, out var bundle)) return;
        bundle.Unload(unloadLoadedObjects: true);
    }

    public static void UnloadHallAssetBundles() => UnloadAll(CommonBundles, CommonAssets, LocalCommonAssets);

    public static void UnloadGameAssetBundles() => UnloadAll(GameBundles, GameAssets, LocalGameAssets);

    /// <summary>Unloads the named hall bundles, then empties the whole hall asset cache.</summary>
    public static void UnloadSomeHallAssetBundles(string[] assetNameList)
    {
        if (ZEBFrame_AppConst.UseResourcesLoad) LocalCommonAssets.Clear();
        foreach (var name in assetNameList) UnloadBundle(name, false);
        CommonAssets.Clear();
        ReleaseUnused();
    }

    /// <summary>A registered bundle by name (lower-cased first); the hall's wins over the module's.</summary>
    public static AssetBundle? LoadAssetBundle(string bundleName)
    {
        var key = bundleName.ToLowerInvariant();
        return CommonBundles.TryGetValue(key, out var bundle) ? bundle : GameBundles.GetValueOrDefault(key);
    }

    /// <summary>The asset name a bundle is searched with: no folder, cut before the first ".", lower case.</summary>
    public static string GetAssetName(string assetName) =>
        assetName[(assetName.LastIndexOf('/') + 1)..].Split('.')[0].ToLowerInvariant();

    /// <summary>The cached asset of a registered bundle, or null.</summary>
    public static Asset? TryGetObjectFromAssets(string bundleName, string assetName)
    {
        if (CommonBundles.ContainsKey(bundleName)) return CommonAssets.GetValueOrDefault(bundleName + assetName);
        if (GameBundles.ContainsKey(bundleName)) return GameAssets.GetValueOrDefault(bundleName + assetName);
        return null;
    }

    /// <summary>Caches an asset of a registered bundle; the first object cached under a name stays.</summary>
    public static void AddObjToAssets(string bundleName, string assetName, Asset obj)
    {
        var assets = CommonBundles.ContainsKey(bundleName) ? CommonAssets : GameBundles.ContainsKey(bundleName) ? GameAssets : null;
        assets?.TryAdd(bundleName + assetName, obj);
    }

    /// <summary>The loader of the built-in-resources mode, which is off: nothing.</summary>
#pragma warning disable CVLUA001 // for C# callers; Lua loads through the bundles
    public static T? ResourcesLoad<T>(string bundleName, string assetName) where T : Asset => null;
#pragma warning restore CVLUA001

    private static void UnloadAll(Dictionary<string, AssetBundle> bundles, Dictionary<string, Asset> assets, Dictionary<string, Asset> local)
    {
        if (ZEBFrame_AppConst.UseResourcesLoad) local.Clear();
        foreach (var bundle in bundles.Values) bundle.Unload(unloadLoadedObjects: true);
        bundles.Clear();
        assets.Clear();
        ReleaseUnused();
    }

    private static void ReleaseUnused() => Main.Inst.World.Bundles.ReleaseUnusedAssets();

    private static string ModulePrefixed(string bundleName) => AppInfo.moduleName.ToLowerInvariant() + "_" + bundleName;
}
