using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.slice": read cursors over wire data. slice.new(data [, i [, j]]) → s, s:reset([data [, i [, j]]]),
/// s:unpack(fmt, ...) → values (advancing), s:enter([i [, j]]) → s (into the record at the cursor, or a range of the
/// view), s:leave([n]) → s, level, s:level([n]) → level, or position, start, end of view n; s:result([i [, j]]),
/// s:tohex([i [, j]]), s:delete(), #s (unread bytes of the view), tostring(s).
/// </summary>
internal static unsafe class PbSliceModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        Register(L);
        LuaModule.PushTable(L, Functions());
        return 1;
    }

    /// <summary>Makes sure the slice metatable exists (pb.unsafe creates slices too).</summary>
    public static void Register(nint L) =>
        PbUserdata.Register(L, PbSlice.MetaName,
            [new("__gc", &Collect), new("__len", &Length), new("__tostring", &ToText)], Functions());

    private static LuaFunctionEntry[] Functions() =>
    [
        new("new", &New), new("delete", &Delete), new("reset", &Reset), new("unpack", &Unpack),
        new("enter", &Enter), new("leave", &Leave), new("level", &Level), new("result", &Result),
        new("tohex", &ToHex),
    ];

    [UnmanagedCallersOnly]
    private static int New(nint L) => PbCall.Run(L, "new", static L =>
    {
        var slice = new PbSlice(PbArgs.Range(L, PbArgs.Data(L, 1, "new"), 2, "new"));
        PbUserdata.Push(L, slice, PbSlice.MetaName);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Delete(nint L) => PbCall.Run(L, "delete", static L =>
    {
        Self(L, "delete").Reset(default);
        return 0;
    });

    [UnmanagedCallersOnly]
    private static int Reset(nint L) => PbCall.Run(L, "reset", static L =>
    {
        var slice = Self(L, "reset");
        slice.Reset(PbArgs.Range(L, PbArgs.Data(L, 2, "reset"), 3, "reset"));
        lua_settop(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Unpack(nint L) => PbCall.Run(L, "unpack", static L =>
    {
        var slice = Self(L, "unpack");
        var view = slice.View;
        var position = slice.Position - slice.Start;
        var count = PbPack.Unpack(L, view, ref position, 2, 3, PbContext.Of(L).Options.Int64Mode, "unpack");
        slice.Position = slice.Start + position;
        return count;
    });

    [UnmanagedCallersOnly]
    private static int Enter(nint L) => PbCall.Run(L, "enter", static L =>
    {
        var slice = Self(L, "enter");
        if (lua_isnoneornil(L, 2))
        {
            var reader = new PbReader(slice.View) { Position = slice.Position - slice.Start };
            if (!reader.TryReadLengthDelimited(out var record))
                throw new PbException($"no length-delimited record at offset {slice.Position - slice.Start + 1}");
            var end = slice.Start + reader.Position;
            slice.Enter(end - record.Length, end, end);
        }
        else
        {
            (var start, var end) = PbArgs.RangeBounds(L, slice.End - slice.Start, 2, "enter");
            slice.Enter(slice.Start + start, slice.Start + Math.Max(start, end), slice.Position);
        }
        lua_settop(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Leave(nint L) => PbCall.Run(L, "leave", static L =>
    {
        var slice = Self(L, "leave");
        var level = slice.Leave((int)PbArgs.OptionalInteger(L, 2, "leave", 1));
        lua_settop(L, 1);
        lua_pushinteger(L, level);
        return 2;
    });

    [UnmanagedCallersOnly]
    private static int Level(nint L) => PbCall.Run(L, "level", static L =>
    {
        var slice = Self(L, "level");
        if (lua_isnoneornil(L, 2))
        {
            lua_pushinteger(L, slice.Level);
            return 1;
        }
        var level = PbArgs.Integer(L, 2, "level");
        if (level < 0) level += slice.Level + 1;
        if (level < 1 || level > slice.Level) return 0;
        (var start, var position, var end) = slice.ViewAt((int)level);
        lua_pushinteger(L, position + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, end);
        return 3;
    });

    [UnmanagedCallersOnly]
    private static int Result(nint L) => PbCall.Run(L, "result", static L =>
    {
        lua_pushbytes(L, PbArgs.Range(L, Self(L, "result").View, 2, "result"));
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int ToHex(nint L) => PbCall.Run(L, "tohex", static L =>
    {
        lua_pushstring(L, PbHex.ToHex(PbArgs.Range(L, Self(L, "tohex").View, 2, "tohex")).AsSpan());
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Length(nint L)
    {
        lua_pushinteger(L, PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName)?.Remaining.Length ?? 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        lua_pushstring(L, $"pb.Slice: 0x{(nint)lua_topointer(L, 1):x}".AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        PbUserdata.Release(L, 1, PbSlice.MetaName);
        return 0;
    }

    private static PbSlice Self(nint L, string function) =>
        PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName) ?? throw PbArgs.TypeError(L, 1, function, PbSlice.MetaName);
}
