using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Lua;

namespace Corvane.Framework.Benchmarks.App;

/// <summary>
/// require of 500 small modules served from the loader's in-memory map, beside LuaJIT compiling and
/// running the same sources with loadstring (the limit). Both loops run in Lua. Two more rows split
/// the difference: the searcher alone (map lookup, compile, the loaded-finish call), and LuaJIT's
/// own require around a preload entry that only compiles and runs the source.
/// </summary>
[MemoryDiagnoser]
public class RequireBenchmarks
{
    private const int Modules = 500;
    private LuaState _lua = null!;
    private LuaFunction _require = null!;
    private LuaFunction _loadBuffer = null!;
    private LuaFunction _search = null!;
    private LuaFunction _preloadRequire = null!;

    [GlobalSetup]
    public void Setup()
    {
        var loader = ZEBFrame_LuaLoader.inst;
        loader.beZip = true;
        var sources = new StringBuilder("sources = {}\n");
        for (var i = 0; i < Modules; i++)
        {
            var code = $"local M = {{ id = {i} }} function M.value(x) return x + {i} end return M";
            loader.zipMap[$"hall/module{i}.lua"] = Encoding.UTF8.GetBytes(code);
            sources.Append($"sources[{i + 1}] = [[{code}]]\n");
        }
        _lua = new LuaState(loader);
        _lua.DoString(sources.ToString());
        _lua.DoString("""
            function _vLualoadedFinish() end
            function requireAll()
              for i = 1, 500 do local name = 'hall.module' .. (i - 1) package.loaded[name] = nil require(name) end
            end
            function searchAll()
              local s = package.loaders[2]
              for i = 1, 500 do s('hall.module' .. (i - 1)) end
            end
            function luaRequireAll()
              for i = 1, 500 do local name = 'x.module' .. (i - 1) package.loaded[name] = nil package.preload[name] = function() return loadstring(sources[i], '@' .. name)() end require(name) end
            end
            function loadAll()
              for i = 1, 500 do loadstring(sources[i], '@hall.module' .. (i - 1))() end
            end
            """);
        var host = new Engine.World(new Engine.HeadlessBackend(8, 8), new Engine.EngineSettings { PersistentDataPath = Path.GetTempPath(), PackagedAssetPath = Path.GetTempPath() });
        LuaManager.inst = host.CreateObject("host").AddComponent<LuaManager>();
        LuaManager.inst.lua?.Dispose();
        LuaManager.inst.lua = _lua;
        _require = _lua.GetFunction("requireAll")!;
        _loadBuffer = _lua.GetFunction("loadAll")!;
        _search = _lua.GetFunction("searchAll")!;
        _preloadRequire = _lua.GetFunction("luaRequireAll")!;
    }

    [Benchmark(Baseline = true)]
    public void LoadStringLimit() => _loadBuffer.Call();

    [Benchmark]
    public void RequireFromMemory() => _require.Call();

    [Benchmark]
    public void SearcherAlone() => _search.Call();

    [Benchmark]
    public void LuaJitRequireOfPreload() => _preloadRequire.Call();
}
