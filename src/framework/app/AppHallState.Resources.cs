using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

// The hall's resources: the resource manager, the game-module load in flight, and the asset cache.
internal sealed partial class AppHallState
{
    internal ZEBFrame_GameManager? GameManager { get; set; }

    /// <summary>The game-module load callback of the last load.</summary>
    internal LuaFunction? ModuleCallback { get; set; }

    internal FrameRoutine? ModuleLoad { get; set; }

    /// <summary>Counts module loads; a bundle that finishes opening for a load that was replaced is dropped.</summary>
    internal int ModuleGeneration { get; set; }

    internal Action? ModuleUnloading { get; set; }

    internal Dictionary<string, AssetBundle> CommonBundles { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, AssetBundle> GameBundles { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Asset> CommonAssets { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Asset> GameAssets { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Asset> LocalCommonAssets { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Asset> LocalGameAssets { get; } = new(StringComparer.Ordinal);
}
