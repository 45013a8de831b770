/*
 * Provokes Lua errors in the middle of pb.encode and pb.decode and checks that pcall receives
 * them. One test breaks a table traversal from inside a hook; the other runs a decode under
 * WithMemoryLimit, which swaps the state's allocator for Limited and puts it back afterwards. Both
 * end with a normal call to show that the state still works.
 */
using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Tests.pb;

/// <summary>Lua errors that would be raised inside pb's C# frames (where LuaJIT cannot unwind and ends the process)
/// come back as ordinary Lua errors, and the state goes on working.</summary>
public sealed unsafe class PbFaultTests : IDisposable
{
    private readonly ModuleScript _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The hook runs while the encoder is walking person.map, so replacing the map's keys makes the
    /// next step of that walk fail. The hook is removed before the last encode, which must work
    /// normally.
    /// </summary>
    [Fact]
    public void EncodeHook_ChangingMapBeingEncoded_GivesLuaError() =>
        Assert.Equal("false invalid key to 'next' | 0A 01 78", _lua.Run("""
            pb.option "enable_enchooks"
            local person = { map = {} }
            for i = 1, 8 do person.map["k" .. i] = { name = "n" } end
            pb.encode_hook("Phone", function(phone)
              -- drop every entry and grow the table, so that the current key is gone after a rehash
              for k in pairs(person.map) do person.map[k] = nil end
              for i = 1, 64 do person.map["new" .. i] = { name = "z" } end
            end)
            local ok, message = pcall(pb.encode, "Person", person)
            pb.encode_hook("Phone", nil)
            return tostring(ok) .. " " .. message .. " | " .. hex(pb.encode("Phone", { name = "x" }))
            """));

    /// <summary>
    /// Byte 34 is the tag of contacts (4 * 8 + 2). The loop writes it after each record, so one is
    /// added in front and the last is cut off. data is global to survive into the next Run.
    /// </summary>
    [Fact]
    public void Decode_OutOfMemory_GivesLuaError()
    {
        // a message of many strings, decoded while the allocator refuses to grow Lua's memory by more than 1 MiB
        Assert.Equal("nil", _lua.Run("""
            local parts = {}
            for i = 1, 40000 do parts[i] = pb.encode("Phone", { name = "name number " .. i }) end
            local b = require("pb.buffer").new()
            for i = 1, #parts do b:pack("s", parts[i]):pack("v", 34) end
            data = "\34" .. b:result():sub(1, -2)
            collectgarbage()
            """));
        var result = WithMemoryLimit(1 << 20, () => _lua.Run("local ok, message = pcall(pb.decode, 'Person', data) return tostring(ok) .. ' ' .. message"));
        Assert.Equal("false not enough memory", result);
        Assert.Equal("40000", _lua.Run("data = nil collectgarbage() return #pb.decode('Person', pb.encode('Person', { contacts = (function() local t = {} for i = 1, 40000 do t[i] = {} end return t end)() })).contacts"));
    }

    /// <summary>
    /// Limited is a static native callback without access to the instance, so its state is static
    /// and serves one limit at a time.
    /// </summary>
    private static delegate* unmanaged<void*, void*, nuint, nuint, void*> s_original;
    /// <summary>
    /// Net bytes since the limit was set; frees count as negative.
    /// </summary>
    private static long s_growth;
    private static long s_limit;

    private string WithMemoryLimit(long limit, Func<string> run)
    {
        void* data;
        s_original = lua_getallocf(_lua.L, &data);
        s_growth = 0;
        // Set before the swap, as Lua may call Limited right after it.
        s_limit = limit;
        lua_setallocf(_lua.L, &Limited, data);
        try
        {
            return run();
        }
        finally
        {
            // Runs on exceptions too, so closing the state uses the original allocator.
            lua_setallocf(_lua.L, s_original, data);
        }
    }

    [UnmanagedCallersOnly]
    private static void* Limited(void* data, void* pointer, nuint oldSize, nuint newSize)
    {
        // A null pointer means a new block, so its old size counts as 0.
        var change = (long)newSize - (pointer == null ? 0 : (long)oldSize);
        // Null makes Lua raise "not enough memory"; frees and shrinks are never refused.
        if (change > 0 && s_growth + change > s_limit) return null;
        var result = s_original(data, pointer, oldSize, newSize);
        // A free returns null but still counts; a failed allocation does not.
        if (result != null || newSize == 0) s_growth += change;
        return result;
    }

    [DllImport(LibraryFile), SuppressGCTransition]
    private static extern delegate* unmanaged<void*, void*, nuint, nuint, void*> lua_getallocf(nint L, void** ud);

    [DllImport(LibraryFile), SuppressGCTransition]
    private static extern void lua_setallocf(nint L, delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
}
