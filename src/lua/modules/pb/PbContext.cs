using System.Runtime.InteropServices;
using static Corvane.Lua.LuaNative;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// What pb keeps per Lua state: the shared encode buffer, the memory guard's reserve, the current
/// <see cref="PbState"/> (whose userdata the registry holds so it stays alive) and whether types come from the
/// process-wide database.
/// </summary>
internal sealed unsafe class PbContext
{
    private const string MetaName = "pb.Context";
    private const string ContextKey = "corvane.pb.context";
    private const string StateKey = "corvane.pb.state";

    private PbContext(PbState state, int keysRef)
    {
        State = state;
        _keysRef = keysRef;
    }

    // Registry reference of the table of pushed names by PbKey slot.
    private readonly int _keysRef;

    private readonly PbWriter _buffer = new();
    private bool _bufferInUse;

    public PbState State { get; private set; }

    public PbOptions Options => State.Options;

    /// <summary>The reserve and saved allocator of <see cref="PbMemoryGuard"/>, freed when the Lua state closes.</summary>
    public PbMemoryGuard.Block* Memory { get; } = PbMemoryGuard.NewBlock();

    /// <summary>Set by unsafe.use("global"): types are looked up in and loaded into <see cref="PbDatabase.Global"/>.</summary>
    public bool UseGlobal { get; set; }

    public PbDatabase Db => UseGlobal ? PbDatabase.Global : State.Db;

    /// <summary>The context of the Lua state, created on first use.</summary>
    public static PbContext Of(nint L)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, ContextKey);
        var context = PbUserdata.Get<PbContext>(L, -1, MetaName);
        lua_pop(L, 1);
        if (context != null) return context;
        PbUserdata.Register(L, MetaName, [new("__gc", &Collect)], []);
        var state = PbState.Push(L);
        lua_setfield(L, LUA_REGISTRYINDEX, StateKey);
        lua_newtable(L);
        context = new PbContext(state, luaL_ref(L, LUA_REGISTRYINDEX));
        PbUserdata.Push(L, context, MetaName);
        lua_setfield(L, LUA_REGISTRYINDEX, ContextKey);
        return context;
    }

    /// <summary>The shared buffer, emptied, or a fresh one while a hook inside an encode encodes again.</summary>
    public PbWriter RentBuffer()
    {
        if (_bufferInUse) return new PbWriter();
        _bufferInUse = true;
        _buffer.Reset();
        return _buffer;
    }

    public void ReturnBuffer(PbWriter writer)
    {
        if (writer == _buffer) _bufferInUse = false;
    }

    public void PushState(nint L) => lua_getfield(L, LUA_REGISTRYINDEX, StateKey);

    /// <summary>Pushes the key table of <see cref="PbKey"/> and returns its index.</summary>
    public int PushKeys(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keysRef);
        return lua_gettop(L);
    }

    /// <summary>Makes the state userdata at index current.</summary>
    public void SwitchState(nint L, int index, PbState state)
    {
        lua_pushvalue(L, index);
        lua_setfield(L, LUA_REGISTRYINDEX, StateKey);
        State = state;
    }

    [UnmanagedCallersOnly]
    private static int Collect(nint L)
    {
        if (PbUserdata.Release(L, 1, MetaName) is PbContext context) PbMemoryGuard.Release(L, context.Memory);
        return 0;
    }
}
