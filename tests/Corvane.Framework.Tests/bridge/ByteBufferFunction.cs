using System.Runtime.InteropServices;
using Corvane.Lua;

namespace Corvane.Framework.Tests.Bridge;

/// <summary>A global Lua function ByteBuffer(s) that gives a byte-array object holding the bytes of s.</summary>
internal static unsafe class ByteBufferFunction
{
    public static void Register(LuaState lua)
    {
        lua.BeginModule(null);
        lua.RegFunction("ByteBuffer", &Make);
        lua.EndModule();
    }

    [UnmanagedCallersOnly]
    private static int Make(nint L)
    {
        try
        {
            LuaState.PushObject(L, LuaArgs.Bytes(L, 1, "ByteBuffer"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "ByteBuffer", e);
        }
    }
}
