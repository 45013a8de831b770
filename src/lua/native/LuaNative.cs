// Namespace Corvane.Lua. Raw LuaJIT 2.1 C API, no policy: one extern per C function plus the lua.h macros.
// Nothing here may be used to raise a Lua error from managed code (see LuaFault).
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Lua;

public static unsafe partial class LuaNative
{
    public const string LibraryName = "luajit";
    public const string LibraryFile = "libluajit-5.1.so.2";

    public const int LUA_MULTRET = -1;
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>LuaJIT FFI cdata; lua_type reports it though lua.h does not name it.</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static nint s_library;

    // Runs before any extern here is bound, so the resolver decides how LuaJIT is opened.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LibraryName) return 0;
        if (s_library != 0) return s_library;
        var handle = LuaLibraryPlacement.Open(LibraryFile, RTLD_NOW | RTLD_GLOBAL);
        if (handle == 0)
            throw new DllNotFoundException($"cannot load {LibraryFile}: {Marshal.PtrToStringUTF8(dlerror())}");
        MachineCodeRoomBytes = LuaLibraryPlacement.FreeBytesNear((ulong)dlsym(handle, "luaL_newstate"));
        s_library = handle;
        return handle;
    }

    /// <summary>
    /// Free address space within reach of LuaJIT's machine code when its library was opened; the JIT cannot compile
    /// when there is too little (see <see cref="LuaLibraryPlacement"/>).
    /// </summary>
    public static ulong MachineCodeRoomBytes { get; private set; }

    /// <summary>Opens a shared library RTLD_NOW|RTLD_GLOBAL after LuaJIT itself; returns 0 and the reason on failure.</summary>
    public static nint OpenNativeModule(string file, out string? error)
    {
        _ = lua_version(0);
        // Binding dlerror on its first call goes through the loader itself, which would clear the reason: bind it now.
        _ = dlerror();
        var handle = dlopen(file, RTLD_NOW | RTLD_GLOBAL);
        error = handle == 0 ? Marshal.PtrToStringUTF8(dlerror()) : null;
        return handle;
    }

    /// <summary>Finds an exported symbol in a handle from <see cref="OpenNativeModule"/>, or 0.</summary>
    public static nint FindSymbol(nint handle, string symbol) => dlsym(handle, symbol);

    [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    internal static extern nint dlopen(string file, int mode);

    [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint dlsym(nint handle, string symbol);

    [DllImport("libc.so.6")]
    private static extern nint dlerror();
}
