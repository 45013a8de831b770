/*
 * Checks the services a world offers besides its scene: the current-world lookup, saved
 * preferences, the device id, input, screen settings and logging. Tests about persistence open a
 * second world on the same directories through Reopen and read back what the first one stored. The
 * others change the fake backend or a service and step the fixture's world, since input, screen
 * settings and messages from other threads take effect in a step.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class ServiceTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Shares just the two directories with the fixture's world and gets a backend of its own, so
    /// what it reads back must have come from disk. The first world keeps running meanwhile, and
    /// the caller disposes the new one.
    /// </summary>
    private World Reopen() => new(new FakeBackend(), new EngineSettings
    {
        PersistentDataPath = _f.World.Application.PersistentDataPath,
        PackagedAssetPath = _f.World.Application.PackagedAssetPath,
    });

    [Fact]
    public void Current_OnAThreadWithoutAWorld_IsAWorldStillRunning_AfterANewerOneWasDisposed()
    {
        var newer = Reopen();
        newer.Dispose(); // other threads must still reach a running world, never none or this one

        World? seen = null;
        // This thread has created no world, so the lookup has to fall back to one running
        // elsewhere.
        var worker = new Thread(() => World.TryGetCurrent(out seen));
        worker.Start();
        // Waiting for the thread to end makes its write to "seen" visible here, and the time limit
        // turns a hang into a failed test.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.NotNull(seen);
        Assert.NotSame(newer, seen);
    }

    [Fact]
    public void Preferences_SurviveARestart_AndKeepTheirKind()
    {
        var prefs = _f.World.Preferences;
        prefs.SetString("name", "玩家");
        prefs.SetInt("coins", 12);
        prefs.SetFloat("volume", 2f);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        // Saved before the second world opens, since the first one is not disposed until the test
        // ends.
        prefs.Save();

        using var again = Reopen();
        var reread = again.Preferences;
        Assert.Equal("玩家", reread.GetString("name"));
        Assert.Equal(12, reread.GetInt("coins"));
        Assert.Equal(2f, reread.GetFloat("volume"));
        Assert.Equal(-1, reread.GetInt("volume", -1));   // stored as a number, not a whole number
        Assert.False(reread.HasKey("gone"));
    }

    [Fact]
    public void Preferences_UnreadableFile_StartsEmptyAndKeepsTheFileAside()
    {
        var path = Path.Combine(_f.World.Application.PersistentDataPath, KeyValueStore.FileName);
        // The damaged file must be in place before the second world is created. Its content is
        // then expected unchanged under the same name plus ".bad".
        File.WriteAllText(path, "{not json");
        using var again = Reopen();
        Assert.False(again.Preferences.HasKey("x"));
        Assert.Equal("{not json", File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void DeviceId_IsStableAcrossRestarts()
    {
        var id = _f.World.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        using var again = Reopen();
        Assert.Equal(id, again.DeviceId);
    }

    [Fact]
    public void Input_DerivesPressedAndReleased_EscapeIsTheBackKey()
    {
        var input = _f.World.Input;
        _f.Backend.HeldKeys.Add(Key.Escape);
        _f.Step();
        // The key counts as down just in the step where it goes from up to held; in the next one
        // it is merely held.
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.False(input.BackReleased);
        _f.Step();
        Assert.True(input.GetKey(Key.Escape));
        Assert.False(input.GetKeyDown(Key.Escape));
        _f.Backend.HeldKeys.Clear();
        _f.Step();
        // Releasing Escape, not pressing it, signals "back", and the signal lasts for one step.
        Assert.True(input.BackReleased);
        _f.Step();
        Assert.False(input.BackReleased);
    }

    [Fact]
    public void ScreenSettings_ReachTheBackendOnceAtTheEndOfTheFrame()
    {
        _f.World.Screen.TargetFrameRate = 30;
        _f.World.Screen.NeverSleep = true;
        _f.World.Screen.NeverSleep = true;
        Assert.Empty(_f.Backend.AppliedScreens);
        _f.Step();
        _f.Step();
        // Three assignments and two steps lead to a single call: changes are gathered until the
        // frame ends, and a frame without changes sends nothing.
        var applied = Assert.Single(_f.Backend.AppliedScreens);
        Assert.Equal((30, true), (applied.TargetFrameRate, applied.NeverSleep));
        Assert.Equal((800, 600), (_f.World.Screen.Width, _f.World.Screen.Height));
    }

    [Fact]
    public void Log_FromAnotherThread_ArrivesOnTheMainThreadNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seenOn = -1;
        _f.World.Application.LogMessageReceived += (text, _, _) => { if (text == "from worker") seenOn = Environment.CurrentManagedThreadId; };
        var worker = new Thread(() => _f.World.Application.Log(LogSeverity.Warning, "from worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has finished by now, so the message has been logged but not yet delivered; -1
        // shows that the handler has not run on either thread.
        Assert.Equal(-1, seenOn);
        _f.Step();
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void Log_Error_CarriesAStackTrace()
    {
        var trace = "";
        _f.World.Application.LogMessageReceived += (_, t, s) => { if (s == LogSeverity.Error) trace = t; };
        _f.World.Application.Log(LogSeverity.Error, "bad");
        // The trace must name this method, so it has to cover the code that called Log.
        Assert.Contains(nameof(Log_Error_CarriesAStackTrace), trace);
    }
}
