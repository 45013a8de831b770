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
        OpenLoaded(L, "lpeg", "lpeg.so", "luaopen_lpeg");
        OpenLoaded(L, "cjson", "cjson.so", "luaopen_cjson");
        OpenLoaded(L, "cjson.safe", "cjson.so", "luaopen_cjson_safe");
        // socket.core and mime.core stay preload entries; their loaders are the native entry points themselves,
        // so a Lua error inside them never crosses a managed frame.
        PreloadNative(L, "socket.core", "socket/core.so", "luaopen_socket_core");
        PreloadNative(L, "mime.core", "mime/core.so", "luaopen_mime_core");
    }

    private void OpenLoaded(nint L, string name, string file, string entry)
    {
        lua_pushcfunction(L, NativeEntry(file, entry));
        lua_pushstring(L, name.AsSpan());
        Call(L, 1, 1);
        LuaModule.SetLoaded(L, name);
    }

    private static void PreloadNative(nint L, string name, string file, string entry)
    {
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "preload");
        lua_pushcfunction(L, NativeEntry(file, entry));
        lua_setfield(L, -2, name);
        lua_pop(L, 2);
    }

    private static delegate* unmanaged<nint, int> NativeEntry(string file, string entry)
    {
        var key = file + ":" + entry;
        lock (s_nativeEntries) return NativeEntry(key, file, entry);
    }

    private static delegate* unmanaged<nint, int> NativeEntry(string key, string file, string entry)
    {
        if (!s_nativeEntries.TryGetValue(key, out var fn))
        {
            var library = OpenNativeModule(NativeModuleFolder + file, out var error);
            if (library == 0) throw new DllNotFoundException($"cannot load Lua module {file}: {error}");
            fn = FindSymbol(library, entry);
            if (fn == 0) throw new EntryPointNotFoundException($"{file} has no {entry}");
            s_nativeEntries[key] = fn;
        }
        return (delegate* unmanaged<nint, int>)fn;
    }
}
