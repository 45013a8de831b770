/*
 * Follows a hall from its package to a running Lua Main: releasing files into the data folder, the
 * two marker files that decide whether a release is due, the failures that stop start-up, and the
 * log file. Open prepares a run without reaching Lua's start, StepUntil or Step advances the
 * frames, and Start brings the hall all the way up. Several tests start the same hall twice,
 * because the data folder survives between starts and its content shows what the second start did.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App.Scripting;

/// <summary>
/// These tests read and set static state such as LuaManager.isStartOk, DebugMode and Util.hasLog;
/// sharing an xUnit collection keeps them from running in parallel with each other or with the
/// collection's other classes.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void First_start_releases_extracts_writes_the_markers_and_runs_Main()
    {
        using var hall = new HallRun().File("ChannelId.txt", "42").File("hall/ui/note.txt", "hello");
        hall.Open();
        // Opening alone writes no marker; the work happens in the frames stepped next.
        Assert.False(File.Exists(hall.DataFolder + "buildtime.txt"));
        hall.StepUntil(() => LuaManager.isStartOk);

        Assert.Equal("Init", hall.LuaValue("calls[1]"));
        Assert.Equal("Start", hall.LuaValue("calls[2]"));
        Assert.Equal(PackageStamp(hall), File.ReadAllText(hall.DataFolder + "buildtime.txt"));
        Assert.Equal("1.0", File.ReadAllText(hall.DataFolder + "lastAppVersion.txt"));
        Assert.Equal("42", File.ReadAllText(hall.DataFolder + "ChannelId.txt"));
        Assert.True(File.Exists(hall.DataFolder + "ui.abdata"));
        // The Lua bundle went to the loader, the other to the asset cache.
        Assert.True(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("ui"));
        Assert.False(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("hall_lua"));
        Assert.Empty(hall.Framework("[Error]"));
    }

    [Fact]
    public void A_second_start_only_extracts()
    {
        using var hall = new HallRun().File("ChannelId.txt", "first");
        hall.Start();
        // Only the packaged copy changes, with no new pack, so the stamp still matches. A release
        // would carry "second" into the data folder.
        File.WriteAllText(hall.Assets + "/ChannelId.txt", "second");

        hall.Start();

        Assert.Equal("first", File.ReadAllText(hall.DataFolder + "ChannelId.txt"));
        Assert.Equal("Start", hall.LuaValue("calls[2]"));
    }

    // "package" stands for the stamp the pack wrote into the package's build settings.
    public static TheoryData<string?, string?, bool> Markers => new()
    {
        { "package", "1.0", false },              // both match: no release
        { "package", null, true },                // version marker missing
        { "package", "0.9", true },               // another application version
        { "2022-01-01 00:00:00", "1.0", true },   // another resource build
        { null, "1.0", true },                    // build marker missing
    };

    /// <summary>
    /// Reads the stamp from the packed build settings, so the hall must have been packed; a load
    /// failure fails the test with the loader's own error text.
    /// </summary>
    private static string PackageStamp(HallRun hall)
    {
        Assert.True(BuildSettings.TryLoad(hall.Package, out var settings, out var error), error);
        return settings.BuildTime;
    }

    /// <summary>
    /// Each row sets the two markers and expects a release unless both match. With the package's
    /// stamp and "0.9", for example, the version differs, so "kept" is overwritten by "packaged"
    /// and the version marker ends as "1.0".
    /// </summary>
    [Theory, MemberData(nameof(Markers))]
    public void The_markers_decide_the_release(string? buildTime, string? version, bool releases)
    {
        using var hall = new HallRun().File("ChannelId.txt", "packaged");
        hall.Start();
        // Marks the data folder's copy: it survives if nothing is released and is replaced by
        // "packaged" if something is.
        File.WriteAllText(hall.DataFolder + "ChannelId.txt", "kept");
        var stamp = PackageStamp(hall);
        // The rows are static data, built without a hall, so the real stamp can only be filled in
        // here.
        if (buildTime == "package") buildTime = stamp;
        Write(hall.DataFolder + "buildtime.txt", buildTime);
        Write(hall.DataFolder + "lastAppVersion.txt", version);

        hall.Open();
        hall.Step();
        // Main's first frame made the check: a mismatching marker is deleted at once, before the release ran.
        if (buildTime is not null && buildTime != stamp) Assert.False(File.Exists(hall.DataFolder + "buildtime.txt"));
        if (version is not null && version != "1.0") Assert.False(File.Exists(hall.DataFolder + "lastAppVersion.txt"));
        // Whatever the row began with, both markers must be correct again once start-up is
        // complete.
        hall.StepUntil(() => LuaManager.isStartOk);

        Assert.Equal(releases ? "packaged" : "kept", File.ReadAllText(hall.DataFolder + "ChannelId.txt"));
        Assert.Equal(stamp, File.ReadAllText(hall.DataFolder + "buildtime.txt"));
        Assert.Equal("1.0", File.ReadAllText(hall.DataFolder + "lastAppVersion.txt"));
    }

    [Fact]
    public void A_repacked_hall_whose_bundle_changed_releases_again_into_the_same_data_folder()
    {
        using var hall = new HallRun().File("ChannelId.txt", "first");
        hall.Start();
        var first = PackageStamp(hall);
        // Shows that packing wrote its own stamp; with the built-in one, the comparison after the
        // second pack would prove little.
        Assert.NotEqual(ResBuildTime.BuildTime, first);
        // The changed label alters a bundle and with it the stamp, while ChannelId.txt reveals
        // whether the release ran.
        hall.File("hall/ui/label.txt", "a changed bundle").File("ChannelId.txt", "second");
        hall.Pack();

        hall.Start();

        Assert.NotEqual(first, PackageStamp(hall));
        Assert.Equal("second", File.ReadAllText(hall.DataFolder + "ChannelId.txt"));
    }

    [Fact]
    public void A_package_that_carries_no_stamp_uses_the_built_in_one()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["buildsettings.json"], "{ \"centerName\": \"Plain\" }");
        Assert.True(BuildSettings.TryLoad(folder.Path, out var settings, out var error), error);
        Assert.Equal(ResBuildTime.BuildTime, settings.BuildTime);
    }

    [Fact]
    public void The_application_version_comes_from_the_build_settings()
    {
        // The version differs from the "1.0" the other tests see, so the marker can only have come
        // from this setting.
        using var hall = new HallRun().File("buildsettings.json", """{ "appVersion": "2.5", "centerName": "Dice Hall", "inPackGameName": [] }""");
        hall.Start();

        Assert.Equal("2.5", File.ReadAllText(hall.DataFolder + "lastAppVersion.txt"));
        Assert.Equal("Dice Hall", AppInfo.centerName);
    }

    [Fact]
    public void DebugMode_releases_at_every_start_and_leaves_matching_markers_alone()
    {
        using var hall = new HallRun().File("ChannelId.txt", "packaged");
        hall.Start();
        File.WriteAllText(hall.DataFolder + "ChannelId.txt", "kept");
        // A rewritten marker would hold the same text, so the write time is compared instead of
        // the content.
        var stamp = File.GetLastWriteTimeUtc(hall.DataFolder + "buildtime.txt");

        hall.Open();
        // Set between opening and the first frame, because that frame checks the markers.
        ZEBFrame_AppConst.DebugMode = true;
        hall.StepUntil(() => LuaManager.isStartOk);

        Assert.Equal("packaged", File.ReadAllText(hall.DataFolder + "ChannelId.txt"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(hall.DataFolder + "buildtime.txt"));
    }

    [Fact]
    public void A_hall_list_missing_at_release_stops_start_up_with_the_reason_logged_and_shown()
    {
        using var hall = new HallRun();
        // Packing comes first because the list is deleted from the packed assets.
        hall.Pack();
        File.Delete(hall.Assets + "/Manifeast.ablist");
        hall.Open();
        hall.StepUntil(() => hall.World.Scenes.Find("StartupFault") is not null);
        // The extra frames give start-up a chance to carry on wrongly before the checks.
        hall.Step(5);

        Assert.False(LuaManager.isStartOk);
        Assert.Contains(hall.Framework("[Error]"), line => line.Contains("Manifeast.ablist is missing", StringComparison.Ordinal));
        Assert.Contains(hall.Framework("[Warn]"), line => line.StartsWith("本地ini不存在 file://", StringComparison.Ordinal));
    }

    public static TheoryData<bool> Modes => new() { false, true };

    [Theory, MemberData(nameof(Modes))]
    public void An_entry_chunk_error_is_logged_with_file_line_and_traceback(bool development)
    {
        // The error call stands on the chunk's third line, which is where the expected "Main:3"
        // comes from; adding a line above it breaks the assertions.
        const string Failing = """
            local Main = {}
            function Main.Init()
              error('no table here')
            end
            return Main
            """;
        using var hall = new HallRun(Failing);
        var dev = hall.Source + "/dev";
        Directory.CreateDirectory(dev + "/_Hall/HallLua");
        // The development folder gets the same script, so both modes must report the same line.
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", Failing);
        hall.Open(development ? dev : null);
        hall.StepUntil(() => hall.Framework("[Error]").Count > 0);
        hall.Step(5);

        Assert.False(LuaManager.isStartOk);
        // Exactly one error after five further frames means the failure is not repeated each
        // frame; the joined log is the message if the count is off.
        Assert.True(hall.Framework("[Error]").Count == 1, string.Join("\n", hall.Log.Select(l => l.Text)));
        var error = hall.Framework("[Error]")[0];
        Assert.Contains("Main:3: no table here", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        // Only development runs draw it; a player sees the log.
        var shown = hall.World.Scenes.Find("StartupFault");
        Assert.Equal(development, shown is not null);
        if (shown is not null) Assert.Contains("Main:3: no table here", shown.GetComponentInChildren<Text>()!.Content, StringComparison.Ordinal);
        Assert.Contains("Main:3: no table here", File.ReadAllText(hall.Data + "/log.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_starts_with_a_fresh_header_and_holds_every_line()
    {
        using var hall = new HallRun();
        hall.Start();
        Util.Log("first run");
        hall.Start();
        Util.Log("second run");

        // Every line ends in CR LF, so the split leaves an empty last element and the last real
        // line is lines[^2].
        var lines = File.ReadAllText(hall.Data + "/log.txt").Split("\r\n");
        Assert.Matches(@"^-?\d{1,4}\|\S.*$", lines[0]);
        Assert.Matches(@"^-?\d{1,4}\t\[Log\]second run$", lines[^2]);
        Assert.DoesNotContain(lines, l => l.EndsWith("first run", StringComparison.Ordinal));
        // The second start replaced the first one's content: one header only.
        Assert.Single(lines, l => l.Contains('|') && !l.Contains('\t'));
    }

    [Fact]
    public void The_folder_lines_of_the_start_reach_the_application_log_and_the_log_file()
    {
        using var hall = new HallRun();
        hall.Start();

        string[] expected = ["Util -- wwwPath:" + hall.Assets + "/", "Util -- appPath" + hall.Data + "/"];
        // The comparison is exact, so the two lines must appear once each, in this order, with no
        // other "Util -- " line.
        Assert.Equal(expected, hall.Framework("[Log]").Where(l => l.StartsWith("Util -- ", StringComparison.Ordinal)));
        var file = File.ReadAllText(hall.Data + "/log.txt").Split("\r\n");
        Assert.All(expected, line => Assert.Contains(file, l => l.EndsWith("\t[Log]" + line, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_network_library_logs_into_the_log_file_through_the_bridge_queue()
    {
        using var hall = new HallRun();
        hall.Start();
        Assert.Same(hall.World, IO.UiLoop.Ins!.World);

        var worker = new Thread(() => quillnet.Logger.Ins.Warn("from the network side"));
        worker.Start();
        // Joining before stepping ensures the message was handed over from the other thread before
        // the waiting starts.
        worker.Join();
        hall.StepUntil(() => File.ReadAllText(hall.Data + "/log.txt").Contains("from the network side", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_framework_log_off_no_log_file_is_written()
    {
        using var hall = new HallRun();
        Util.hasLog = false;
        try
        {
            hall.Start();
        }
        finally
        {
            // The switch is static, so it must be restored even when the start throws, or later
            // tests would write no log file.
            Util.hasLog = true;
        }
        Assert.False(File.Exists(hall.Data + "/log.txt"));
    }

    [Fact]
    public void A_fault_in_a_component_callback_is_logged_with_its_trace_and_the_frames_go_on()
    {
        using var hall = new HallRun();
        hall.Start();
        hall.World.CreateObject("faulty").AddComponent<Faulty>();
        var frame = hall.World.Time.FrameCount;

        hall.Step(3);

        // The component throws in each frame, yet three steps still count as three frames.
        Assert.Equal(frame + 3, hall.World.Time.FrameCount);
        var log = File.ReadAllText(hall.Data + "/log.txt");
        Assert.Contains("InvalidOperationException: broken on purpose", log, StringComparison.Ordinal);
        // The trace names the nested class and its method, so renaming either means changing this
        // text.
        Assert.Contains("at Corvane.Framework.Tests.App.Scripting.StartUpTests.Faulty.OnFrame", log, StringComparison.Ordinal);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// Puts a marker into the state a row asks for: null removes the file, which is no error if it
    /// is already absent.
    /// </summary>
    private static void Write(string path, string? content)
    {
        if (content is null) File.Delete(path);
        else File.WriteAllText(path, content);
    }
}
