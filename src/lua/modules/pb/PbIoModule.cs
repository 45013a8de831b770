using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// The Lua module "pb.io": binary file access for tools. io.read([path]) → bytes of the file (standard input without
/// a path), io.write(...) writes the strings to standard output, io.dump(path, ...) writes them to a file.
/// Failures return nil, "path: reason" and the error number, with the system's own text and number.
/// </summary>
internal static unsafe partial class PbIoModule
{
    private const int ReadOnly = 0;
    private const int WriteCreate = 0x41;
    private const int IoError = 5;

    [UnmanagedCallersOnly]
    public static int Open(nint L)
    {
        LuaModule.PushTable(L, [new("read", &Read), new("write", &Write), new("dump", &Dump)]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Read(nint L) => PbCall.Run(L, "io.read", static L =>
    {
        if (lua_isnoneornil(L, 1))
        {
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            lua_pushbytes(L, copy.ToArray());
            return 1;
        }
        if (!TryRead(L, PbArgs.String(L, 1), out var data)) return 3;
        lua_pushbytes(L, data);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Write(nint L) => PbCall.Run(L, "io.write", static L =>
    {
        var data = Gather(L, 1);
        using var output = Console.OpenStandardOutput();
        output.Write(data);
        output.Flush();
        lua_pushboolean(L, 1);
        return 1;
    });

    [UnmanagedCallersOnly]
    private static int Dump(nint L) => PbCall.Run(L, "io.dump", static L =>
    {
        var path = PbArgs.String(L, 1);
        var data = Gather(L, 2);
        try
        {
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PushFailure(L, path, WriteCreate);
        }
        lua_pushboolean(L, 1);
        return 1;
    });

    /// <summary>Reads a whole file; on failure pushes nil, "path: reason", errno and returns false.</summary>
    public static bool TryRead(nint L, string path, out byte[] data)
    {
        try
        {
            data = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            data = [];
            PushFailure(L, path, ReadOnly);
            return false;
        }
    }

    // The system's reason: the errno of opening the path the same way again.
    private static int PushFailure(nint L, string path, int flags)
    {
        var handle = open(path, flags, 0x1B6);
        var errno = handle < 0 ? Marshal.GetLastPInvokeError() : IoError;
        if (handle >= 0) close(handle);
        lua_pushnil(L);
        lua_pushstring(L, $"{path}: {Marshal.PtrToStringUTF8(strerror(errno))}".AsSpan());
        lua_pushinteger(L, errno);
        return 3;
    }

    private static byte[] Gather(nint L, int firstArg)
    {
        var all = new PbWriter();
        var top = lua_gettop(L);
        for (var arg = firstArg; arg <= top; arg++) all.WriteRaw(PbArgs.Data(L, arg));
        return all.Written.ToArray();
    }

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc.so.6")]
    private static partial int close(int handle);

    [LibraryImport("libc.so.6")]
    private static partial nint strerror(int errno);
}
