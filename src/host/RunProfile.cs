namespace Corvane.Host;

/// <summary>
/// `corvane run --profile FILE`: samples the hall's Lua from the frame Lua has started until the run
/// ends, then writes the folded stacks to FILE and prints the top list.
/// </summary>
internal sealed class RunProfile(string file, TextWriter output, TextWriter errors) : IDisposable
{
    private LuaProfiler? _profiler;

    /// <summary>Starts sampling at the first call after the hall's Lua has started.</summary>
    public void StartWhenReady(HallApplication hall)
    {
        if (_profiler is null && LuaManager.isStartOk && hall.Lua is { } state) _profiler = LuaProfiler.Start(state);
    }

    /// <summary>Stops and writes the profile; false (with the reason on the error stream) when there is none or it cannot be written.</summary>
    public bool Finish()
    {
        if (_profiler is null)
        {
            errors.WriteLine("corvane: no profile: the hall's Lua never started");
            return false;
        }
        try
        {
            var top = _profiler.Stop(file);
            output.Write(top);
            output.WriteLine($"profile written to {Path.GetFullPath(file)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"corvane: cannot write the profile '{file}': {e.Message}");
            return false;
        }
        finally
        {
            _profiler.Dispose();
            _profiler = null;
        }
    }

    public void Dispose() => _profiler?.Dispose();
}
