namespace Corvane.Architecture.Tests;

/// <summary>
/// The engine's folders and the folders each may use. Below the line of the frame loop the folders
/// form no cycle. Above it one remains: a component reaches its world's services (time, the
/// drawables, the renderer, the tween runner) through Component.World, and the world, which makes
/// and steps every service, uses them all; animation, audio, events, loop, particles, physics,
/// rendering, scene, templates, tween, ui and world meet in it. backend/ sits outside it: it implements the seams and
/// nothing in the engine names it.
/// </summary>
public sealed class EngineFolderTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["app"] = [],
        ["input"] = [],
        ["objects"] = [],
        ["screen"] = [],
        ["time"] = [],
        ["values"] = [],
        ["device"] = ["app"],
        ["operations"] = ["app"],
        ["web"] = ["app", "operations"],
        ["assets"] = ["app", "objects", "operations", "values"],
        ["animation"] = ["assets", "objects", "rendering", "scene", "templates", "time", "values", "world"],
        ["audio"] = ["app", "assets", "objects", "scene", "world"],
        ["events"] = ["app", "input", "objects", "rendering", "scene", "ui", "values"],
        ["loop"] = ["app", "assets", "audio", "input", "objects", "operations", "rendering", "scene", "screen", "time"],
        ["particles"] = ["assets", "rendering", "scene", "time", "values", "world"],
        ["physics"] = ["app", "events", "objects", "rendering", "scene", "time", "world"],
        ["rendering"] = ["animation", "assets", "loop", "objects", "particles", "scene", "screen", "time", "ui", "values", "world"],
        ["scene"] = ["app", "assets", "loop", "objects", "operations", "templates", "values", "world"],
        ["templates"] = ["animation", "app", "assets", "loop", "objects", "scene", "values", "world"],
        ["tween"] = ["app", "assets", "objects", "rendering", "scene", "time", "values"],
        ["ui"] = ["events", "input", "objects", "rendering", "scene", "time", "values", "world"],
        ["world"] = ["app", "assets", "audio", "device", "events", "input", "loop", "objects", "operations", "physics", "rendering", "scene", "screen",
            "templates", "time", "tween", "web"],
        ["backend"] = ["app", "assets", "audio", "input", "loop", "rendering", "screen", "time", "values"],
    };

    [Fact]
    public void Every_folder_uses_only_the_folders_the_table_allows() => FolderRules.Check("engine", "Corvane.Engine", Allowed);
}
