namespace Corvane;

/// <summary>What the host asks of a hall run.</summary>
public sealed record HallStart
{
    /// <summary>The hall package: its build settings file and its StreamingAssets folder.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The writable root; null takes $XDG_DATA_HOME/Corvane/&lt;hall name&gt; (on Windows "c:/" + hall name).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Development mode: the hall's Lua is read from the source folders below this one, not from bundles.</summary>
    public string? DevelopmentFolder { get; init; }

    /// <summary>The Lua run once Lua has started; null runs the hall's Main, "" runs nothing (spec runs).</summary>
    public string? EntryChunk { get; init; }

    /// <summary>The font start-up failures are drawn with.</summary>
    public string? FaultFont { get; init; }

    /// <summary>The most bytes the hall's Lua state may hold; 0 sets no ceiling.</summary>
    public long LuaMemoryCeilingBytes { get; init; } = Corvane.Lua.LuaState.DefaultMemoryCeilingBytes;
}
