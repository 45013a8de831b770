using System.Numerics;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// A fixture hall: sources written into a temporary folder, packed with the framework's packer into
/// a package, and run headless with stepped frames against a temporary data folder. Disposing the hall
/// drops its state; the network library's logger, which serves the process, is put back.
/// </summary>
internal sealed class HallRun : IDisposable
{
    /// <summary>A Main module that records its two calls in the global "calls".</summary>
    public const string RecordingMain = """
        calls = {}
        local Main = {}
        function Main.Init() calls[#calls + 1] = 'Init' end
        function Main.Start() calls[#calls + 1] = 'Start' end
        return Main
        """;

    /// <summary>A Main module that does nothing.</summary>
    public const string EmptyMain = "local Main = {} function Main.Init() end function Main.Start() end return Main";

    // The system font scripts/setup.sh installs; start-up faults are drawn with it.
    private const string FaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly TempFolder _folder = new();
    private readonly quillnet.ILog _networkLogger = quillnet.Logger.Ins;
    private readonly List<(string Text, LogSeverity Severity)> _log = [];
    private HeadlessBackend? _backend;

    public HallRun(string main = RecordingMain) => Lua("Main.lua", main);

    public string Source => _folder["source"];
    public string Package => _folder["package"];
    public string Data => _folder["data"];
    public string DataFolder => Data + "/Data/";
    public string Assets => Package + "/StreamingAssets";

    public HallApplication? App { get; private set; }

    /// <summary>The memory ceiling of the hall's Lua state.</summary>
    public long LuaMemoryCeilingBytes { get; init; } = Corvane.Lua.LuaState.DefaultMemoryCeilingBytes;

    public HeadlessBackend Backend => _backend!;

    public World World => App!.World;

    /// <summary>Every engine log line of the run.</summary>
    public IReadOnlyList<(string Text, LogSeverity Severity)> Log => _log;

    /// <summary>A hall Lua source, in the hall's Lua bundle "hall_lua".</summary>
    public HallRun Lua(string relative, string code) => File("hall/hall_lua/" + relative, code);

    /// <summary>A file of the hall source folder (see BundlePacker for its layout).</summary>
    public HallRun File(string relative, string content)
    {
        var path = Source + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, content);
        return this;
    }

    public HallRun File(string relative, byte[] content)
    {
        var path = Source + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return this;
    }

    public void Pack() => BundlePacker.PackHall(Source, Package);

    /// <summary>Packs (unless packed already) and opens the hall; frames are stepped by the caller.</summary>
    public HallApplication Open(string? developmentFolder = null)
    {
        if (!Directory.Exists(Package)) Pack();
        App?.Dispose();
        // Game time advances one frame of the hall's rate per step, as in a headless corvane run.
        _backend = new HeadlessBackend(320, 240) { FrameStepSeconds = 1.0 / 30 };
        var start = new HallStart
        {
            PackageFolder = Package, DataFolder = Data, DevelopmentFolder = developmentFolder, FaultFont = FaultFont,
            LuaMemoryCeilingBytes = LuaMemoryCeilingBytes,
        };
        Assert.True(HallApplication.TryOpen(_backend, start, out var app, out var error), error);
        App = app;
        app.World.Application.LogMessageReceived += (text, _, severity) => _log.Add((text, severity));
        return app;
    }

    /// <summary>Opens the hall and steps frames until Lua has started (or the frame budget is spent).</summary>
    public HallApplication Start(string? developmentFolder = null)
    {
        var app = Open(developmentFolder);
        StepUntil(() => LuaManager.isStartOk);
        return app;
    }

    /// <summary>A primary click at <paramref name="at"/> (pixels from the bottom left), a frame after each move.</summary>
    public void Click(Vector2 at)
    {
        Backend.MovePointer(at);
        Step();
        Backend.SetPointerButton(PointerButton.Primary, true);
        Step();
        Backend.SetPointerButton(PointerButton.Primary, false);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) App!.Step();
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            App!.Step();
            // Bundles open and assets decode on worker threads: give them a moment between frames.
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not hold within " + maxFrames + " frames; log:\n" + string.Join("\n", _log.Select(l => l.Text)));
    }

    /// <summary>The framework lines of one level ("[Log]", "[Warn]", "[Error]") without their tick stamp.</summary>
    public List<string> Framework(string level) =>
        [.. _log.Select(l => l.Text).Where(t => t.IndexOf('\t') > 0 && t[(t.IndexOf('\t') + 1)..].StartsWith(level, StringComparison.Ordinal))
            .Select(t => t[(t.IndexOf('\t') + 1 + level.Length)..])];

    /// <summary>The value of a Lua expression in the run's state.</summary>
    public object? LuaValue(string expression) => App!.Lua!.DoString("return " + expression)[0];

    public object?[] RunLua(string code) => App!.Lua!.DoString(code);

    public void Dispose()
    {
        App?.Dispose();
        _backend?.Dispose();
        quillnet.Logger.Ins = _networkLogger;
        _folder.Dispose();
    }
}
