using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// require's searchers: package.preload's, then one for the scripts the loader serves, and no others. Lua's own
// searchers would read package.path and package.cpath, whose defaults name the current directory and the system's
// folders, so a file that happens to lie there would run inside the process.
public sealed unsafe partial class LuaState
{
    private const string SearcherSetup = """
        local searcher = ...
        local loaders = package.loaders
        for i = #loaders, 2, -1 do loaders[i] = nil end
        loaders[2] = searcher
        package.path, package.cpath = '', ''
        """;

    private void InstallSearcher()
    {
        var L = Handle;
        if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(SearcherSetup), "=searcher") != LUA_OK) throw PopError(L, null);
        LuaModule.PushFunction(L, &SearchLoader);
        Call(L, 1, 0);
    }

    /// <summary>
    /// Compiles a script the loader served, as a chunk named "@" + name. Scripts are shipped as sources: a binary
    /// (bytecode) chunk is refused, since LuaJIT does not check bytecode and a damaged one can crash the process.
    /// On failure the message is on the stack.
    /// </summary>
    internal static int LoadScript(nint L, ReadOnlySpan<byte> bytes, string name)
    {
        var status = luaL_loadbufferx(L, bytes, "@" + name, "t");
        if (status != LUA_OK && IsBinaryChunk(bytes))
        {
            lua_pop(L, 1);
            lua_pushstring(L, $"{name}: binary chunk refused: scripts are loaded from Lua source only".AsSpan());
        }
        return status;
    }

    // LuaJIT takes a chunk for bytecode when it starts with ESC, after an optional UTF-8 byte order mark and an
    // optional first line starting with '#'.
    private static bool IsBinaryChunk(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!bytes.IsEmpty && bytes[0] == (byte)'#')
        {
            var end = bytes.IndexOfAny((byte)'\n', (byte)'\r');
            if (end < 0) return false;
            // "\r\n" and "\n\r" end the line as one.
            var pair = end + 1 < bytes.Length && bytes[end + 1] is (byte)'\n' or (byte)'\r' && bytes[end + 1] != bytes[end];
            bytes = bytes[(end + (pair ? 2 : 1))..];
        }
        return !bytes.IsEmpty && bytes[0] == 0x1B;
    }

    [UnmanagedCallersOnly]
    private static int SearchLoader(nint L)
    {
        try
        {
            var name = lua_tostring(L, 1) ?? "";
            var state = Of(L);
            var key = LuaFileLoader.ScriptKey(name);
            var bytes = state.Loader.ReadFile(key, out var isModulePath);
            if (bytes == null)
            {
                lua_pushstring(L, $"\n\tno script '{key}' in the loader".AsSpan());
                return 1;
            }
            if (LoadScript(L, bytes, name) != LUA_OK)
                return LuaFault.Raise(L, $"error loading module '{name}':\n\t{lua_tostring(L, -1)}");
            var chunk = lua_gettop(L);
            state.Loader.ScriptLoaded(state, name.Replace('/', '.'), isModulePath);
            lua_settop(L, chunk);
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "require", e);
        }
    }
}
