using Corvane.Lua;

namespace Corvane;

// The hall's Lua: its host (which owns the state and the references Lua handed out), how it starts, and the
// loader its require reads from.
internal sealed partial class AppHallState
{
    /// <summary>The Lua host, set when its component is created.</summary>
    internal LuaManager? LuaHost { get; set; }

    /// <summary>True once the entry chunk has run.</summary>
    internal bool LuaStarted { get; set; }

    internal string EntryChunk { get; set; } = LuaManager.EntryChunk;

    internal long MemoryCeilingBytes { get; set; } = LuaState.DefaultMemoryCeilingBytes;

    internal Action<LuaState>? LuaReady { get; set; }

    internal Action<LuaState>? Bind { get; set; }

    /// <summary>The chunk that gives the bound classes the names scripts use.</summary>
    internal string? AliasChunk { get; set; }

    /// <summary>The script loader; making the session current makes it the Lua layer's.</summary>
    internal ZEBFrame_LuaLoader Loader { get; } = new(beZip: true);
}
