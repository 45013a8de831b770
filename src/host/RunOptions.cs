namespace Corvane.Host;

/// <summary>What `corvane run` was asked to do.</summary>
/// <param name="Frames">Stop after this many frames; null runs until the window closes.</param>
/// <param name="Screenshot">Write the last frame here as PNG (needs <paramref name="Frames"/>).</param>
/// <param name="DataFolder">The writable folder; null takes the default of the package's kind.</param>
/// <param name="Scene">The scene to open; null opens the package's first scene.</param>
/// <param name="DevelopmentFolder">Run the hall's Lua from the source folders below this one.</param>
/// <param name="ProfileFile">Sample the hall's Lua over the run and write the folded stacks here.</param>
/// <param name="LuaMemoryCeilingBytes">The memory ceiling of the hall's Lua state; 0 sets none.</param>
internal sealed record RunOptions(bool Headless, int? Frames, string? Screenshot, string PackageFolder, string? DataFolder, string? Scene,
    string? DevelopmentFolder = null, string? ProfileFile = null, long LuaMemoryCeilingBytes = Corvane.Lua.LuaState.DefaultMemoryCeilingBytes)
{
    /// <summary>A hall run (a hall package, or development mode) rather than a plain scene.</summary>
    public bool IsHall => DevelopmentFolder is not null || Corvane.HallApplication.IsHallPackage(PackageFolder);
}
