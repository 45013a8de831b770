using System.Collections;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

// Game modules: one module's bundles at a time, loaded from its folder of the writable data folder.
public sealed partial class ZEBFrame_GameManager
{

    public static void UnloadGameAssetBundles()
    {
        gameModuleUnloading?.Invoke();
        ZEBFrame_ResourceManager.UnloadGameAssetBundles();
    }

    /// <summary>Development runs: told before a game module's bundles are dropped (the teardown report).</summary>
    internal static Action? gameModuleUnloading { get => AppHallState.Current.ModuleUnloading; set => AppHallState.Current.ModuleUnloading = value; }

    /// <summary>
    /// Switches to a game module: the previous module's bundles are dropped and the new module's are
    /// loaded; <paramref name="callback"/> then hears "ok", or "nofile" when the module has no list.
    /// A load still running is cancelled, so only the last module's bundles end up registered and only
    /// its callback is called.
    /// </summary>
    public static void LoadGameModule(string gameName, LuaFunction? callback)
    {
        AppInfo.moduleName = gameName;
        ZEBFrame_AppConst.Reset();
        LuaManager.inst?.InitGameLuaPath();
        AppHallState.Current.ModuleCallback = callback;
        if (ZEBFrame_AppConst.UseResourcesLoad)
        {
            AppHallState.Current.ModuleCallback?.Call("ok");
            return;
        }
        UnloadGameAssetBundles();
        Main.Inst.StopRoutine(AppHallState.Current.ModuleLoad);
        AppHallState.Current.ModuleGeneration++;
        AppHallState.Current.ModuleLoad = StartCoroutine(OnLoadGameModule(gameName));
    }

    public static IEnumerator OnLoadGameModule(string gameName)
    {
        var listPath = Util.dataPath + gameName + "/" + ModuleListName(gameName);
        // A development run serves a module from its sources: its bundles are packed from _Game/<module>/ first.
        var sources = ZEBFrame_AppConst.LuaBundleMode ? null : ZEBFrame_AppConst.GamePath;
        if (sources is not null && Directory.Exists(sources) && IsSafeKey(gameName))
        {
            try
            {
                BundlePacker.PackDevelopmentModule(sources, gameName, Util.dataPath + gameName);
            }
            catch (PackException e)
            {
                Util.LogError($"游戏 {gameName} 打包失败 / module '{gameName}' did not pack: {e.Message}");
            }
        }
        if (!File.Exists(listPath))
        {
            Util.LogError("!!游戏目录不存在：" + gameName);
            Util.LogError($"游戏 {gameName} 不存在 / no module '{gameName}': looked for " +
                (sources is null ? "" : $"its sources in {sources}/ and ") + $"its list {listPath}");
            AppHallState.Current.ModuleCallback?.Call("nofile");
            yield return null;
            yield break;
        }
        var list = FilesList.Parse(File.ReadAllText(listPath));
        var generation = AppHallState.Current.ModuleGeneration;
        foreach (var name in list.Values.Keys)
            yield return ModuleExtractFile(gameName, name, true, list, generation);
        AppHallState.Current.ModuleCallback?.Call("ok");
        yield return null;
    }

    /// <summary>Loads one bundle of a game module and registers it.</summary>
    public static IEnumerator ModuleExtractFile(string gameName, string fileName, bool isEncrypted) =>
        ModuleExtractFile(gameName, fileName, isEncrypted, null, AppHallState.Current.ModuleGeneration);

    private static IEnumerator ModuleExtractFile(string gameName, string fileName, bool isEncrypted, FilesList? list, int generation)
    {
        if (!fileName.EndsWith(".abdata", StringComparison.Ordinal) || !IsSafeKey(fileName)) yield break;
        var path = Util.dataPath + gameName + "/" + fileName;
        var opening = OpenBundle(path, fileName, list, isEncrypted, out var refused);
        if (opening is null)
        {
            // A refused file is logged as such; this line says the file is missing.
            if (!refused) Util.LogError("--游戏文件不存在:" + fileName);
            yield break;
        }
        yield return opening;
        if (generation != AppHallState.Current.ModuleGeneration)
        {
            opening.Bundle?.Unload(unloadLoadedObjects: true);
            yield break;
        }
        if (opening.Bundle is null) Util.LogError("--游戏资源bundle is null:" + fileName);
        else ZEBFrame_ResourceManager.AddBundle(fileName, opening.Bundle, true);
    }
}
