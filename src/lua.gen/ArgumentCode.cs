/*
 * Writes the C# text with which generated bindings read a Lua argument, test whether a stack slot
 * fits a type, and push a value. Read, Test and Push each switch on the type's kind and only
 * return strings; nothing touches a Lua state here. The text expects a variable named L wherever
 * it is pasted. Read and Test give expressions, Push gives whole statements. A new kind must be
 * considered in all three switches, because one without an arm falls into the catch-all with no
 * compile error.
 */
namespace Corvane.Lua.Generator;

/// <summary>The C# expressions that read, test and push one value on the lua_CFunction path.</summary>
internal static class ArgumentCode
{
    /// <summary>
    /// CodeText.Lua is joined straight to a type name here and below, so it must end in its own
    /// separator.
    /// </summary>
    private const string Args = CodeText.Lua + "LuaArgs.";

    /// <summary>
    /// The index and member are source text pasted as they stand: index "2" and member "m" for a
    /// string give a call ending in String(L, 2, m)!. The closing ! only quiets the nullable check
    /// in the generated code and tests nothing at run time.
    /// </summary>
    public static string Read(LuaType type, string index, string member) => type.Kind switch
    {
        ValueKind.Number => Cast(type, $"{Args}Number(L, {index}, {member})"),
        ValueKind.Boolean => $"{Args}Boolean(L, {index}, {member})",
        ValueKind.Enum => $"{Args}Enum<{type.FullName}>(L, {index}, {member})",
        ValueKind.String => $"{Args}String(L, {index}, {member})!",
        ValueKind.Bytes => $"{Args}Bytes(L, {index}, {member})!",
        ValueKind.ByteBuffer => $"{Args}ByteBuffer(L, {index}, {member})",
        ValueKind.Strings => $"{Args}Strings(L, {index}, {member})!",
        ValueKind.Array => $"{Args}Array<{ElementOf(type)}>(L, {index}, {member})!",
        ValueKind.Function => $"{Args}Function(L, {index}, {member})!",
        ValueKind.Table => $"{Args}Table(L, {index}, {member})!",
        ValueKind.Delegate => $"{Args}Delegate<{type.FullName}>(L, {index}, {member})!",
        ValueKind.Value => $"{CodeText.Lua}LuaValueType<{type.FullName}>.Read(L, {index}, {member})",
        ValueKind.Boxed => $"{Args}Boxed<{type.FullName}>(L, {index}, {member})",
        ValueKind.Object => $"{Args}{(type.MayBeDestroyed ? "ObjectMaybeDestroyed" : "Object")}<{type.FullName}>(L, {index}, {member})!",
        _ => $"{Args}Any(L, {index})!",
    };

    /// <summary>
    /// Several kinds share one test: numbers with enums, bytes with byte buffers, and tables with
    /// arrays and string lists. Types that differ only in this way cannot be told apart by it. A
    /// kind with no arm gives "true" and so accepts whatever is in the slot.
    /// </summary>
    public static string Test(LuaType type, string index) => type.Kind switch
    {
        ValueKind.Number or ValueKind.Enum => $"{Args}IsNumber(L, {index})",
        ValueKind.Boolean => $"{Args}IsBoolean(L, {index})",
        ValueKind.String => $"{Args}IsString(L, {index})",
        ValueKind.Bytes or ValueKind.ByteBuffer => $"{Args}IsBytes(L, {index})",
        ValueKind.Function => $"{Args}IsFunction(L, {index})",
        ValueKind.Table or ValueKind.Strings or ValueKind.Array => $"{Args}IsTable(L, {index})",
        ValueKind.Delegate => $"{Args}IsDelegate<{type.FullName}>(L, {index})",
        ValueKind.Value => $"{CodeText.Lua}LuaValueType<{type.FullName}>.Is(L, {index})",
        ValueKind.Object => $"{Args}IsObject<{type.FullName}>(L, {index})",
        ValueKind.Boxed => $"{Args}IsBoxed<{type.FullName}>(L, {index})",
        _ => "true",
    };

    /// <summary>Statement pushing value r; empty for void.</summary>
    public static string Push(LuaType type, string value) => type.Kind switch
    {
        ValueKind.Void => "",
        ValueKind.Number => $"{CodeText.Lua}LuaNative.lua_pushnumber(L, (double){value});",
        ValueKind.Boolean => $"{CodeText.Lua}LuaNative.lua_pushboolean(L, {value} ? 1 : 0);",
        ValueKind.Enum => $"{CodeText.Lua}LuaNative.lua_pushnumber(L, (double)(long){value});",
        ValueKind.String => $"{CodeText.Lua}LuaMarshal.PushString(L, {value});",
        ValueKind.Bytes => $"{CodeText.Lua}LuaMarshal.PushBytes(L, {value});",
        ValueKind.ByteBuffer => $"{CodeText.Lua}LuaNative.lua_pushbytes(L, {value}.Span);",
        ValueKind.Strings => $"{CodeText.Lua}LuaMarshal.PushStrings(L, {value});",
        ValueKind.Array => $"if ({value} is null) {CodeText.Lua}LuaNative.lua_pushnil(L); else {CodeText.Lua}LuaMarshal.PushSequence(L, {value});",
        ValueKind.Value => $"{CodeText.Lua}LuaValueType<{type.FullName}>.Push(L, {value});",
        ValueKind.Object or ValueKind.Delegate or ValueKind.Boxed => $"{CodeText.Lua}LuaState.PushObject(L, {value});",
        _ => $"{CodeText.Lua}LuaMarshal.PushAny(L, {value});",
    };

    // The element type of an array type's name: global::X[] gives global::X.
    private static string ElementOf(LuaType type) => type.FullName.Substring(0, type.FullName.Length - 2);

    /// <summary>
    /// A double needs no cast; for another type its name goes in front, as in (int) before the
    /// call. It is an ordinary C# conversion, so a Lua 2.9 read as an int becomes 2.
    /// </summary>
    private static string Cast(LuaType type, string number) => type.IsDouble ? number : $"({type.FullName}){number}";
}
