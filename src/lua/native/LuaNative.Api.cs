/*
 * Binds the Lua C API, with LuaJIT's additions, directly to the native library, so the managed
 * callers drive a state by the same stack discipline as C code. Arguments and results travel over
 * the stack of L: pushes add to its top, readers look at a slot in place, and table and call
 * functions consume their operands. Negative indexes count from the top, so they shift after a
 * push. A Lua error unwinds natively and must not cross a managed frame, so callers put work that
 * may raise under lua_pcall, as StructStrings.TryPush does.
 */
using System.Runtime.InteropServices;

namespace Corvane.Lua;

// Functions marked SuppressGCTransition neither allocate Lua memory nor run metamethods, so they cannot
// re-enter managed code; everything else takes the normal transition.
public static unsafe partial class LuaNative
{
    // State
    [DllImport(LibraryName)] public static extern nint luaL_newstate();
    [DllImport(LibraryName)] public static extern void lua_close(nint L);
    [DllImport(LibraryName)] public static extern void luaL_openlibs(nint L);
    [DllImport(LibraryName)] public static extern nint lua_newthread(nint L);
    [DllImport(LibraryName)] public static extern double* lua_version(nint L);
    /// <summary>
    /// Returns 0 when the mode could not be set; idx 0 addresses the whole engine rather than a
    /// function on the stack.
    /// </summary>
    [DllImport(LibraryName)] public static extern int luaJIT_setmode(nint L, int idx, int mode);
    [DllImport(LibraryName), SuppressGCTransition]
    public static extern delegate* unmanaged<void*, void*, nuint, nuint, void*> lua_getallocf(nint L, void** ud);
    /// <summary>
    /// The new allocator must be able to resize and free blocks the previous one handed out,
    /// because the state keeps using them. A call with a new size of 0 means free.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition]
    public static extern void lua_setallocf(nint L, delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);

    // Stack
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_gettop(nint L);
    /// <summary>
    /// Growing fills the new slots with nil, and a negative idx drops values: -2 removes one, -3
    /// removes two.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    /// <summary>
    /// Closes the gap by shifting the values above it down. StructStrings.TryInstall passes -2 to
    /// drop its key from under the error message.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    /// <summary>
    /// Returns 0 when the stack may not grow by that much. Pushes do not check for room themselves,
    /// so UnpackValues asks for three slots per item: a long string needs function, pointer and
    /// length at once.
    /// </summary>
    [DllImport(LibraryName)] public static extern int lua_checkstack(nint L, int extra);
    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both must belong to the same
    /// global state.
    /// </summary>
    [DllImport(LibraryName)] public static extern void lua_xmove(nint from, nint to, int n);

    // Reading values
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    /// <summary>
    /// Also true for a string that converts to a number, such as "10"; compare lua_type with
    /// LUA_TNUMBER to accept real numbers only.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_isstring(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_iscfunction(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_isuserdata(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    [DllImport(LibraryName)] public static extern int lua_equal(nint L, int idx1, int idx2);
    [DllImport(LibraryName)] public static extern int lua_lessthan(nint L, int idx1, int idx2);
    /// <summary>
    /// Gives 0 for a value that does not convert, which looks the same as a real 0; lua_tonumberx
    /// tells the two apart through isnum.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(LibraryName), SuppressGCTransition] public static extern long lua_tointeger(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern long lua_tointegerx(nint L, int idx, int* isnum);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    /// <summary>Converts a number in place to a string (allocates); check lua_type first when that matters.</summary>
    [DllImport(LibraryName)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary>
    /// A number is converted to a string to be measured, so this can allocate, unlike the plain
    /// readers around it.
    /// </summary>
    [DllImport(LibraryName)] public static extern nuint lua_objlen(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern nint lua_tocfunction(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);
    /// <summary>
    /// Takes a type code as returned by lua_type, not a stack index.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern byte* lua_typename(nint L, int type);

    // Pushing values
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    /// <summary>
    /// Lua numbers here are doubles, so a value beyond 2^53 may be rounded.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushinteger(nint L, long n);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    /// <summary>
    /// Stores only the address: Lua neither owns nor frees the memory, and equal addresses are
    /// equal keys, which lets s_makerKey find its registry entry again.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(LibraryName)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(LibraryName)] public static extern void lua_pushstring(nint L, byte* s);
    /// <summary>
    /// Pops n values and keeps them as the closure's upvalues; fn returns how many results it left
    /// on top of the stack.
    /// </summary>
    [DllImport(LibraryName)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [DllImport(LibraryName)] public static extern int lua_pushthread(nint L);

    // Tables and metatables
    [DllImport(LibraryName)] public static extern void lua_gettable(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_getfield(nint L, int idx, byte* k);
    /// <summary>
    /// Replaces the key on top with the value found, or nil, and ignores metamethods.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(LibraryName), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(LibraryName)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(LibraryName)] public static extern void* lua_newuserdata(nint L, nuint size);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_getfenv(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_settable(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_setfield(nint L, int idx, byte* k);
    [DllImport(LibraryName)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(LibraryName)] public static extern int lua_setmetatable(nint L, int idx);
    [DllImport(LibraryName)] public static extern int lua_setfenv(nint L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and don't call lua_tolstring on a numeric key: converting it in place
    /// confuses the next step.
    /// </summary>
    [DllImport(LibraryName)] public static extern int lua_next(nint L, int idx);
    [DllImport(LibraryName)] public static extern void lua_concat(nint L, int n);

    // Calls and coroutines. lua_call raises on error: use it only from Lua-side code paths, never in an entry point.
    [DllImport(LibraryName)] public static extern void lua_call(nint L, int nargs, int nresults);
    /// <summary>
    /// Pops the function and its arguments. Success leaves nresults values, failure exactly one
    /// error value, so TryPush finds one slot to read or pop either way.
    /// </summary>
    [DllImport(LibraryName)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(LibraryName)] public static extern int lua_resume(nint L, int narg);
    [DllImport(LibraryName)] public static extern int lua_status(nint L);
    [DllImport(LibraryName)] public static extern int lua_gc(nint L, int what, int data);

    // Auxiliary library (only the functions that never raise)
    [DllImport(LibraryName)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [DllImport(LibraryName)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(LibraryName)] public static extern int luaL_loadstring(nint L, byte* s);
    /// <summary>
    /// Pops the value and returns an integer key for it in table t; release that key with
    /// luaL_unref, or the value stays reachable.
    /// </summary>
    [DllImport(LibraryName)] public static extern int luaL_ref(nint L, int t);
    [DllImport(LibraryName)] public static extern void luaL_unref(nint L, int t, int r);
    [DllImport(LibraryName)] public static extern int luaL_newmetatable(nint L, byte* tname);
    [DllImport(LibraryName)] public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);

    // Debug interface. A hook runs on the thread that hit it; lua_getlocal and the info option "f" push values.
    [DllImport(LibraryName)] public static extern int lua_sethook(nint L, delegate* unmanaged<nint, LuaDebugRecord*, void> func, int mask, int count);
    [DllImport(LibraryName), SuppressGCTransition] public static extern delegate* unmanaged<nint, LuaDebugRecord*, void> lua_gethook(nint L);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_gethookmask(nint L);
    [DllImport(LibraryName), SuppressGCTransition] public static extern int lua_gethookcount(nint L);
    /// <summary>
    /// Returns 0 when level is deeper than the stack; level 0 is the running function.
    /// </summary>
    [DllImport(LibraryName)] public static extern int lua_getstack(nint L, int level, LuaDebugRecord* ar);
    [DllImport(LibraryName)] public static extern int lua_getinfo(nint L, byte* what, LuaDebugRecord* ar);
    /// <summary>
    /// Returns null and pushes nothing when n is past the last local; otherwise the value is on the
    /// stack and the caller must pop it.
    /// </summary>
    [DllImport(LibraryName)] public static extern byte* lua_getlocal(nint L, LuaDebugRecord* ar, int n);
    [DllImport(LibraryName)] public static extern byte* lua_getupvalue(nint L, int funcindex, int n);
}
