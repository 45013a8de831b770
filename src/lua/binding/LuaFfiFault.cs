using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Lua;

/// <summary>
/// How an FFI entry point fails. It may not raise and may not touch the Lua state, so it records the failure here
/// and sets <see cref="Flag"/>, an int the Lua-side wrapper reads through the FFI after every call; when it is set the
/// wrapper calls <see cref="RaiseFromLua"/>, an ordinary shimmed C function, which turns the record into a Lua error.
/// </summary>
public static unsafe class LuaFfiFault
{
    /// <summary>Non-zero while a failure waits to be raised.</summary>
    public static readonly int* Flag = (int*)NativeMemory.AllocZeroed(sizeof(int));

    private static string? s_message;
    private static Exception? s_exception;
    private static int s_depth;

    /// <summary>True while an FFI entry point runs; Lua must not be entered then.</summary>
    public static bool InFfiCall => s_depth != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter() => s_depth++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave() => s_depth--;

    /// <summary>Records that member failed with exception.</summary>
    public static void Set(string member, Exception exception)
    {
        s_exception = exception is LuaArgumentException ? null : exception;
        s_message = exception is LuaArgumentException ? exception.Message : member + ": " + exception.Message;
        *Flag = 1;
    }

    [UnmanagedCallersOnly]
    internal static int RaiseFromLua(nint L)
    {
        var message = s_message ?? "FFI call failed";
        var exception = s_exception;
        s_message = null;
        s_exception = null;
        *Flag = 0;
        try
        {
            if (exception != null) LuaExceptionSlot.Keep(exception);
            return LuaFault.Raise(L, message);
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "FFI call", e);
        }
    }
}
