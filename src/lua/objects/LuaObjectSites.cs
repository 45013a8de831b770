using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Lua;

/// <summary>
/// Development runs: the script file:line where each C# object was first handed to Lua, noted when its first userdata
/// is made. Off (null) unless <see cref="Start"/> was called; the notes are weak, so they keep no object alive.
/// </summary>
public static unsafe class LuaObjectSites
{
    // LuaJIT's lua_Debug on x64: source at 32, currentline at 40; 256 bytes cover the whole struct.
    private const int DebugSize = 256;
    private const int SourceOffset = 32;
    private const int WhatOffset = 24;
    private const int LineOffset = 40;
    private const int ShortSrcOffset = 56;

    internal static ConditionalWeakTable<object, string>? Sites { get; private set; }

    /// <summary>Starts noting sites (process-wide, like the object handles); the table the notes go to.</summary>
    public static ConditionalWeakTable<object, string> Start() => Sites = new();

    /// <summary>Stops noting and forgets every site.</summary>
    public static void Stop() => Sites = null;

    /// <summary>The file:line of the script code that first handed obj to Lua, or null when not noted.</summary>
    public static string? Of(object obj) => Sites is { } sites && sites.TryGetValue(obj, out var site) ? site : null;

    // Reads the first Lua frame of the running call natively, so noting never calls into Lua.
    internal static void Note(nint L, object obj, ConditionalWeakTable<object, string> sites)
    {
        if (sites.TryGetValue(obj, out _)) return;
        var ar = stackalloc byte[DebugSize];
        var what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        for (var level = 0; level < 64; level++)
        {
            new Span<byte>(ar, DebugSize).Clear();
            if (lua_getstack(L, level, ar) == 0) return;
            if (lua_getinfo(L, what, ar) == 0) return;
            var kind = *(byte**)(ar + WhatOffset);
            if (kind == null || kind[0] == (byte)'C') continue;
            var source = *(byte**)(ar + SourceOffset);
            // Only script files (chunk names starting '@'); the binding's own chunks use '=' names.
            if (source == null || source[0] != (byte)'@') continue;
            var file = Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar + ShortSrcOffset));
            sites.TryAdd(obj, file + ":" + *(int*)(ar + LineOffset));
            return;
        }
    }

    [DllImport(LuaNative.LibraryName)] private static extern int lua_getstack(nint L, int level, byte* ar);
    [DllImport(LuaNative.LibraryName)] private static extern int lua_getinfo(nint L, byte* what, byte* ar);
}
