/*
 * Loads second copies of the engine and framework assemblies into a collectible load context, so
 * that their static fields start from their initial values. The types in that copy are distinct
 * from the ones the test project compiles against, so they are reached only by reflection. Each
 * test takes its assembly from FreshFramework, reads members through Static and unloads the
 * context in a finally block. One test reads the statics with no set-up at all; the other runs the
 * two Init methods with a module name set between them.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// The framework's static state in a fresh copy of the framework and engine assemblies, where no
/// world has ever run: what a host meets when it touches the framework before creating its world.
/// </summary>
public sealed class FrameworkInitTests
{
    [Fact]
    public void Touching_the_framework_before_any_world_exists_does_not_fail()
    {
        var framework = FreshFramework(out var context);
        try
        {
            var util = framework.GetType("Corvane.Util", throwOnError: true)!;
            var constants = framework.GetType("Corvane.ZEBFrame_AppConst", throwOnError: true)!;

            Assert.Equal("", Static<string>(util, "dataPath"));
            Assert.True(Static<bool>(util, "hasLog"));
            // The base directory ends with a separator, so it is trimmed before the folder is
            // appended: "/app/bin/" gives "/app/bin/_Hall/HallLua", with a single slash.
            var executableFolder = AppContext.BaseDirectory.TrimEnd('/');
            Assert.Equal(executableFolder + "/_Hall/HallLua", Static<string>(constants, "ClientLuaRoot"));
            Assert.Equal(executableFolder + "/Corvane", Static<string>(constants, "FrameworkRoot"));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Explicit_initialisation_sets_the_folders()
    {
        var framework = FreshFramework(out var context);
        try
        {
            var util = framework.GetType("Corvane.Util", throwOnError: true)!;
            var constants = framework.GetType("Corvane.ZEBFrame_AppConst", throwOnError: true)!;
            var info = framework.GetType("AppInfo", throwOnError: true)!;

            util.GetMethod("Init")!.Invoke(null, ["/srv/hall", "/opt/hall/StreamingAssets/"]);
            // The module name is in place before the constants are initialised, and GamePath is
            // then expected to end in it: "/opt/hall/" with "_Game/dice".
            info.GetProperty("moduleName")!.SetValue(null, "dice");
            constants.GetMethod("Init")!.Invoke(null, ["/opt/hall/"]);

            Assert.Equal("/srv/hall/Data/", Static<string>(util, "dataPath"));
            Assert.Equal("/srv/hall/User/", Static<string>(util, "userPath"));
            Assert.Equal("/srv/hall/log.txt", Static<string>(util, "logPath"));
            Assert.Equal("/opt/hall/StreamingAssets/", Static<string>(util, "wwwPath"));
            Assert.Equal("/opt/hall/_Hall/HallLua", Static<string>(constants, "ClientLuaRoot"));
            Assert.Equal("/opt/hall/Corvane", Static<string>(constants, "FrameworkRoot"));
            Assert.Equal("/opt/hall/_Game/dice", Static<string>(constants, "GamePath"));

            // Reset follows a module switch.
            info.GetProperty("moduleName")!.SetValue(null, "cards");
            constants.GetMethod("Reset")!.Invoke(null, []);
            Assert.Equal("/opt/hall/_Game/cards", Static<string>(constants, "GamePath"));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Tries a public static field first and then a property, so a test need not know which one a
    /// member is. A field holding null also falls through to the property lookup, so the name must
    /// lead to a non-null value.
    /// </summary>
    private static T Static<T>(Type type, string name) =>
        (T)(type.GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null))!;

    // The framework and the engine load again, so their statics start over; everything else is shared.
    private static Assembly FreshFramework(out AssemblyLoadContext context)
    {
        var folder = AppContext.BaseDirectory;
        var fresh = new AssemblyLoadContext("fresh framework", isCollectible: true);
        fresh.Resolving += (ctx, name) => name.Name is "Corvane.Engine" or "Corvane.Framework"
            ? ctx.LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll"))
            : null;
        // The engine is loaded ahead of the framework because a context uses an assembly it
        // already holds before it falls back to the default context. Otherwise the framework could
        // bind to the engine copy shared with the other tests, whose statics may already be set.
        fresh.LoadFromAssemblyPath(Path.Combine(folder, "Corvane.Engine.dll"));
        context = fresh;
        return fresh.LoadFromAssemblyPath(Path.Combine(folder, "Corvane.Framework.dll"));
    }
}
