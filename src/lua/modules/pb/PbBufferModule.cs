using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.buffer": growable byte buffers to build wire data in. The module table is also the buffers'
/// metatable and is callable: buffer(...) is buffer.new(...). buffer.new(...) → buf (the arguments appended as raw
/// bytes), buf:reset(...), buf:pack(fmt, ...) → buf (buffer.pack(fmt, ...) → string), buf:result([i [, j]]),
/// buf:tohex([i [, j]]), buffer.fromhex(text), buf:delete(), #buf, tostring(buf). result, tohex and fromhex take any
/// string, buffer or slice; pb.encode(type, t, buf) appends to a buffer.
/// </summary>
internal static unsafe class PbBufferModule
{
    public const string MetaName = "pb.Buffer";

    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        PbCompanion.PushModule(L, MetaName,
        [
            new("new", &New), new("delete", &Delete), new("reset", &Reset), new("pack", &Pack),
            new("result", &Result), new("tohex", &ToHex), new("fromhex", &FromHex),
            new("__gc", &Collect), new("__len", &Length), new("__tostring", &ToText),
        ], &Call);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int New(nint L) => PbCall.Run(L, "new", static L => PushNew(L, 1));

    [UnmanagedCallersOnly]
    private static int Call(nint L) => PbCall.Run(L, "buffer", static L => PushNew(L, 2));

    private static int PushNew(nint L, int firstArg)
    {
        var buffer = new PbWriter();
        Append(L, buffer, firstArg);
        PbUserdata.Push(L, buffer, MetaName);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Delete(nint L) => PbCall.Run(L, "delete", static L =>
    {
        PbUserdata.Get<PbWriter>(L, 1, MetaName)?.Reset();
        return 0;
    });

    [UnmanagedCallersOnly]
    private static int Reset(nint L) => PbCall.Run(L, "reset", static L =>
    {
        var buffer = Self(L);
        buffer.Reset();
        Append(L, buffer, 2);
        lua_settop(L, 1);
        return 1;
    });

    /// <summary>b:pack(fmt, ...) → b; buffer.pack(fmt, ...) → the packed bytes as a string.</summary>
    [UnmanagedCallersOnly]
    private static int Pack(nint L) => PbCall.Run(L, "pack", static L =>
    {
        if (PbUserdata.Get<PbWriter>(L, 1, MetaName) is { } buffer)
        {
            var start = buffer.Length;
            try
            {
                PbPack.Pack(L, buffer, 2);
            }
            catch
            {
                buffer.Truncate(start);
                throw;
            }
            lua_settop(L, 1);
            return 1;
        }
        var context = PbContext.Of(L);
        var writer = context.RentBuffer();
        try
        {
            PbPack.Pack(L, writer, 1);
            lua_pushbytes(L, writer.Written);
            return 1;
        }
        finally
        {
            context.ReturnBuffer(writer);
        }
    });

    /// <summary>result(data [, i [, j]]) → the bytes from i to j of a string, buffer or slice (its unread part).</summary>
    [UnmanagedCallersOnly]
    public static int Result(nint L) => PbCall.Run(L, "result", static L =>
    {
        lua_pushbytes(L, PbArgs.Range(L, PbArgs.Data(L, 1), 2));
        return 1;
    });

    /// <summary>tohex(data [, i [, j]]) → "0A 03 61 62 63".</summary>
    [UnmanagedCallersOnly]
    public static int ToHex(nint L) => PbCall.Run(L, "tohex", static L =>
    {
        lua_pushstring(L, PbHex.ToHex(PbArgs.Range(L, PbArgs.Data(L, 1), 2)).AsSpan());
        return 1;
    });

    /// <summary>fromhex(text) → bytes; characters that are not hex digits are ignored.</summary>
    [UnmanagedCallersOnly]
    public static int FromHex(nint L) => PbCall.Run(L, "fromhex", static L =>
    {
        lua_pushbytes(L, PbHex.FromHex(PbArgs.Data(L, 1)));
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Length(nint L)
    {
        lua_pushinteger(L, PbUserdata.Get<PbWriter>(L, 1, MetaName)?.Length ?? 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        lua_pushstring(L, $"pb.Buffer: 0x{(nint)lua_topointer(L, 1):x}".AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        PbUserdata.Release(L, 1, MetaName);
        return 0;
    }

    private static PbWriter Self(nint L) =>
        PbUserdata.Get<PbWriter>(L, 1, MetaName) ?? throw PbArgs.TypeError(L, 1, MetaName);

    private static void Append(nint L, PbWriter buffer, int firstArg)
    {
        var top = lua_gettop(L);
        for (var arg = firstArg; arg <= top; arg++) buffer.WriteRaw(PbArgs.Data(L, arg));
    }
}
