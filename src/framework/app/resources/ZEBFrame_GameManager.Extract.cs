using System.Collections;
using System.Security.Cryptography;
using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

// Extraction: the hall's bundles are opened from the writable data folder and registered; then the
// build markers are written and Lua starts. Lua reloads all or some hall bundles the same way.
public sealed partial class ZEBFrame_GameManager
{
    /// <summary>Loads every hall bundle of the hall list, then writes the markers and starts Lua.</summary>
    public IEnumerator OnExtractResource()
    {
        yield return HallExtractFile(Util.dataPath, HallListName, true, false);
        if (_filesContent is not null)
        {
            _filesList = FilesList.Parse(_filesContent);
            _filesMap = _filesList.Values;
            foreach (var name in _filesMap.Keys)
                yield return HallExtractFile(Util.dataPath, name, false, true);
        }
        OnExtractResourceFinish();
        _filesContent = null;
        _filesMap = null;
        _filesList = null;
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Loads one hall file: the list file's text, or a bundle that is registered with the asset cache.</summary>
    public IEnumerator HallExtractFile(string writePath, string name, bool isFiles, bool isEncrypted)
    {
        if ((isFiles || name.EndsWith(".abdata", StringComparison.Ordinal) || name.EndsWith(".mp4", StringComparison.Ordinal)) && IsSafeKey(name))
        {
            var path = writePath + name;
            if (isFiles)
            {
                if (File.Exists(path)) _filesContent = File.ReadAllText(path);
            }
            else
            {
                AssetBundle? bundle = null;
                if (OpenBundle(path, name, _filesList, isEncrypted, out _) is { } opening)
                {
                    yield return opening;
                    bundle = opening.Bundle;
                }
                if (bundle is not null) ZEBFrame_ResourceManager.AddBundle(name, bundle, false);
                else Util.LogError("ExtractFile no bundle " + name);
            }
        }
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>Writes the build markers, then starts Lua.</summary>
    public void OnExtractResourceFinish()
    {
        WriteResourceBuildTime();
        LuaManager.inst?.InitStart();
    }

    /// <summary>Unloads and reloads every hall bundle of the hall list; then calls <paramref name="completeCallback"/>.</summary>
    public void ReloadHallAssetBundles(LuaFunction? completeCallback) => StartCoroutine(DoReloadHallAssetBundles(completeCallback));

    public IEnumerator DoReloadHallAssetBundles(LuaFunction? comp)
    {
        var list = FilesList.Parse(File.ReadAllText(Util.dataPath + HallListName));
        ZEBFrame_ResourceManager.UnloadHallAssetBundles();
        _filesList = list;
        foreach (var name in list.Values.Keys)
            yield return HallExtractFile(Util.dataPath, name, false, true);
        _filesList = null;
        if (comp is null) yield break;
        comp.Call();
        _filesContent = null;
        _filesMap = null;
    }

    public void UnloadSomeHallAssetBundles(string[] assetNameList) => ZEBFrame_ResourceManager.UnloadSomeHallAssetBundles(assetNameList);

    /// <summary>Reloads the named hall bundles (names without ".abdata"); Lua unloads them first.</summary>
    public void ReloadSomeHallAssetBundles(string[] assetNameList, LuaFunction? callback)
    {
        if (ZEBFrame_AppConst.UseResourcesLoad)
        {
            callback?.Call();
            return;
        }
        StartCoroutine(DoReloadSomeHallAssetBundles(assetNameList, callback));
    }

    public IEnumerator DoReloadSomeHallAssetBundles(string[] assetNameList, LuaFunction? callback)
    {
        for (var i = 0; i < assetNameList.Length; i++)
            yield return HallExtractFile(Util.dataPath, assetNameList[i] + ".abdata", false, true);
        callback?.Call();
    }

    /// <summary>
    /// Starts opening a bundle file over frames, or null when there is none to open: the file is
    /// missing, or (<paramref name="refused"/>) its list entry gives an MD5 and a size that the file
    /// does not have (a damaged or partly downloaded file, which is logged), or it does not read.
    /// </summary>
    private static BundleOpening? OpenBundle(string path, string name, FilesList? list, bool isEncrypted, out bool refused)
    {
        refused = false;
        if (!File.Exists(path)) return null;
        var bundles = Main.Inst.World.Bundles;
        var checksums = AppInfo.VerifyBundles ? list?.Checksums : null;
        if (!isEncrypted && (checksums is null || !checksums.ContainsKey(name))) return bundles.OpenFileOverFrames(path);
        try
        {
            var content = File.ReadAllBytes(path);
            if (checksums is null || !checksums.TryGetValue(name, out var expected))
                return bundles.OpenBytesOverFrames(ZEBFrame_EncryptionFile.Unwrap(path, content));
            refused = !Matches(path, content, expected);
            if (refused) return null;
            return bundles.OpenBytesOverFrames(isEncrypted ? ZEBFrame_EncryptionFile.Unwrap(path, content) : content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Util.LogError("cannot read bundle file " + name + ": " + e.Message);
            refused = true;
            return null;
        }
    }

    private static bool Matches(string path, byte[] content, (string Md5, long Size) expected)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(content));
        if (content.Length != expected.Size || md5 != expected.Md5)
        {
            Util.LogError($"bundle file {path} does not match its list entry: expected {expected.Size} bytes, md5 {expected.Md5}; found {content.Length} bytes, md5 {md5}");
            return false;
        }
        return true;
    }
}
