using System.Runtime.CompilerServices;

namespace Corvane.Lua;

/// <summary>
/// The process-wide handle table behind every C# object that Lua holds. A handle is an index into a slot array, so
/// generated entry points (including FFI ones, which get no lua_State) find the object with one array read. Each
/// handle counts the Lua userdata that carry it; the last one's __gc frees the slot. Main thread only.
/// </summary>
public static class LuaObjects
{
    private static object?[] s_slots = new object?[1024];
    private static int[] s_userdataCounts = new int[1024];
    private static int[] s_free = new int[1024];
    private static int s_freeCount;
    private static int s_used = 1; // handle 0 is never given out
    private static readonly Dictionary<object, int> s_handles = new(ReferenceEqualityComparer.Instance);

    /// <summary>Tells objects the engine destroyed while Lua still holds them; null means every object is alive.</summary>
    public static Func<object, bool>? AliveTest { get; set; }

    /// <summary>Whether obj may still be used: not null and not destroyed.</summary>
    public static bool IsAlive(object? obj) => obj != null && (AliveTest == null || AliveTest(obj));

    /// <summary>Number of live handles.</summary>
    public static int Count => s_handles.Count;

    /// <summary>The handle of obj when it has one.</summary>
    public static bool TryGetHandle(object obj, out int handle) => s_handles.TryGetValue(obj, out handle);

    /// <summary>The handle of obj, made when it has none yet.</summary>
    public static int Acquire(object obj)
    {
        if (s_handles.TryGetValue(obj, out var handle)) return handle;
        handle = s_freeCount > 0 ? s_free[--s_freeCount] : s_used++;
        if (handle >= s_slots.Length)
        {
            Array.Resize(ref s_slots, s_slots.Length * 2);
            Array.Resize(ref s_userdataCounts, s_slots.Length);
        }
        s_slots[handle] = obj;
        s_userdataCounts[handle] = 0;
        s_handles.Add(obj, handle);
        return handle;
    }

    /// <summary>The object behind handle, or null when the handle is not live.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Get(int handle)
    {
        var slots = s_slots;
        return (uint)handle < (uint)slots.Length ? slots[handle] : null;
    }

    internal static void AddUserdata(int handle) => s_userdataCounts[handle]++;

    /// <summary>Called by __gc: frees the handle when no userdata carries it any more.</summary>
    internal static void ReleaseUserdata(int handle)
    {
        if ((uint)handle >= (uint)s_slots.Length || s_slots[handle] is not { } obj) return;
        if (--s_userdataCounts[handle] > 0) return;
        s_slots[handle] = null;
        s_handles.Remove(obj);
        if (s_freeCount == s_free.Length) Array.Resize(ref s_free, s_free.Length * 2);
        s_free[s_freeCount++] = handle;
    }
}
