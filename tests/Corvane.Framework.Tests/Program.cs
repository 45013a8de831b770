using Corvane.Framework.Tests.Bridge;

namespace Corvane.Framework.Tests;

/// <summary>The test run does not use this entry point; tests that need a process of their own start it.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is [AfterStopAll.Argument])
            AfterStopAll.Run();
        return 0;
    }
}
