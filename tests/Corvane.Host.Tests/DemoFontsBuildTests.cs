namespace Corvane.Host.Tests;

/// <summary>The demo's fonts come from system packages; without them the build says so before anything else fails.</summary>
public sealed class DemoFontsBuildTests
{
    [Fact]
    public void Build_FontMissing_StopsWithTheSetupHint()
    {
        // the check runs before anything is compiled or copied, so this build writes nothing
        var (exitCode, output, errors) = CorvaneProcess.RunProgram("dotnet",
            ["build", "src/host/corvane.csproj", "-c", "Release", "--no-restore", "--nologo", "-p:LatinFont=/nowhere/DejaVuSans.ttf"],
            TimeSpan.FromMinutes(3), RepositoryFolder.Root);
        var all = output + errors;

        Assert.NotEqual(0, exitCode);
        Assert.Contains("The demo needs /nowhere/DejaVuSans.ttf", all);
        Assert.Contains("run scripts/setup.sh", all);
        Assert.DoesNotContain("MSB3030", all); // "Could not copy the file": the failure that used to come first
    }
}
