/*
 * Checks the lines Util's log methods write, the folders it reports and the framework's constants.
 * The constructor attaches a LogCapture to the new world, so everything logged during a test lands
 * in _log. Tests read either the raw lines with their severity or, through Framework, the texts
 * behind one level tag. Tests that change static settings put them back in a finally block.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// Util.hasLog and HallFolders.Current are static. Classes in one collection do not run in
/// parallel, so none of them sees a value changed here.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class UtilLogTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly LogCapture _log;

    public UtilLogTests() => _log = new LogCapture(_world);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lines_carry_the_tick_stamp_the_level_and_the_severity()
    {
        Util.Log("hello");
        Util.LogWarning("careful");
        Util.LogError("broken 中文");

        // Requires exactly three lines in call order. Each starts with one to four digits,
        // possibly after a minus sign, then a tab and the level tag, as in "-1234", tab,
        // "[Log]hello".
        Assert.Collection(_log.Lines,
            l => { Assert.Matches(@"^-?\d{1,4}\t\[Log\]hello$", l.Text); Assert.Equal(LogSeverity.Info, l.Severity); },
            l => { Assert.Matches(@"^-?\d{1,4}\t\[Warn\]careful$", l.Text); Assert.Equal(LogSeverity.Warning, l.Severity); },
            l => { Assert.Matches(@"^-?\d{1,4}\t\[Error\]broken 中文$", l.Text); Assert.Equal(LogSeverity.Error, l.Severity); });
    }

    [Fact]
    public void Nothing_is_written_while_the_log_is_off()
    {
        Util.hasLog = false;
        try
        {
            Util.Log("a");
            Util.LogWarning("b");
            Util.LogError("c");
        }
        finally
        {
            // Restored even when a call throws, otherwise later tests would capture no lines.
            Util.hasLog = true;
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void LogException_reports_the_innermost_failure()
    {
        // Three levels deep, so unwrapping just one inner exception would report "middle". Only
        // the last message is logged, as a single line.
        var chain = new InvalidOperationException("outer", new IOException("middle", new FormatException("innermost")));

        Util.LogException(chain);

        Assert.Equal(["innermost"], _log.Framework("[Error]"));
    }

    [Fact]
    public void Folders_hang_off_the_application_folders()
    {
        // The folder values end with a slash, so a file name can be appended directly; logPath is
        // a complete file path.
        var root = TestWorld.PersistentDataPath + "/";

        Assert.Equal(root + "Data/", Util.dataPath);
        Assert.Equal(root + "User/", Util.userPath);
        Assert.Equal(root + "log.txt", Util.logPath);
        Assert.Equal(TestWorld.PackagedAssetPath + "/", Util.wwwPath);
        Assert.NotNull(Util._inst);
    }

    [Fact]
    public void Computing_the_folders_logs_both_of_them()
    {
        // A hall's first use of a folder, when nobody set them, computes them from the running world.
        var set = HallFolders.Current;
        HallFolders.Current = new HallFolders();
        try
        {
            // Reading this one folder computes both, which is why two lines are expected below,
            // the wwwPath line first.
            Assert.Equal(TestWorld.PackagedAssetPath + "/", Util.wwwPath);
        }
        finally
        {
            // Puts the shared folders back, or later tests would work with the set computed here.
            HallFolders.Current = set;
        }

        Assert.Equal(["Util -- wwwPath:" + TestWorld.PackagedAssetPath + "/", "Util -- appPath" + TestWorld.PersistentDataPath + "/"], _log.Framework("[Log]"));
    }

    [Fact]
    public void Environment_checks_succeed_and_the_constants_hold_their_defaults()
    {
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.Equal(".abdata", ZEBFrame_AppConst.ExtName);
        Assert.Equal("Manifeast", ZEBFrame_AppConst.AssetsConfig);
        Assert.Equal(30, ZEBFrame_AppConst.GameFrameRate);
        Assert.True(ZEBFrame_AppConst.LuaBundleMode);
        // Both flags must be off; either one being true fails the check.
        Assert.False(ZEBFrame_AppConst.DebugMode || ZEBFrame_AppConst.UseResourcesLoad);
        Assert.Equal(Path.Combine(TestWorld.Root, "app") + "/_Hall/HallLua", ZEBFrame_AppConst.ClientLuaRoot);
        Assert.Equal(Path.Combine(TestWorld.Root, "app") + "/Corvane", ZEBFrame_AppConst.FrameworkRoot);
    }
}
