using Corvane.Lua;

namespace Corvane;

/// <summary>
/// LuaJIT's sampling profiler (jit.profile) over a run (the Lua side is profiler.lua). <see cref="Stop"/>
/// writes the stacks in the folded form flame-graph tools read ("root;caller;function samples" lines)
/// and returns a short list of the Lua functions with the most samples. Time spent in a C# call counts
/// for the Lua function that made it, and the list shows how much of each function's time that was.
/// </summary>
public sealed class LuaProfiler : IDisposable
{
    /// <summary>The sampling interval.</summary>
    public const int IntervalMs = 1;

    /// <summary>How many functions the top list names.</summary>
    public const int TopCount = 15;

    private readonly LuaState _state;
    private readonly LuaFunction _stop;
    private readonly LuaFunction _flush;
    private bool _running;

    private LuaProfiler(LuaState state, LuaFunction stop, LuaFunction flush)
    {
        _state = state;
        _stop = stop;
        _flush = flush;
    }

    /// <summary>Starts sampling the state's Lua.</summary>
    public static LuaProfiler Start(LuaState state)
    {
        using var stream = typeof(LuaProfiler).Assembly.GetManifestResourceStream("Corvane.devtools.profiler.lua")!;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        using var chunk = state.Load(bytes.ToArray(), "=profiler");
        var functions = chunk.Invoke(IntervalMs);
        using var start = (LuaFunction)functions[0]!;
        start.Call();
        var profiler = new LuaProfiler(state, (LuaFunction)functions[1]!, (LuaFunction)functions[2]!) { _running = true };
        state.EnteringFromHost = profiler._flush.Call;
        return profiler;
    }

    /// <summary>Stops sampling, writes the folded stacks to <paramref name="file"/> and returns the top list.</summary>
    public string Stop(string file)
    {
        _running = false;
        // The call that stops it is entered from the host too: what the host did since Lua last ran counts as outside Lua.
        var results = _stop.Invoke(TopCount);
        _state.EnteringFromHost = null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(file, (string)results[0]!);
        return (string)results[1]!;
    }

    public void Dispose()
    {
        if (_running && _stop.IsAlive)
        {
            _state.EnteringFromHost = null;
            _stop.Invoke(0);
        }
        _running = false;
        _stop.Dispose();
        _flush.Dispose();
    }
}
