using System.Numerics;
using Corvane.Engine;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// Any backend with the pointer taken over by the benchmark: the player's clicks land the same way in a window as
/// headless, and a real mouse over the window cannot disturb a run.
/// </summary>
internal sealed class ScriptedPointerBackend(IBackend inner) : IBackend
{
    private Vector2 _position;
    private bool _held;

    public string Name => inner.Name;
    public IClock Clock => inner.Clock;
    public IRenderDevice Device => inner.Device;
    public MediaCodecs Codecs => inner.Codecs;
    public IAudioDevice Audio => inner.Audio;
    public bool ShouldClose => inner.ShouldClose;
    public bool IsFocused => inner.IsFocused;
    public bool IsMinimised => inner.IsMinimised;

    /// <summary>Where the pointer is, in screen pixels from the bottom-left corner.</summary>
    public void MovePointer(Vector2 position) => _position = position;

    public void SetPrimaryButton(bool held) => _held = held;

    public void BeginFrame(InputSnapshot input)
    {
        inner.BeginFrame(input);
        input.PointerPosition = _position;
        input.PointerButtons[(int)PointerButton.Primary] = _held;
    }

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => inner.ApplyScreen(settings, unsupported);

    public void Present(bool drawn) => inner.Present(drawn);
    public void AttachLog(Application log) => inner.AttachLog(log);
    public void DetachLog(Application log) => inner.DetachLog(log);

    public void Dispose() => inner.Dispose();
}
