namespace Corvane.Engine;

/// <summary>
/// The seam between the engine and a platform: a window (or none), input, a clock, presenting a
/// frame, the device frames are drawn with and the codecs assets are decoded with. The world calls,
/// per frame: <see cref="BeginFrame"/>, then the callbacks, then <see cref="ApplyScreen"/> when
/// settings changed, draws through <see cref="Device"/>, then <see cref="Present"/>. Every call comes
/// from the main thread; only <see cref="Codecs"/> is also used from worker threads.
/// </summary>
/// <remarks>
/// The world owns everything above the seam (the scene renderer, the asset registry); the backend
/// never sees the world. A new subsystem seam (one interface beside the subsystem that uses it)
/// is handed out here as one more property.
/// </remarks>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs ("window", "headless").</summary>
    string Name { get; }

    /// <summary>The clock frame time is taken from.</summary>
    IClock Clock { get; }

    /// <summary>Draws the frame; its size is the screen's.</summary>
    IRenderDevice Device { get; }

    /// <summary>Decodes images and sounds and rasterises glyphs; thread-safe.</summary>
    MediaCodecs Codecs { get; }

    /// <summary>Where sound is played (a backend without a sound device gives a
    /// <c>HeadlessAudioDevice</c>); asked for on the first sound. The backend owns it and disposes it.</summary>
    IAudioDevice Audio { get; }

    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }

    bool IsFocused { get; }

    bool IsMinimised { get; }

    /// <summary>Whether the window lost what it showed since the last frame (a part uncovered), read after
    /// <see cref="BeginFrame"/>: the next frame is drawn in full even if nothing in it changed.</summary>
    bool PictureLost => false;

    /// <summary>Polls window events and writes the held keys, buttons, pointer, typed characters and
    /// device orientation into <paramref name="input"/> (typed characters and scroll start empty).</summary>
    void BeginFrame(InputSnapshot input);

    /// <summary>
    /// Applies what the platform supports of the settings; each setting it cannot apply goes to
    /// <paramref name="unsupported"/>, which logs it once.
    /// </summary>
    void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported);

    /// <summary>
    /// Shows the frame when <paramref name="drawn"/>; otherwise nothing was drawn since the last frame shown and the
    /// screen keeps showing it. Then waits to keep the target frame rate, without spinning.
    /// </summary>
    void Present(bool drawn);

    /// <summary>
    /// <see cref="Present(bool)"/> for a frame that works without drawing (<paramref name="loading"/>, such as a
    /// hall's start-up releasing a file a frame): a backend that slows undrawn frames down to save power keeps such
    /// frames at the target rate, so they are not held back.
    /// </summary>
    void Present(bool drawn, bool loading) => Present(drawn);

    /// <summary>
    /// The world that runs on this backend hands over its log when it starts: the platform's own
    /// warnings go there, and to the log of the newest world still attached when several run.
    /// </summary>
    void AttachLog(Application log) { }

    /// <summary>The world's log, handed back when the world ends.</summary>
    void DetachLog(Application log) { }
}
