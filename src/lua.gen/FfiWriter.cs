using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Corvane.Lua.Generator;

/// <summary>
/// The FFI fast path of one member: an [UnmanagedCallersOnly] entry taking and returning plain numbers (objects as
/// handles, strings as pointer and length, read in place from Lua's string), and the Lua chunk that wraps the function
/// pointer, checks the arguments and raises recorded faults. A string result is written to a buffer the wrapper copies
/// into a Lua string.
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
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            parameters.Add(CSharpType(c.Parameters[i]) + " a" + i);
            if (c.Parameters[i].Kind == ValueKind.String) parameters.Add("int a" + i + "n");
        }
        bool stringResult = c.Result.Kind == ValueKind.String;
        if (stringResult) parameters.Add("byte** result");
        string result = CSharpResult(c.Result);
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
        foreach (LuaType p in c.Parameters)
        {
            types.Add(CSharpType(p));
            if (p.Kind == ValueKind.String) types.Add("int");
        }
        if (c.Result.Kind == ValueKind.String) types.Add("byte**");
        types.Add(CSharpResult(c.Result));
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
            if (c.Parameters[i].Kind == ValueKind.String) cParams.Add("int32_t");
            names.Add("a" + i);
            expected.Add("'" + (c.Parameters[i].Kind == ValueKind.Object ? c.Parameters[i].Symbol.Name : c.Parameters[i].LuaName) + "'");
        }
        bool stringResult = c.Result.Kind == ValueKind.String;
        if (stringResult) cParams.Add("const char**");
        string cResult = c.Result.Kind switch
        {
            ValueKind.Void => "void",
            ValueKind.String => "int32_t",
            _ => CType(c.Result),
        };
        bool checkCount = !group.IsAccessor;
        var lua = new StringBuilder();
        lua.AppendLine("local p, rt = ...");
        lua.AppendLine($"local f = require('ffi').cast('{cResult}(*)({(cParams.Count == 0 ? "void" : string.Join(", ", cParams))})', p)");
        lua.AppendLine("local H, fault, raise, argerror, select, type = rt.H, rt.fault, rt.raisefault, rt.argerror, select, type");
        lua.AppendLine($"local expected = {{ {string.Join(", ", expected)} }}");
        lua.AppendLine($"local member = '{className}.{group.LuaName}'");
        if (stringResult) lua.AppendLine("local out, fstring = require('ffi').new('const char*[1]'), require('ffi').string");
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
                case ValueKind.String:
                    tests.Add($"({a} ~= nil and type({a}) ~= 'string')");
                    callArgs.Add(a);
                    callArgs.Add($"{a} and #{a} or 0");
                    break;
                default:
                    tests.Add($"type({a}) ~= 'number'");
                    callArgs.Add(a);
                    break;
            }
        }
        if (tests.Count > 0)
            lua.AppendLine($"  if {string.Join(" or ", tests)} then return argerror(member, expected, {(checkCount ? "..." : string.Join(", ", names))}) end");
        if (stringResult) callArgs.Add("out");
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
            lua.AppendLine(stringResult ? "  if r < 0 then return nil end\n  return fstring(out[0], r)" : "  return r");
        }
        lua.AppendLine("end");
        return lua.ToString();
    }

    private static string CSharpType(LuaType type) => type.Kind switch
    {
        ValueKind.Boolean => "byte",
        ValueKind.Object => "int",
        ValueKind.String => "byte*",
        _ => "double",
    };

    // A string result returns its byte count (-1 for null); the bytes go out through the byte** parameter.
    private static string CSharpResult(LuaType type) => type.Kind switch
    {
        ValueKind.Void => "void",
        ValueKind.String => "int",
        _ => CSharpType(type),
    };

    private static string CType(LuaType type) => type.Kind switch
    {
        ValueKind.Boolean => "bool",
        ValueKind.Object => "int32_t",
        ValueKind.String => "const char*",
        _ => "double",
    };

    private static string Argument(LuaType type, string name, int position, string member) => type.Kind switch
    {
        ValueKind.Boolean => $"{name} != 0",
        ValueKind.Object => $"{CodeText.Lua}LuaFfiArgs.Object<{type.FullName}>({name}, {position}, {member})!",
        ValueKind.Enum => $"{CodeText.Lua}LuaArgs.ToEnum<{type.FullName}>((long){name})",
        ValueKind.String => $"{CodeText.Lua}LuaFfiArgs.String({name}, {name}n)",
        _ => type.Symbol.SpecialType == Microsoft.CodeAnalysis.SpecialType.System_Double ? name : $"({type.FullName}){name}",
    };

    private static string Result(LuaType type, string call) => type.Kind switch
    {
        ValueKind.Boolean => $"{call} ? (byte)1 : (byte)0",
        ValueKind.Enum => $"(double)(long){call}",
        ValueKind.String => $"{CodeText.Lua}LuaFfiArgs.ReturnString({call}, result)",
        _ => $"(double){call}",
    };
}
