using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.io": binary file access for tools. io.read([path]) → bytes of the file (standard input without
/// a path), io.write(...) writes the strings to standard output, io.dump(path, ...) writes them to a file.
/// Failures return nil and a message.
/// </summary>
internal static unsafe class PbIoModule
{
    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        LuaModule.PushTable(L, [new("read", &Read), new("write", &Write), new("dump", &Dump)]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Read(nint L) => PbCall.Run(L, "io.read", static L =>
    {
        var path = lua_isnoneornil(L, 1) ? null : PbArgs.String(L, 1, "read");
        return Attempt(L, path ?? "stdin", () =>
        {
            if (path != null) return File.ReadAllBytes(path);
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            return copy.ToArray();
        });
    });

    [UnmanagedCallersOnly]
    private static int Write(nint L) => PbCall.Run(L, "io.write", static L =>
    {
        var data = Gather(L, 1, "write");
        return Attempt(L, "stdout", () =>
        {
            using var output = Console.OpenStandardOutput();
            output.Write(data);
            output.Flush();
            return null;
        });
    });

    [UnmanagedCallersOnly]
    private static int Dump(nint L) => PbCall.Run(L, "io.dump", static L =>
    {
        var path = PbArgs.String(L, 1, "dump");
        var data = Gather(L, 2, "dump");
        return Attempt(L, path, () =>
        {
            File.WriteAllBytes(path, data);
            return null;
        });
    });

    private static byte[] Gather(nint L, int firstArg, string function)
    {
        var all = new PbWriter();
        var top = lua_gettop(L);
        for (var arg = firstArg; arg <= top; arg++) all.WriteRaw(PbArgs.Data(L, arg, function));
        return all.Written.ToArray();
    }

    // Pushes the bytes read (or true) on success, nil and "name: reason" on an I/O failure.
    private static int Attempt(nint L, string name, Func<byte[]?> action)
    {
        byte[]? result;
        try
        {
            result = action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            lua_pushstring(L, $"{name}: {e.Message}".AsSpan());
            return 2;
        }
        if (result == null) lua_pushboolean(L, 1);
        else lua_pushbytes(L, result);
        return 1;
    }
}
