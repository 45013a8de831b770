using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Tests;

/// <summary>
/// Owns the process's one raylib window on a dedicated thread: a GL context belongs to the thread
/// that made it, and test methods may run on any thread. Every call goes through <see cref="Run{T}"/>.
/// The window opens on a display of its own, which this process's DISPLAY then names (xdotool reads
/// it too), so that the pointer the tests drive reaches it and no other test project's window.
/// </summary>
public sealed partial class WindowThread : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly RaylibWindowBackend? _backend;
    private readonly string _error = "";
    private readonly PrivateDisplay? _display;

    public WindowThread()
    {
        // without Xvfb (a desktop of one's own), the window opens on the display DISPLAY names
        if (Display.SkipReason is null && PrivateDisplay.CanStart)
        {
            _display = PrivateDisplay.Start();
            // the window library reads the native environment, child processes the managed one
            _ = setenv("DISPLAY", _display.Name, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _display.Name);
        }
        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
                action();
        }) { IsBackground = true, Name = "window tests" };
        _thread.Start();
        (_backend, _error) = Run(() =>
        {
            var opened = RaylibWindowBackend.TryOpen(Width, Height, "corvane tests", out var backend, out var error);
            return (opened ? backend : null, error);
        });
    }

    /// <summary>The window backend; fails the test with the reason when no window could open.</summary>
    public RaylibWindowBackend Backend =>
        _backend ?? throw new InvalidOperationException($"window tests need a display (./test.sh starts Xvfb): {_error}");

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(CallLimit))
            throw new TimeoutException("the window thread did not answer");
        return done.Task.GetAwaiter().GetResult();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_backend is not null)
            Run(() => { _backend.Dispose(); return 0; });
        _work.CompleteAdding();
        _thread.Join(CallLimit);
        _display?.Dispose();
    }
}
