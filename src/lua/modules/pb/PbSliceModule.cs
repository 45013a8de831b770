using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.slice": read cursors over wire data. Like pb.buffer, the module table is the slices'
/// metatable and is callable: slice(data, i, j) is slice.new(data, i, j). s:reset([data [, i [, j]]]),
/// slice.unpack(data, fmt, ...) (a slice advances), s:enter([i [, j]]) → s (into the record at the cursor, or a range
/// of the view), s:leave([n]) → s, level, s:level([n]) → level, or position, start, end of view n; s:result([i [, j]])
/// and s:tohex([i [, j]]) of the unread part, s:delete(), #s (unread bytes of the view), tostring(s).
/// </summary>
internal static unsafe class PbSliceModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        PushModule(L);
        return 1;
    }

    /// <summary>Pushes the module table, which is also the slice metatable (pb.unsafe creates slices too).</summary>
    public static void PushModule(nint L) =>
        PbCompanion.PushModule(L, PbSlice.MetaName,
        [
            new("new", &New), new("delete", &Delete), new("reset", &Reset), new("unpack", &Unpack),
            new("enter", &Enter), new("leave", &Leave), new("level", &Level), new("result", &PbBufferModule.Result),
            new("tohex", &PbBufferModule.ToHex), new("fromhex", &PbBufferModule.FromHex),
            new("__gc", &Collect), new("__len", &Length), new("__tostring", &ToText),
        ], &Call);

    [UnmanagedCallersOnly]
    private static int New(nint L) => PbCall.Run(L, "new", static L => PushNew(L, 1));

    [UnmanagedCallersOnly]
    private static int Call(nint L) => PbCall.Run(L, "slice", static L => PushNew(L, 2));

    private static int PushNew(nint L, int dataArg)
    {
        var data = PbArgs.Data(L, dataArg);
        (var start, var end) = PbArgs.RangeBounds(L, data.Length, dataArg + 1);
        PbUserdata.Push(L, new PbSlice(data, start, end), PbSlice.MetaName);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Delete(nint L) => PbCall.Run(L, "delete", static L =>
    {
        Self(L).Clear();
        return 0;
    });

    [UnmanagedCallersOnly]
    private static int Reset(nint L) => PbCall.Run(L, "reset", static L =>
    {
        var slice = Self(L);
        if (lua_isnoneornil(L, 2))
        {
            slice.Clear();
        }
        else
        {
            var data = PbArgs.Data(L, 2);
            (var start, var end) = PbArgs.RangeBounds(L, data.Length, 3);
            slice.Reset(data, start, end);
        }
        lua_settop(L, 1);
        return 1;
    });

    /// <summary>unpack(data, fmt, ...) → values; a string or buffer is read from its start, a slice from its cursor.</summary>
    [UnmanagedCallersOnly]
    private static int Unpack(nint L) => PbCall.Run(L, "unpack", static L =>
    {
        var mode = PbContext.Of(L).Options.Int64Mode;
        if (PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName) is { } slice)
        {
            var position = slice.Position - slice.Start;
            var count = PbPack.Unpack(L, slice.View, ref position, 2, mode);
            slice.Position = slice.Start + position;
            return count;
        }
        if (!PbArgs.TryData(L, 1, out var data)) throw PbArgs.TypeError(L, 1, "string/buffer/slice");
        var start = 0;
        return PbPack.Unpack(L, data, ref start, 2, mode);
    });

    [UnmanagedCallersOnly]
    private static int Enter(nint L) => PbCall.Run(L, "enter", static L =>
    {
        var slice = Cooked(L);
        if (lua_isnoneornil(L, 2))
        {
            var reader = new PbReader(slice.Bytes[..slice.End]) { Position = slice.Position };
            if (!reader.TryReadLengthDelimited(out var record))
                throw PbArgs.Error(1, $"bytes wireformat expected at offset {slice.Position - slice.Start + 1}");
            slice.Enter(reader.Position - record.Length, reader.Position, reader.Position);
        }
        else
        {
            (var start, var end) = PbArgs.RangeBounds(L, slice.End - slice.Start, 2);
            slice.Enter(slice.Start + start, slice.Start + Math.Max(start, end), slice.Position);
        }
        lua_settop(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Leave(nint L) => PbCall.Run(L, "leave", static L =>
    {
        var slice = Cooked(L);
        var count = PbArgs.OptionalInteger(L, 2, 1);
        if (count > slice.Level) throw PbArgs.Error(2, $"level ({count}) exceed max level {slice.Level}");
        var level = slice.Leave((int)Math.Max(count, 0));
        lua_settop(L, 1);
        lua_pushinteger(L, level);
        return 2;
    });

    [UnmanagedCallersOnly]
    private static int Level(nint L) => PbCall.Run(L, "level", static L =>
    {
        var slice = Cooked(L);
        if (lua_isnoneornil(L, 2))
        {
            lua_pushinteger(L, slice.Level);
            return 1;
        }
        var level = PbArgs.Integer(L, 2);
        if (level < 0) level += slice.Level + 1;
        if (level < 0 || level > slice.Level) return 0;
        (var start, var position, var end) = slice.ViewAt((int)level);
        lua_pushinteger(L, position + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, end);
        return 3;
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
        var raw = PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName)?.Raw == true ? " (raw)" : "";
        lua_pushstring(L, $"pb.Slice: 0x{(nint)lua_topointer(L, 1):x}{raw}".AsSpan());
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        PbUserdata.Release(L, 1, PbSlice.MetaName);
        return 0;
    }

    private static PbSlice Self(nint L) =>
        PbUserdata.Get<PbSlice>(L, 1, PbSlice.MetaName) ?? throw PbArgs.TypeError(L, 1, PbSlice.MetaName);

    // Levels belong to slices over their own copy.
    private static PbSlice Cooked(nint L)
    {
        var slice = Self(L);
        return slice.Raw ? throw new PbException("unsupport operation for raw mode slice") : slice;
    }
}
