using System.Text;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// Runs the body of a pb entry point under the memory guard and turns what it throws into the fault marker, never a
/// Lua error. Argument errors name the function as the caller did (from the call site of the fault shim's wrapper),
/// so a method call counts arguments without self, and a call through pcall names '?'.
/// </summary>
internal static unsafe class PbCall
{
    public static int Run(nint L, string function, Func<nint, int> body)
    {
        var context = PbContext.Of(L);
        var guarded = PbMemoryGuard.Enter(L, context.Memory);
        try
        {
            var results = body(L);
            if (context.Memory->Failed != 0) throw new PbException("not enough memory");
            return results;
        }
        catch (PbException e)
        {
            return LuaFault.Raise(L, Text(L, e));
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "pb." + function, e);
        }
        finally
        {
            if (guarded) PbMemoryGuard.Leave(L, context.Memory);
        }
    }

    private static string Text(nint L, PbException e)
    {
        if (e.Argument == 0) return e.Message;
        var argument = e.Argument;
        (var name, var method) = CallName(L);
        if (method && --argument == 0) return $"calling '{name}' on bad self ({e.Message})";
        return $"bad argument #{argument} to '{name ?? "?"}' ({e.Message})";
    }

    // Level 1 is the shim's wrapper; its name is how the script called it.
    private static (string? Name, bool Method) CallName(nint L)
    {
        var ar = stackalloc byte[PbNative.DebugSize];
        new Span<byte>(ar, PbNative.DebugSize).Clear();
        var what = stackalloc byte[] { (byte)'n', 0 };
        if (PbNative.lua_getstack(L, 1, ar) == 0 || PbNative.lua_getinfo(L, what, ar) == 0) return (null, false);
        var name = *(byte**)(ar + PbNative.DebugNameOffset);
        var nameWhat = *(byte**)(ar + PbNative.DebugNameWhatOffset);
        var text = name == null ? null : Encoding.UTF8.GetString(new ReadOnlySpan<byte>(name, StrLen(name)));
        var method = nameWhat != null && new ReadOnlySpan<byte>(nameWhat, StrLen(nameWhat)).SequenceEqual("method"u8);
        return (text, method);
    }

    private static int StrLen(byte* text)
    {
        var n = 0;
        while (text[n] != 0) n++;
        return n;
    }
}
