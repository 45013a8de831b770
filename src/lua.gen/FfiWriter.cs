using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Corvane.Lua.Generator;

/// <summary>
/// The FFI fast path of one member: an [UnmanagedCallersOnly] entry taking and returning plain numbers (objects as
/// handles), and the Lua chunk that wraps the function pointer, checks the arguments and raises recorded faults.
/// </summary>
internal static class FfiWriter
{
    public static bool Fits(ClassModel model, MemberGroup group)
    {
        if (!model.Ffi || group.Candidates.Count != 1) return false;
        Candidate c = group.Candidates[0];
        return c.Form != CandidateForm.Constructor && c.ParamsElement == null
            && c.Parameters.All(p => p.IsFfiArgument) && c.Result.IsFfiResult;
    }

    public static string EntryName(MemberGroup group) => "X_" + group.Slot + "_" + CodeText.Identifier(group.LuaName);

    /// <summary>The C# entry point.</summary>
    public static void WriteEntry(StringBuilder sb, ClassModel model, MemberGroup group, string member)
    {
        Candidate c = group.Candidates[0];
        var parameters = new List<string>();
        if (c.HasSelf) parameters.Add("int h0");
        for (int i = 0; i < c.Parameters.Count; i++) parameters.Add(CSharpType(c.Parameters[i]) + " a" + i);
        string result = c.Result.Kind == ValueKind.Void ? "void" : CSharpType(c.Result);
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine($"        private static {result} {EntryName(group)}({string.Join(", ", parameters)})");
        sb.AppendLine("        {");
        sb.AppendLine($"            {CodeText.Lua}LuaFfiFault.Enter();");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        string receiver = model.FullName;
        if (c.HasSelf)
        {
            sb.AppendLine($"                var self = {CodeText.Lua}LuaFfiArgs.Self<{model.FullName}>(h0, {member});");
            receiver = "self";
        }
        int offset = c.HasSelf ? 2 : 1;
        var args = c.Parameters.Select((p, i) => Argument(p, "a" + i, i + offset, member)).ToList();
        string call = c.Form switch
        {
            CandidateForm.Getter => $"{receiver}.{c.Target}",
            CandidateForm.Setter => $"{receiver}.{c.Target} = {args[0]}",
            _ => $"{receiver}.{c.Target}({string.Join(", ", args)})",
        };
        if (c.Result.Kind == ValueKind.Void) sb.AppendLine($"                {call};");
        else sb.AppendLine($"                return {Result(c.Result, call)};");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                {CodeText.Lua}LuaFfiFault.Set({member}, e);");
        if (c.Result.Kind != ValueKind.Void) sb.AppendLine("                return default;");
        sb.AppendLine("            }");
        sb.AppendLine("            finally");
        sb.AppendLine("            {");
        sb.AppendLine($"                {CodeText.Lua}LuaFfiFault.Leave();");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
    }

    /// <summary>The registration statement.</summary>
    public static string Registration(MemberGroup group, string className)
    {
        Candidate c = group.Candidates[0];
        var types = new List<string>();
        if (c.HasSelf) types.Add("int");
        types.AddRange(c.Parameters.Select(CSharpType));
        types.Add(c.Result.Kind == ValueKind.Void ? "void" : CSharpType(c.Result));
        return $"state.RegFfi({CodeText.Literal(group.Slot)}, {CodeText.Literal(group.LuaName)}, " +
               $"(nint)(delegate* unmanaged<{string.Join(", ", types)}>)&{EntryName(group)}, " +
               $"{CodeText.Literal(Factory(group, className))});";
    }

    /// <summary>The Lua chunk: called with (pointer, runtime), returns the wrapper.</summary>
    public static string Factory(MemberGroup group, string className)
    {
        Candidate c = group.Candidates[0];
        var cParams = new List<string>();
        var names = new List<string>();
        var expected = new List<string>();
        if (c.HasSelf)
        {
            cParams.Add("int32_t");
            names.Add("self");
            expected.Add("'@" + className + "'");
        }
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            cParams.Add(CType(c.Parameters[i]));
            names.Add("a" + i);
            expected.Add("'" + (c.Parameters[i].Kind == ValueKind.Object ? c.Parameters[i].Symbol.Name : c.Parameters[i].LuaName) + "'");
        }
        string cResult = c.Result.Kind == ValueKind.Void ? "void" : CType(c.Result);
        bool checkCount = !group.IsAccessor;
        var lua = new StringBuilder();
        lua.AppendLine("local p, rt = ...");
        lua.AppendLine($"local f = require('ffi').cast('{cResult}(*)({(cParams.Count == 0 ? "void" : string.Join(", ", cParams))})', p)");
        lua.AppendLine("local H, fault, raise, argerror, select, type = rt.H, rt.fault, rt.raisefault, rt.argerror, select, type");
        lua.AppendLine($"local expected = {{ {string.Join(", ", expected)} }}");
        lua.AppendLine($"local member = '{className}.{group.LuaName}'");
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
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            string a = "a" + i;
            switch (c.Parameters[i].Kind)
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
                default:
                    tests.Add($"type({a}) ~= 'number'");
                    callArgs.Add(a);
                    break;
            }
        }
        if (tests.Count > 0)
            lua.AppendLine($"  if {string.Join(" or ", tests)} then return argerror(member, expected, {(checkCount ? "..." : string.Join(", ", names))}) end");
        string invoke = $"f({string.Join(", ", callArgs)})";
        if (c.Result.Kind == ValueKind.Void)
        {
            lua.AppendLine($"  {invoke}");
            lua.AppendLine("  if fault[0] ~= 0 then return raise() end");
        }
        else
        {
            lua.AppendLine($"  local r = {invoke}");
            lua.AppendLine("  if fault[0] ~= 0 then return raise() end");
            lua.AppendLine("  return r");
        }
        lua.AppendLine("end");
        return lua.ToString();
    }

    private static string CSharpType(LuaType type) => type.Kind switch
    {
        ValueKind.Boolean => "byte",
        ValueKind.Object => "int",
        _ => "double",
    };

    private static string CType(LuaType type) => type.Kind switch
    {
        ValueKind.Boolean => "bool",
        ValueKind.Object => "int32_t",
        _ => "double",
    };

    private static string Argument(LuaType type, string name, int position, string member) => type.Kind switch
    {
        ValueKind.Boolean => $"{name} != 0",
        ValueKind.Object => $"{CodeText.Lua}LuaFfiArgs.Object<{type.FullName}>({name}, {position}, {member})!",
        ValueKind.Enum => $"{CodeText.Lua}LuaArgs.ToEnum<{type.FullName}>((long){name})",
        _ => type.Symbol.SpecialType == Microsoft.CodeAnalysis.SpecialType.System_Double ? name : $"({type.FullName}){name}",
    };

    private static string Result(LuaType type, string call) => type.Kind switch
    {
        ValueKind.Boolean => $"{call} ? (byte)1 : (byte)0",
        ValueKind.Enum => $"(double)(long){call}",
        _ => $"(double){call}",
    };
}
