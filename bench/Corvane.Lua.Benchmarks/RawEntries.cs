using System.Runtime.InteropServices;
using System.Text;
using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Bench;

/// <summary>
/// The baselines: hand-written lua_CFunctions (stack work by hand, no checks, no fault shim) and raw FFI entry points
/// (no checks, no fault flag), the limit of a call from Lua into C#.
/// </summary>
internal static unsafe class RawEntries
{
    private const int EchoBufferBytes = 4096;
    /// <summary>
    /// Shared by every FfiEcho call, so a result stays valid only until the next call overwrites
    /// it.
    /// </summary>
    private static readonly byte* s_echoBuffer = (byte*)NativeMemory.Alloc(EchoBufferBytes);

    [UnmanagedCallersOnly]
    public static int Add(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int Accumulate(nint L)
    {
        var target = (BenchTarget)LuaState.ToObject(L, 1)!;
        lua_pushnumber(L, target.Accumulate(lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int GetValue(nint L)
    {
        lua_pushnumber(L, ((BenchTarget)LuaState.ToObject(L, 1)!).Value);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int SetValue(nint L)
    {
        ((BenchTarget)LuaState.ToObject(L, 1)!).Value = lua_tonumber(L, 2);
        // Nothing was pushed, so the count is zero and Lua gets no value back.
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int Echo(nint L)
    {
        var result = BenchTarget.Echo(LuaMarshal.ReadString(L, 1));
        lua_pushstring(L, result.AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    public static double FfiAdd(double a, double b) => BenchTarget.Add(a, b);

    [UnmanagedCallersOnly]
    public static double FfiAccumulate(int handle, double x) => ((BenchTarget)LuaObjects.Get(handle)!).Accumulate(x);

    [UnmanagedCallersOnly]
    public static double FfiGetValue(int handle) => ((BenchTarget)LuaObjects.Get(handle)!).Value;

    [UnmanagedCallersOnly]
    public static void FfiSetValue(int handle, double v) => ((BenchTarget)LuaObjects.Get(handle)!).Value = v;

    // The string comes in as pointer and length; the result is written to a buffer Lua reads with ffi.string.
    [UnmanagedCallersOnly]
    public static int FfiEcho(byte* text, int length, byte** result)
    {
        var echoed = BenchTarget.Echo(Encoding.UTF8.GetString(text, length));
        var n = Encoding.UTF8.GetBytes(echoed, new Span<byte>(s_echoBuffer, EchoBufferBytes));
        *result = s_echoBuffer;
        return n;
    }

    public static void Register(LuaState state)
    {
        var L = state.Handle;
        lua_newtable(L);
        SetRaw(L, "Add", &Add);
        SetRaw(L, "Accumulate", &Accumulate);
        SetRaw(L, "GetValue", &GetValue);
        SetRaw(L, "SetValue", &SetValue);
        SetRaw(L, "Echo", &Echo);
        SetPointer(L, "FfiAdd", (nint)(delegate* unmanaged<double, double, double>)&FfiAdd);
        SetPointer(L, "FfiAccumulate", (nint)(delegate* unmanaged<int, double, double>)&FfiAccumulate);
        SetPointer(L, "FfiGetValue", (nint)(delegate* unmanaged<int, double>)&FfiGetValue);
        SetPointer(L, "FfiSetValue", (nint)(delegate* unmanaged<int, double, void>)&FfiSetValue);
        SetPointer(L, "FfiEcho", (nint)(delegate* unmanaged<byte*, int, byte**, int>)&FfiEcho);
        lua_setglobal(L, "Raw");
    }

    private static void SetRaw(nint L, string name, delegate* unmanaged<nint, int> function)
    {
        lua_pushcfunction(L, function);
        // The value is on top with the table just below it, hence -2; lua_setfield pops the value,
        // which leaves the table on top for the next entry.
        lua_setfield(L, -2, name);
    }

    private static void SetPointer(nint L, string name, nint pointer)
    {
        lua_pushlightuserdata(L, (void*)pointer);
        lua_setfield(L, -2, name);
    }
}
