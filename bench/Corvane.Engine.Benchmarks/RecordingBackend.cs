/*
 * Wraps a 1280 by 720 headless backend and hands out a recording device in place of the inner one,
 * so draws made through Device are both carried out and kept. The other members forward to the
 * inner backend. A frame runs from BeginFrame through the drawing to Present, after which Recorder
 * can give the last drawn frame.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>The headless backend with its device's draws recorded, and the player's pointer set by the caller.</summary>
internal sealed class RecordingBackend : IBackend
{
    private readonly HeadlessBackend _inner = new(1280, 720) { FrameStepSeconds = 1.0 / 30 };

    public RecordingBackend() => Recorder = new RecordingDevice(_inner.Device);

    public RecordingDevice Recorder { get; }

    public string Name => _inner.Name;
    public IClock Clock => _inner.Clock;
    public IRenderDevice Device => Recorder;
    public MediaCodecs Codecs => _inner.Codecs;
    public IAudioDevice Audio => _inner.Audio;
    public bool ShouldClose => _inner.ShouldClose;
    public bool IsFocused => _inner.IsFocused;
    public bool IsMinimised => _inner.IsMinimised;

    /// <summary>Moves the pointer, in screen pixels from the bottom-left corner.</summary>
    public void MovePointer(Vector2 position) => _inner.MovePointer(position);

    public void SetPrimaryButton(bool held) => _inner.SetPointerButton(PointerButton.Primary, held);

    public void BeginFrame(InputSnapshot input) => _inner.BeginFrame(input);

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => _inner.ApplyScreen(settings, unsupported);

    public void Present(bool drawn)
    {
        // Closed whatever drawn says: EndFrame keeps the earlier recording when no draws came in,
        // so a skipped frame does not wipe it.
        Recorder.EndFrame();
        _inner.Present(drawn);
    }

    public void Dispose() => _inner.Dispose();
}
