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
        if (status != LUA_OK && IsBinaryChunk(bytes)) RefuseBinary(L, name);
        return status;
    }

    // The same for require's ASCII names: chunkName is "@" + name with its terminating zero, built on the stack.
    private static int LoadScript(nint L, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> chunkName)
    {
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = chunkName)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, p, (nuint)bytes.Length, n, mode);
        if (status != LUA_OK && IsBinaryChunk(bytes)) RefuseBinary(L, Encoding.ASCII.GetString(chunkName[1..^1]));
        return status;
    }

    private static void RefuseBinary(nint L, string name)
    {
        lua_pop(L, 1);
        lua_pushstring(L, $"{name}: binary chunk refused: scripts are loaded from Lua source only".AsSpan());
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

    // Longer names take the string route rather than a large stack buffer.
    private const int StackNameBytes = 256;

    [UnmanagedCallersOnly]
    private static int SearchLoader(nint L)
    {
        try
        {
            var name = lua_tobytes(L, 1);
            return name.Length <= StackNameBytes ? SearchShort(L, name) : Search(L, lua_tostring(L, 1) ?? "");
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "require", e);
        }
    }

    // The usual, ASCII name: the key and the chunk name are built on the stack from the Lua string's bytes, so
    // finding and compiling the script makes no managed string. Other names take the string route.
    private static int SearchShort(nint L, ReadOnlySpan<byte> name)
    {
        Span<char> key = stackalloc char[name.Length + 4];
        var length = LuaFileLoader.WriteScriptKey(name, key);
        if (length < 0) return Search(L, lua_tostring(L, 1) ?? "");
        key = key[..length];
        var state = Of(L);
        var bytes = state.Loader.ReadFile(key, out var isModulePath);
        if (bytes == null) return NoScript(L, key);
        Span<byte> chunkName = stackalloc byte[name.Length + 2];
        chunkName[0] = (byte)'@';
        name.CopyTo(chunkName[1..]);
        chunkName[^1] = 0;
        if (LoadScript(L, bytes, chunkName) != LUA_OK) return LoadFailed(L, Encoding.ASCII.GetString(name));
        return Loaded(L, state, Encoding.ASCII.GetString(name), isModulePath);
    }

    private static int Search(nint L, string name)
    {
        var key = LuaFileLoader.ScriptKey(name);
        var state = Of(L);
        var bytes = state.Loader.ReadFile(key, out var isModulePath);
        if (bytes == null) return NoScript(L, key);
        if (LoadScript(L, bytes, name) != LUA_OK) return LoadFailed(L, name);
        return Loaded(L, state, name, isModulePath);
    }

    private static int NoScript(nint L, ReadOnlySpan<char> key)
    {
        lua_pushstring(L, $"\n\tno script '{key}' in the loader".AsSpan());
        return 1;
    }

    private static int LoadFailed(nint L, string name) =>
        LuaFault.Raise(L, $"error loading module '{name}':\n\t{lua_tostring(L, -1)}");

    private static int Loaded(nint L, LuaState state, string name, bool isModulePath)
    {
        var chunk = lua_gettop(L);
        state.Loader.ScriptLoaded(state, name.Replace('/', '.'), isModulePath);
        lua_settop(L, chunk);
        return 1;
    }
}
