using System.Diagnostics;

namespace Corvane.Host.Tests;

/// <summary>The demo's fonts come from system packages; without them the build says so before anything else fails.</summary>
public sealed class DemoFontsBuildTests
{
    [Fact]
    public void Build_FontMissing_StopsWithTheSetupHint()
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryFolder.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        // the check runs before anything is compiled or copied, so this build writes nothing
        foreach (var argument in (string[])["build", "src/host/corvane.csproj", "-c", "Release", "--no-restore", "--nologo", "-p:LatinFont=/nowhere/DejaVuSans.ttf"])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the build did not finish");
        var all = output.Result + errors.Result;

        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("The demo needs /nowhere/DejaVuSans.ttf", all);
        Assert.Contains("run scripts/setup.sh", all);
        Assert.DoesNotContain("MSB3030", all); // "Could not copy the file": the failure that used to come first
    }
}
