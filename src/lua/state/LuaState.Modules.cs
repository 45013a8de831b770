using static Corvane.Lua.LuaNative;

namespace Corvane.Lua;

// The native Lua modules from the system's Lua 5.1 builds, opened through their luaopen_* entry points.
public sealed unsafe partial class LuaState
{
    public const string NativeModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    private static readonly Dictionary<string, nint> s_nativeEntries = [];

    private void OpenNativeModules()
    {
        var L = Handle;
        Modules.Pb.PbModule.Open(L);
        Modules.Struct.StructModule.Open(L);
        // lpeg is opened as require would; cjson and cjson.safe go straight into package.loaded.
        OpenLoaded(L, "lpeg", new("lpeg.so", "lua-lpeg"), "luaopen_lpeg");
        OpenLoaded(L, "cjson", new("cjson.so", "lua-cjson"), "luaopen_cjson");
        OpenLoaded(L, "cjson.safe", new("cjson.so", "lua-cjson"), "luaopen_cjson_safe");
        // socket.core and mime.core stay preload entries; their loaders are the native entry points themselves,
        // so a Lua error inside them never crosses a managed frame.
        PreloadNative(L, "socket.core", new("socket/core.so", "lua-socket"), "luaopen_socket_core");
        PreloadNative(L, "mime.core", new("mime/core.so", "lua-socket"), "luaopen_mime_core");
    }

    private void OpenLoaded(nint L, string name, NativeFile file, string entry)
    {
        lua_pushcfunction(L, NativeEntry(file, entry));
        lua_pushstring(L, name.AsSpan());
        Call(L, 1, 1);
        LuaModule.SetLoaded(L, name);
    }

    private static void PreloadNative(nint L, string name, NativeFile file, string entry)
    {
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "preload");
        lua_pushcfunction(L, NativeEntry(file, entry));
        lua_setfield(L, -2, name);
        lua_pop(L, 2);
    }

    private static delegate* unmanaged<nint, int> NativeEntry(NativeFile file, string entry)
    {
        lock (s_nativeEntries) return NativeEntry(file.Name + ":" + entry, file, entry);
    }

    private static delegate* unmanaged<nint, int> NativeEntry(string key, NativeFile file, string entry)
    {
        if (!s_nativeEntries.TryGetValue(key, out var fn))
        {
            var path = NativeModuleFolder + file.Name;
            if (!File.Exists(path))
            {
                throw new DllNotFoundException(
                    $"the Lua module file {path} is missing: scripts/setup.sh installs it (Debian package {file.Package})");
            }
            var library = OpenNativeModule(path, out var error);
            if (library == 0) throw new DllNotFoundException($"cannot load the Lua module file {path}: {error}");
            fn = FindSymbol(library, entry);
            if (fn == 0) throw new EntryPointNotFoundException($"{path} has no {entry}");
            s_nativeEntries[key] = fn;
        }
        return (delegate* unmanaged<nint, int>)fn;
    }

    // A module file below the native module folder and the system package that ships it.
    private readonly record struct NativeFile(string Name, string Package);
}
