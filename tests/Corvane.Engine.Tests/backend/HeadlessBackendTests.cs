/*
 * Drives a World through a HeadlessBackend: a test scripts input, focus or screen settings, calls
 * Step, and reads the result from the world or the backend. xUnit builds a new instance of the
 * class for each test, so scripted input and the stepped clock do not carry over from one test to
 * another.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public sealed class HeadlessBackendTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 64);
    private readonly World _world;

    public HeadlessBackendTests()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-headless");
        _world = new World(_backend, new EngineSettings { PersistentDataPath = root, PackagedAssetPath = root });
    }

    [Fact]
    public void BeginFrame_ScriptedInput_ReachesTheEngineOnce()
    {
        _backend.SetKey(Key.Escape, true);
        _backend.SetPointerButton(PointerButton.Primary, true);
        _backend.MovePointer(new Vector2(10, 20));
        _backend.Type("中a");
        _backend.Scroll(new Vector2(0, 2));
        _world.Step();

        var input = _world.Input;
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetPointerButtonDown(PointerButton.Primary));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.Equal("中a", input.TypedChars.ToString());
        Assert.Equal(new Vector2(0, 2), input.ScrollDelta);

        // Only Escape is released. The button, the text and the wheel are left alone, so the
        // second step shows which of them last and which belong to one frame.
        _backend.SetKey(Key.Escape, false);
        _world.Step();
        Assert.True(input.BackReleased);
        Assert.True(input.GetPointerButton(PointerButton.Primary)); // still held
        Assert.Equal(0, input.TypedChars.Length);                   // typed once only
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
    }

    [Fact]
    public void Present_WithFrameStep_AdvancesTheSteppedClock()
    {
        _backend.FrameStepSeconds = 0.25;
        _world.Step();
        _world.Step();

        // Two steps of 0.25 add up to 0.5 on the clock, while the delta covers one step only.
        Assert.Equal(0.5, _backend.Clock.NowSeconds, 6);
        Assert.Equal(0.25f, _world.Time.DeltaSeconds, 5);
    }

    [Fact]
    public void FocusAndClose_AreTheWorldsPauseAndEnd()
    {
        _backend.IsFocused = false;
        _world.Step();
        Assert.True(_world.Application.IsPaused);

        _backend.Close();
        Assert.True(_world.ShouldClose);
    }

    [Fact]
    public void ApplyScreen_KeepsTheSettings()
    {
        _world.Screen.TargetFrameRate = 30;
        _world.Screen.FullScreen = true;
        _world.Step();

        // If no settings had been applied, both left-hand values would be null and the comparison
        // would fail.
        Assert.Equal((30, true), (_backend.AppliedSettings?.TargetFrameRate, _backend.AppliedSettings?.FullScreen));
    }

    public void Dispose()
    {
        // The world goes first because it was built on the backend.
        _world.Dispose();
        _backend.Dispose();
    }
}
