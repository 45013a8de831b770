using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Corvane.Lua.Generator;

/// <summary>
/// The FFI fast path of one member: an [UnmanagedCallersOnly] entry taking and returning plain numbers, and the Lua
/// chunk that wraps the function pointer, checks the arguments and raises recorded faults. Objects cross as handles,
/// strings as pointer and length into Lua's own string, number-only structs field by field. A string result is written
/// to a buffer and a struct result to a field array, which the wrapper turns into a Lua string or value table.
/// </summary>
internal static class FfiWriter
{
    public static bool Fits(ClassModel model, MemberGroup group)
    {
        if (!model.Ffi || group.Candidates.Count != 1) return false;
        var c = group.Candidates[0];
        return c.Form != CandidateForm.Constructor && c.ParamsElement == null && c.Outs.Count == 0 && !c.MayCallBack
            && c.Parameters.All(p => p.IsFfiArgument) && c.Result.IsFfiResult;
    }

    /// <summary>
    /// The slot is part of the name so that the getter and the setter of one property get different
    /// entry points. Characters that are neither letters nor digits become underscores.
    /// </summary>
    public static string EntryName(MemberGroup group) => "X_" + group.Slot + "_" + CodeText.Identifier(group.LuaName);

    /// <summary>The native parameters one argument becomes: (C# type, C# name, C type).</summary>
    private static IEnumerable<(string Cs, string Name, string C)> Slots(LuaType type, string name)
    {
        // Argument reads these names back (a0, a0n for a string's length, a0_X for a struct
        // field), so a change to a name here must be made there too.
        switch (type.Kind)
        {
            case ValueKind.Boolean:
                yield return ("byte", name, "bool");
                break;
            case ValueKind.Object:
                yield return ("int", name, "int32_t");
                break;
            case ValueKind.String:
                yield return ("byte*", name, "const char*");
                yield return ("int", name + "n", "int32_t");
                break;
            // A struct takes one slot per field: one with X and Y passed as a0 becomes a0_X and
            // a0_Y. Float fields also travel as double and are narrowed in Argument.
            case ValueKind.Value:
                foreach (var field in type.ValueFields) yield return ("double", name + "_" + field.Name, "double");
                break;
            // Numbers and enums share this case, since a Lua number is a double whatever the C#
            // type is.
            default:
                yield return ("double", name, "double");
                break;
        }
    }

    /// <summary>Extra out-parameter a result needs, if any.</summary>
    private static (string Cs, string Name, string C)? ResultSlot(LuaType result) => result.Kind switch
    {
        ValueKind.String => ("byte**", "result", "const char**"),
        ValueKind.Value => ("double*", "result", "double*"),
        _ => null,
    };

    /// <summary>
    /// Must pair with CResult kind by kind, because the Lua side casts the raw pointer to a
    /// signature built from that one and nothing checks that the two match. For a string the
    /// returned int is the length, while the pointer goes out through the result slot.
    /// </summary>
    private static string CsResult(LuaType result) => result.Kind switch
    {
        ValueKind.Void or ValueKind.Value => "void",
        ValueKind.String => "int",
        ValueKind.Boolean => "byte",
        _ => "double",
    };

    /// <summary>
    /// The C view of CsResult, with the same widths: int32_t for int, and the one-byte bool for
    /// byte.
    /// </summary>
    private static string CResult(LuaType result) => result.Kind switch
    {
        ValueKind.Void or ValueKind.Value => "void",
        ValueKind.String => "int32_t",
        ValueKind.Boolean => "bool",
        _ => "double",
    };

    /// <summary>
    /// The order is the calling convention: receiver handle, parameters, then the result buffer
    /// last. An instance method taking and returning a string gives int32_t, const char*, int32_t,
    /// const char**.
    /// </summary>
    private static List<(string Cs, string Name, string C)> AllSlots(Candidate c)
    {
        var slots = new List<(string Cs, string Name, string C)>();
        if (c.HasSelf) slots.Add(("int", "h0", "int32_t"));
        for (var i = 0; i < c.Parameters.Count; i++) slots.AddRange(Slots(c.Parameters[i], "a" + i));
        if (ResultSlot(c.Result) is { } extra) slots.Add(extra);
        return slots;
    }

    /// <summary>The C# entry point.</summary>
    public static void WriteEntry(StringBuilder sb, ClassModel model, MemberGroup group, string member)
    {
        // The member argument is pasted into the output unquoted, so it must already be a valid C#
        // expression.
        var c = group.Candidates[0];
        var slots = AllSlots(c);
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"        private static {CsResult(c.Result)} {EntryName(group)}({string.Join(", ", slots.Select(s => s.Cs + " " + s.Name))})");
        sb.AppendLine("        {");
        // Enter is written before the try and Leave into the finally, so the pair stays balanced
        // when the call throws.
        sb.AppendLine($"            {CodeText.Lua}LuaFfiFault.Enter();");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        var receiver = model.FullName;
        if (c.HasSelf)
        {
            sb.AppendLine($"                var self = {CodeText.Lua}LuaFfiArgs.Self<{model.FullName}>(h0, {member});");
            receiver = "self";
        }
        // Positions count as Lua does, from 1 with the receiver first, so the first parameter of
        // an instance member is argument 2 and that of a static one is argument 1.
        var offset = c.HasSelf ? 2 : 1;
        var args = c.Parameters.Select((p, i) => Argument(p, "a" + i, i + offset, member)).ToList();
        // A setter is an assignment and relies on having one parameter, the new value.
        var call = c.Form switch
        {
            CandidateForm.Getter => $"{receiver}.{c.Target}",
            CandidateForm.Setter => $"{receiver}.{c.Target} = {args[0]}",
            _ => $"{receiver}.{c.Target}({string.Join(", ", args)})",
        };
        switch (c.Result.Kind)
        {
            case ValueKind.Void:
                sb.AppendLine($"                {call};");
                break;
            case ValueKind.Value:
                // The result is kept in a local so that the member runs once, however many fields
                // are copied. The index is the field's place in ValueFields, which Factory uses to
                // read it back.
                sb.AppendLine($"                var r = {call};");
                var fields = c.Result.ValueFields;
                for (var i = 0; i < fields.Count; i++) sb.AppendLine($"                result[{i}] = r.{fields[i].Name};");
                break;
            default:
                sb.AppendLine($"                return {Result(c.Result, call)};");
                break;
        }
        sb.AppendLine("            }");
        // An exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. It is recorded instead, and the wrapper raises it once the native call has
        // returned.
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                {CodeText.Lua}LuaFfiFault.Set({member}, e);");
        // The default value just satisfies the compiler; the wrapper tests the fault flag before
        // it uses the result.
        if (CsResult(c.Result) != "void") sb.AppendLine("                return default;");
        sb.AppendLine("            }");
        sb.AppendLine("            finally");
        sb.AppendLine("            {");
        sb.AppendLine($"                {CodeText.Lua}LuaFfiFault.Leave();");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
    }

    /// <summary>The registration statement.</summary>
    public static string Registration(MemberGroup group, string className, string errorLabel)
    {
        var c = group.Candidates[0];
        var types = AllSlots(c).Select(s => s.Cs).Concat(new[] { CsResult(c.Result) });
        return $"state.RegFfi({CodeText.Literal(group.Slot)}, {CodeText.Literal(group.LuaName)}, " +
               $"(nint)(delegate* unmanaged<{string.Join(", ", types)}>)&{EntryName(group)}, " +
               $"{CodeText.Literal(Factory(group, className, errorLabel))});";
    }

    /// <summary>The Lua chunk: called with (pointer, runtime), returns the wrapper.</summary>
    public static string Factory(MemberGroup group, string className, string errorLabel)
    {
        var c = group.Candidates[0];
        var names = new List<string>();
        var expected = new List<string>();
        if (c.HasSelf)
        {
            names.Add("self");
            expected.Add("'@" + className + "'");
        }
        for (var i = 0; i < c.Parameters.Count; i++)
        {
            names.Add("a" + i);
            expected.Add("'" + (c.Parameters[i].Kind is ValueKind.Object or ValueKind.Value
                ? (c.Parameters[i].Kind == ValueKind.Value ? "table" : c.Parameters[i].Name)
                : c.Parameters[i].LuaName) + "'");
        }
        var cParams = string.Join(", ", AllSlots(c).Select(s => s.C));
        var checkCount = !group.IsAccessor;
        var lua = new StringBuilder();
        lua.AppendLine("local p, rt = ...");
        lua.AppendLine("local ffi = require('ffi')");
        lua.AppendLine($"local f = ffi.cast('{CResult(c.Result)}(*)({(cParams.Length == 0 ? "void" : cParams)})', p)");
        lua.AppendLine("local H, fault, raise, argerror, select, type = rt.H, rt.fault, rt.raisefault, rt.argerror, select, type");
        lua.AppendLine($"local expected = {{ {string.Join(", ", expected)} }}");
        lua.AppendLine($"local member = '{errorLabel}.{group.LuaName}'");
        if (c.Result.Kind == ValueKind.String) lua.AppendLine("local out, fstring = ffi.new('const char*[1]'), ffi.string");
        if (c.Result.Kind == ValueKind.Value)
            lua.AppendLine($"local out, setmetatable, V = ffi.new('double[{c.Result.ValueFields.Count}]'), setmetatable, rt.valuetypes['{c.Result.Name}'] or {{}}");
        // Members take varargs so the count is exact; accessors are only called by the class runtime.
        if (checkCount)
        {
            lua.AppendLine("return function(...)");
            if (names.Count > 0) lua.AppendLine($"  local {string.Join(", ", names)} = ...");
        }
        else
        {
            lua.AppendLine($"return function({string.Join(", ", names)})");
        }
        var tests = new List<string>();
        if (checkCount) tests.Add($"select('#', ...) ~= {names.Count}");
        var callArgs = new List<string>();
        if (c.HasSelf)
        {
            lua.AppendLine("  local h0 = H[self]");
            tests.Add("h0 == nil");
            callArgs.Add("h0");
        }
        for (var i = 0; i < c.Parameters.Count; i++)
        {
            var a = "a" + i;
            var type = c.Parameters[i];
            switch (type.Kind)
            {
                case ValueKind.Object:
                    lua.AppendLine($"  local h{a} = {a} == nil and 0 or H[{a}]");
                    tests.Add($"h{a} == nil");
                    callArgs.Add("h" + a);
                    break;
                case ValueKind.Boolean:
                    tests.Add($"type({a}) ~= 'boolean'");
                    callArgs.Add(a);
                    break;
                case ValueKind.String:
                    tests.Add($"({a} ~= nil and type({a}) ~= 'string')");
                    callArgs.Add(a);
                    callArgs.Add($"{a} and #{a} or 0");
                    break;
                case ValueKind.Value:
                    tests.Add($"type({a}) ~= 'table'");
                    callArgs.AddRange(type.ValueFields.Select(field => $"{a}.{LuaType.LuaField(field.Name)} or 0"));
                    break;
                default:
                    tests.Add($"type({a}) ~= 'number'");
                    callArgs.Add(a);
                    break;
            }
        }
        if (tests.Count > 0)
            lua.AppendLine($"  if {string.Join(" or ", tests)} then return argerror(member, expected, {(checkCount ? "..." : string.Join(", ", names))}) end");
        if (c.Result.Kind is ValueKind.String or ValueKind.Value) callArgs.Add("out");
        var invoke = $"f({string.Join(", ", callArgs)})";
        switch (c.Result.Kind)
        {
            case ValueKind.Void:
                lua.AppendLine($"  {invoke}");
                lua.AppendLine("  if fault[0] ~= 0 then return raise() end");
                break;
            case ValueKind.Value:
                lua.AppendLine($"  {invoke}");
                lua.AppendLine("  if fault[0] ~= 0 then return raise() end");
                var fields = c.Result.ValueFields;
                lua.AppendLine($"  return setmetatable({{ {string.Join(", ", fields.Select((field, i) => $"{LuaType.LuaField(field.Name)} = out[{i}]"))} }}, V)");
                break;
            default:
                lua.AppendLine($"  local r = {invoke}");
                lua.AppendLine("  if fault[0] ~= 0 then return raise() end");
                lua.AppendLine(c.Result.Kind == ValueKind.String ? "  if r < 0 then return nil end\n  return fstring(out[0], r)" : "  return r");
                break;
        }
        lua.AppendLine("end");
        return lua.ToString();
    }

    /// <summary>
    /// Turns native slots back into a C# argument expression. An int parameter becomes (int)a0,
    /// which drops any fraction, and a double is passed as it is. The position is used just for
    /// objects, whose handle lookup can fail.
    /// </summary>
    private static string Argument(LuaType type, string name, int position, string member) => type.Kind switch
    {
        ValueKind.Boolean => $"{name} != 0",
        ValueKind.Object => $"{CodeText.Lua}LuaFfiArgs.{(type.MayBeDestroyed ? "ObjectMaybeDestroyed" : "Object")}<{type.FullName}>({name}, {position}, {member})!",
        ValueKind.Enum => $"{CodeText.Lua}LuaArgs.ToEnum<{type.FullName}>((long){name})",
        ValueKind.String => $"{CodeText.Lua}LuaFfiArgs.String({name}, {name}n)",
        ValueKind.Value => $"new {type.FullName} {{ {string.Join(", ", type.ValueFields.Select(f => $"{f.Name} = ({(f.IsDouble ? "double" : "float")}){name}_{f.Name}"))} }}",
        _ => type.IsDouble ? name : $"({type.FullName}){name}",
    };

    /// <summary>
    /// Void and struct results are written by WriteEntry and do not come here. The string case
    /// refers to the entry's own result parameter, so the expression is valid just inside that
    /// method.
    /// </summary>
    private static string Result(LuaType type, string call) => type.Kind switch
    {
        ValueKind.Boolean => $"{call} ? (byte)1 : (byte)0",
        ValueKind.Enum => $"(double)(long){call}",
        ValueKind.String => $"{CodeText.Lua}LuaFfiArgs.ReturnString({call}, result)",
        _ => $"(double){call}",
    };
}
