using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// NLua's Lua 5.4 exports the same lua_* names as LuaJIT, which we open RTLD_GLOBAL; unless it binds its own
/// symbols first (RTLD_DEEPBIND) its internal calls land in LuaJIT and crash. Open it that way before NLua does.
/// </summary>
internal static class PeerLibrary
{
    private const int RTLD_NOW = 2;
    private const int RTLD_DEEPBIND = 8;

    public static void OpenIsolated()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes/linux-x64/native/liblua54.so");
        if (dlopen(path, RTLD_NOW | RTLD_DEEPBIND) == 0)
            throw new DllNotFoundException("cannot open NLua's " + path + ": " + Marshal.PtrToStringUTF8(dlerror()));
    }

    [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint dlopen(string file, int mode);

    [DllImport("libc.so.6")]
    private static extern nint dlerror();
}
