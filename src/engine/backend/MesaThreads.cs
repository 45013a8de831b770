// PLATFORM: Linux with Mesa; elsewhere nothing is done.
// LIMITATIONS: must run before the first OpenGL context is made (Mesa reads the setting then).
// CONFIGURATION: LP_NUM_THREADS, when the user set it, is kept as it is.
// DEPENDENCIES: libc (setenv: the runtime's own environment block is not what native code reads).
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Mesa's software rasteriser (llvmpipe, what draws on a machine without a GPU, and under Xvfb) splits every frame
/// over worker threads; for the hall's frames handing the work out cost more CPU than it saved: one thread took
/// about a third off a paced frame's CPU (docs/PERFORMANCE.md). Hardware drivers do not read the setting.
/// </summary>
internal static partial class MesaThreads
{
    public static void UseOneRasteriserThread()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null)
            return;
        SetEnv("LP_NUM_THREADS", "1", overwrite: 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
