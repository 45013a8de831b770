using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// A headless world whose application folders are the same for every test of the run, so that the
/// utility library's folders, computed on first use while no hall runs, match whichever test touched them first.
/// </summary>
internal static class TestWorld
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-framework-tests-" + Environment.ProcessId);

    static TestWorld() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    };

    public static string PersistentDataPath => Path.Combine(Root, "persistent");

    public static string PackagedAssetPath => Path.Combine(Root, "package");

    /// <summary>
    /// A world on the calling thread; framework calls made on this thread log into it. The utility
    /// library is initialised here, on a thread with a world, before any test can touch it elsewhere.
    /// </summary>
    /// <param name="frameStepSeconds">Game time per frame; 0 keeps the real clock.</param>
    public static World Create(DevicePlatform platform = DevicePlatform.LinuxDesktop, double frameStepSeconds = 0, int width = 32, int height = 32) =>
        CreateOn(new HeadlessBackend(width, height) { FrameStepSeconds = frameStepSeconds }, platform);

    /// <summary>A world on the given backend (a window, for screenshots), with the same folders.</summary>
    public static World CreateOn(IBackend backend, DevicePlatform platform = DevicePlatform.LinuxDesktop)
    {
        var world = new World(backend, new EngineSettings
        {
            PersistentDataPath = PersistentDataPath,
            PackagedAssetPath = PackagedAssetPath,
            DataPath = Path.Combine(Root, "app"),
            Platform = platform,
        });
        RuntimeHelpers.RunClassConstructor(typeof(Util).TypeHandle);
        return world;
    }
}
