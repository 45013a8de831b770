using System.Collections;
using System.Text;
using Corvane.Engine;

namespace Corvane;

// Release: every packaged list file and bundle is copied, one a frame, into the writable data folder.
public sealed partial class ZEBFrame_GameManager
{
    /// <summary>Releases the package's files into <see cref="Util.dataPath"/>, then runs the extraction.</summary>
    public IEnumerator OnReleaseResource()
    {
        var source = Util.wwwPath;
        if (_application.Platform != DevicePlatform.Android) source = "file://" + source;
        yield return ReleaseFile(source, Util.dataPath, "ChannelId.txt", true);
        yield return ReleaseFile(source, Util.dataPath, HallListName, true);

        var hallList = Util.dataPath + HallListName;
        if (!File.Exists(hallList))
        {
            StartupFault.Report("The hall list " + HallListName + " is missing from the package and the data folder; start-up stops.");
            yield break;
        }
        foreach (var name in LoadFilesMap(File.ReadAllText(hallList)).Keys)
            yield return ReleaseFile(source, Util.dataPath, name, false);

        foreach (var module in AppInfo.InPackGameName)
        {
            var moduleSource = source + module + "/";
            var moduleTarget = Util.dataPath + module + "/";
            yield return ReleaseFile(moduleSource, moduleTarget, ModuleListName(module), true);
            var moduleList = moduleTarget + ModuleListName(module);
            if (!File.Exists(moduleList)) continue;
            foreach (var name in LoadFilesMap(File.ReadAllText(moduleList)).Keys)
                yield return ReleaseFile(moduleSource, moduleTarget, name, false);
        }
        yield return OnExtractResource();
    }

    /// <summary>
    /// Copies one file from the package URL folder <paramref name="localPath"/> into
    /// <paramref name="writePath"/>: a list file as text, a bundle as bytes; other names are skipped.
    /// The copy is written under a temporary name and renamed into place, so a crash mid-copy never
    /// leaves a half-written file under the real name.
    /// </summary>
    public static IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isFiles)
    {
        if ((isFiles || name.EndsWith(".abdata", StringComparison.Ordinal)) && IsSafeKey(name))
        {
            Directory.CreateDirectory(writePath);
            var read = Main.Inst.World.Urls.Read(localPath + name);
            yield return read;
            if (read.Error.Length == 0)
            {
                var bytes = isFiles ? Encoding.UTF8.GetBytes(read.Text) : read.Bytes;
                WriteInPlace(writePath + name, bytes);
            }
            else
            {
                Util.LogWarning((isFiles ? "本地ini不存在 " : "本地文件不存在 ") + localPath + name);
            }
        }
        yield return WaitEndOfFrame.Instance;
    }

    // The temporary is made afresh and exclusively, which never follows a link at its name, so a link left there
    // cannot send the bytes outside the data folder; a link where the file itself goes is left alone.
    private static void WriteInPlace(string path, byte[] bytes)
    {
        if (new FileInfo(path).LinkTarget is not null)
        {
            Util.LogWarning("not released: " + path + " is a symbolic link, and a bundle is written only as a plain file");
            return;
        }
        var temporary = path + ".part";
        File.Delete(temporary);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
