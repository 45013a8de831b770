/*
 * Answers Lua's questions about loaded protobuf types and swaps their default tables and hooks.
 * Each entry point runs its body through PbCall.Run, leaves its results on the Lua stack and
 * returns how many there are, with 0 meaning no answer. The iterators keep no state: a step finds
 * its place again from the name Lua passes back, so they can be created once and cached in the
 * registry. Defaults and hooks live in the PbState of the current context, along with flags and
 * name sets that must change together with the stored entries.
 */
using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.Lua.Modules.Pb;

/// <summary>Questions about loaded types and their per-type settings: pb.type, pb.types, pb.field, pb.fields,
/// pb.enum, pb.typefmt, pb.defaults, pb.hook and pb.encode_hook. Lookups of unknown types answer nothing.</summary>
internal static unsafe class PbSchemaFunctions
{
    /// <summary>
    /// Registry keys for the two cached iterators; they must differ, or one loop would run the
    /// other's function.
    /// </summary>
    private const string TypesIteratorKey = "corvane.pb.types";
    private const string FieldsIteratorKey = "corvane.pb.fields";

    /// <summary>pb.type(name) → full name, base name, "message" | "enum" | "map"; nothing when unknown.</summary>
    [UnmanagedCallersOnly]
    public static int Type(nint L) => PbCall.Run(L, "type", static L =>
    {
        if (PbArgs.FindType(L, 1, PbContext.Of(L)) is not { } type) return 0;
        PushTypeRow(L, type);
        return 3;
    });

    /// <summary>pb.types() → iterator, nil, nil; iterator(_, name) gives the row after that type (the first for nil).</summary>
    [UnmanagedCallersOnly]
    public static int Types(nint L) => PbCall.Run(L, "types", static L =>
    {
        // Lua's generic for takes these three values as iterator, loop state and first control
        // value. NextType ignores the state and reads the name from argument 2.
        PushCached(L, TypesIteratorKey, &NextType);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    });

    [UnmanagedCallersOnly]
    private static int NextType(nint L) => PbCall.Run(L, "types", static L =>
    {
        var types = PbContext.Of(L).Db.Types;
        if (!lua_isnoneornil(L, 2))
        {
            var previous = lua_tostring(L, 2);
            // Drops everything up to and including the previous type: with A, B, C and previous B,
            // C is left. This restarts from the front on each step, so it counts on Types keeping
            // its order between calls.
            types = types.SkipWhile(t => t.FullName != previous).Skip(1);
            if (!PbContext.Of(L).Db.Types.Any(t => t.FullName == previous)) return 0;
        }
        // Returning no values gives the for loop a nil name, which ends it.
        if (types.FirstOrDefault() is not { } next) return 0;
        PushTypeRow(L, next);
        return 3;
    });

    /// <summary>pb.field(type, name | number) → name, number, type, default, label [, oneof name, oneof index].</summary>
    [UnmanagedCallersOnly]
    public static int Field(nint L) => PbCall.Run(L, "field", static L =>
    {
        var context = PbContext.Of(L);
        if (PbArgs.FindType(L, 1, context) is not { } type) return 0;
        // Enum types have values where messages have fields. Both row methods turn a failed lookup
        // into 0 results.
        return type.Kind == PbKind.Enum ? PushValueRow(L, context, type, FindValue(L, type, 2)) : PushFieldRow(L, context, FindField(L, type, 2));
    });

    /// <summary>pb.fields(type) → iterator, type, nil; iterator(type, name) gives the row after that field.</summary>
    [UnmanagedCallersOnly]
    public static int Fields(nint L) => PbCall.Run(L, "fields", static L =>
    {
        // The result is dropped; the call serves as a check of argument 1 before it becomes the
        // loop state.
        PbArgs.Data(L, 1);
        PushCached(L, FieldsIteratorKey, &NextField);
        // Handing the type name over as loop state is what lets NextField find the type again in
        // argument 1.
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    });

    [UnmanagedCallersOnly]
    private static int NextField(nint L) => PbCall.Run(L, "fields", static L =>
    {
        var context = PbContext.Of(L);
        if (PbArgs.FindType(L, 1, context) is not { } type) return 0;
        var previous = lua_isnoneornil(L, 2) ? null : lua_tostring(L, 2);
        if (type.Kind == PbKind.Enum)
        {
            var values = type.Values.ToList();
            // FindIndex gives -1 for an unknown name, so adding 1 makes that 0 and otherwise
            // points at the next value. Searching by name matters because enum aliases may share a
            // number.
            var at = previous == null ? 0 : values.FindIndex(v => v.Name == previous) + 1;
            // The && binds first: an unknown previous name ends the loop, as does running past the
            // last value. With three values, the second leads to index 2 and the third to index 3,
            // which stops.
            return at <= 0 && previous != null || at >= values.Count ? 0 : PushValueRow(L, context, type, values[at]);
        }
        var fields = type.Fields;
        var index = 0;
        if (previous != null)
        {
            index = fields.ToList().FindIndex(f => f.Name == previous) + 1;
            // Zero after a search means the name was not found; without this return the loop would
            // start over from the first field.
            if (index == 0) return 0;
        }
        return index < fields.Count ? PushFieldRow(L, context, fields[index]) : 0;
    });

    /// <summary>pb.enum(type, name | number) → the number of a name, or the name of a number; message types map
    /// field names and numbers the same way. Nothing when unknown.</summary>
    [UnmanagedCallersOnly]
    public static int Enum(nint L) => PbCall.Run(L, "enum", static L =>
    {
        var context = PbContext.Of(L);
        if (PbArgs.FindType(L, 1, context) is not { } type) return 0;
        // Decides the direction of the lookup. A numeric string counts as a number here but is
        // told apart again by lua_type below.
        var byNumber = Number(L, 2, out var number);
        if (type.Kind == PbKind.Enum)
        {
            if (byNumber)
            {
                if (type.ValueName((int)number) is not { } name) return 0;
                // A numeric string is answered with its number, and a real number with the name.
                // If A is 1, then 1 gives "A", while "1" and "A" both give 1.
                if (lua_type(L, 2) == LUA_TSTRING) PbInteger.Push(L, (ulong)number, true, context.Options.Int64Mode);
                else lua_pushstring(L, name.AsSpan());
                return 1;
            }
            if (!type.TryGetValue(lua_tostring(L, 2) ?? "", out var value)) return 0;
            PbInteger.Push(L, (ulong)(long)value, true, context.Options.Int64Mode);
            return 1;
        }
        var field = byNumber ? type.FieldByNumber(number) : type.FieldByName(lua_tostring(L, 2) ?? "");
        if (field == null) return 0;
        // Same rule as for enums: a real number yields the field name, and a string of either kind
        // yields the field number.
        if (byNumber && lua_type(L, 2) != LUA_TSTRING) lua_pushbytes(L, field.NameBytes);
        else lua_pushinteger(L, field.Number);
        return 1;
    });

    /// <summary>pb.typefmt(letter) → type name, type number; pb.typefmt(type name) → letter, wire type;
    /// "!" and -1 or 11 for anything else.</summary>
    [UnmanagedCallersOnly]
    public static int TypeFormat(nint L) => PbCall.Run(L, "typefmt", static L =>
    {
        var text = Encoding.UTF8.GetString(PbArgs.Data(L, 1));
        // One character is taken as a format letter, never as a type name: "i" gives "int32" and
        // 5.
        if (text.Length == 1)
        {
            var fromLetter = PbScalar.FromLetter(text[0]);
            return Push(L, fromLetter == 0 ? "!" : PbScalar.Name(fromLetter), fromLetter == 0 ? -1 : (int)fromLetter);
        }
        // Loaded message types are tried before the built-in names, so a loaded type wins over a
        // scalar of the same name.
        if (PbContext.Of(L).Db.Find(text) is { Kind: PbKind.Message }) return Push(L, "message", PbScalar.WireBytes);
        // The word "message" is excluded and falls through to "!" and 11, since a message is asked
        // for by its own type name.
        if (PbScalar.TryParseName(text, out var type) && type != FieldType.Message)
            return Push(L, PbScalar.Letter(type).ToString(), type == FieldType.Group ? 6 : PbScalar.WireType(type));
        // Wire type names come last. "bytes" is not among them because it was already matched as a
        // field type, giving "s" and 2.
        return text switch
        {
            "varint" => Push(L, "v", PbScalar.WireVarint),
            "64bit" => Push(L, "q", PbScalar.WireFixed64),
            "gstart" => Push(L, "!", PbScalar.WireStartGroup),
            "gend" => Push(L, "!", PbScalar.WireEndGroup),
            "32bit" => Push(L, "d", PbScalar.WireFixed32),
            _ => Push(L, "!", 11),
        };
    });

    /// <summary>pb.defaults(type) → the default table; pb.defaults(type, value) stores value (a non-table makes the
    /// next lookup build the table again) and returns the previous one. "*map" and "*array" name the metatables of
    /// decoded maps and repeated fields, active while set.</summary>
    [UnmanagedCallersOnly]
    public static int Defaults(nint L) => PbCall.Run(L, "defaults", static L =>
    {
        var context = PbContext.Of(L);
        // Counts arguments instead of testing for nil, so an explicit nil is a write and a missing
        // argument is a read.
        var set = lua_gettop(L) >= 2;
        if (PbTypeTables.PseudoType(PbArgs.Data(L, 1)) is { } pseudo)
        {
            // The old entry is pushed before any change because it is the return value.
            context.State.PushEntry(L, "defaults", pseudo);
            if (!set && !lua_istable(L, -1))
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                // Makes the new table its own __index, so once it is used as a metatable, missing
                // keys are looked up in it. The setfield takes one copy and the next line makes
                // another for SetEntry, leaving the table as the result.
                lua_setfield(L, -2, "__index");
                lua_pushvalue(L, -1);
                context.State.SetEntry(L, "defaults", pseudo);
            }
            else if (set)
            {
                lua_pushvalue(L, 2);
                context.State.SetEntry(L, "defaults", pseudo);
            }
            // A read also switches the metatable on, since the branch above has made sure that a
            // table exists. Writing anything other than a table switches it off.
            var active = set ? lua_istable(L, 2) : true;
            if (pseudo == PbState.MapMeta) context.State.MapMetaActive = active;
            else context.State.ArrayMetaActive = active;
            return 1;
        }
        // No null test follows, unlike after FindType, so this relies on KnownType to refuse
        // unknown names.
        var type = PbArgs.KnownType(L, 1, context);
        if (!set)
        {
            PbTypeTables.PushDefaults(L, context, type);
            return 1;
        }
        // The previous entry stays below the pushed value; once SetEntry has taken that value, it
        // is on top for the single result.
        context.State.PushEntry(L, "defaults", type.FullName);
        lua_pushvalue(L, 2);
        context.State.SetEntry(L, "defaults", type.FullName);
        return 1;
    });

    /// <summary>pb.hook(type [, function | nil]) → the decode hook (before the change).</summary>
    [UnmanagedCallersOnly]
    public static int Hook(nint L) => PbCall.Run(L, "hook", static L =>
        SwapHook(L, "hooks", PbContext.Of(L).State.HookedTypes));

    /// <summary>pb.encode_hook(type [, function | nil]) → the encode hook (before the change).</summary>
    [UnmanagedCallersOnly]
    public static int EncodeHook(nint L) => PbCall.Run(L, "encode_hook", static L =>
        SwapHook(L, "enchooks", PbContext.Of(L).State.EncodeHookedTypes));

    /// <summary>
    /// Shared by both hook functions; kind picks the stored table, and hooked must be the name set
    /// that belongs to it.
    /// </summary>
    private static int SwapHook(nint L, string kind, HashSet<string> hooked)
    {
        var context = PbContext.Of(L);
        var type = PbArgs.KnownType(L, 1, context);
        // Checked before anything is stored, so a wrong argument leaves the current hook in place.
        if (lua_gettop(L) >= 2 && !lua_isnil(L, 2) && !lua_isfunction(L, 2)) throw PbArgs.TypeError(L, 2, "function");
        context.State.PushEntry(L, kind, type.FullName);
        // The entry just pushed counts as well: a call with the type alone has 2 values here and
        // is a pure read, while an explicit nil makes 3 and removes the hook.
        if (lua_gettop(L) < 3) return 1;
        lua_pushvalue(L, 2);
        context.State.SetEntry(L, kind, type.FullName);
        // Keeps the name set in step with the stored functions; a name left behind would mark a
        // type as hooked when it has no hook.
        if (lua_isnil(L, 2)) hooked.Remove(type.FullName);
        else hooked.Add(type.FullName);
        return 1;
    }

    // A number, or a string that reads as one, looks up by number.
    private static bool Number(nint L, int arg, out long number)
    {
        number = 0;
        // NaN and the infinities have no integer form, so they are reported as not a number and
        // callers go on to look up by name.
        if (!PbInteger.TryReadNumber(L, arg, out var value) || !double.IsFinite(value)) return false;
        // Drops the fraction toward zero, so 2.9 gives 2 and -2.9 gives -2. The bounds lie just
        // inside the range of long, which keeps the cast from overflowing.
        number = (long)Math.Clamp(Math.Truncate(value), -9.2e18, 9.2e18);
        return true;
    }

    private static PbField? FindField(nint L, PbType type, int arg) =>
        Number(L, arg, out var number) ? type.FieldByNumber(number) : type.FieldByName(lua_tostring(L, arg) ?? "");

    /// <summary>
    /// A lookup by number takes the name from the type; a lookup by name returns the text that was
    /// asked for, so an alias comes back as itself.
    /// </summary>
    private static (int Number, string Name)? FindValue(nint L, PbType type, int arg)
    {
        if (Number(L, arg, out var number)) return type.ValueName((int)number) is { } name ? ((int)number, name) : null;
        var text = lua_tostring(L, arg) ?? "";
        return type.TryGetValue(text, out var value) ? (value, text) : null;
    }

    private static int Push(nint L, string text, int number)
    {
        lua_pushstring(L, text.AsSpan());
        lua_pushinteger(L, number);
        return 2;
    }

    /// <summary>
    /// Leaves the function on top of the stack, creating it on first use and reusing it from the
    /// registry afterwards.
    /// </summary>
    private static void PushCached(nint L, string key, delegate* unmanaged<nint, int> function)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, key);
        if (lua_isfunction(L, -1)) return;
        lua_pop(L, 1);
        LuaModule.PushFunction(L, function);
        // The setfield pops its value, so a second copy is needed to stay behind as the result.
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, key);
    }

    /// <summary>
    /// Pushes three values; the callers' return 3 has to match.
    /// </summary>
    private static void PushTypeRow(nint L, PbType type)
    {
        lua_pushstring(L, type.FullName.AsSpan());
        lua_pushstring(L, type.BaseName.AsSpan());
        lua_pushstring(L, type.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" });
    }

    /// <summary>
    /// Fills the same five columns as a field without a oneof, so a Lua loop can treat enum values
    /// and message fields alike.
    /// </summary>
    private static int PushValueRow(nint L, PbContext context, PbType type, (int Number, string Name)? value)
    {
        if (value is not var (number, name)) return 0;
        lua_pushstring(L, name.AsSpan());
        PbInteger.Push(L, (ulong)(long)number, true, context.Options.Int64Mode);
        lua_pushstring(L, type.FullName.AsSpan());
        lua_pushnil(L);
        lua_pushstring(L, "optional");
        return 5;
    }

    private static int PushFieldRow(nint L, PbContext context, PbField? field)
    {
        if (field == null) return 0;
        lua_pushbytes(L, field.NameBytes);
        lua_pushinteger(L, field.Number);
        lua_pushstring(L, field.ReportedType(context.Db).AsSpan());
        if (field.DefaultValue == null) lua_pushnil(L);
        else lua_pushstring(L, field.DefaultValue.AsSpan());
        // Packed is tested first because a packed field is also repeated and would otherwise be
        // labelled as that.
        lua_pushstring(L, field.IsPacked(context.Db) ? "packed" : field.IsRepeated ? "repeated" : "optional");
        // The two oneof columns are left out, not set to nil, so the result count itself varies
        // between 5 and 7.
        if (field.OneofName == null) return 5;
        lua_pushstring(L, field.OneofName.AsSpan());
        lua_pushinteger(L, field.OneofIndex);
        return 7;
    }
}
