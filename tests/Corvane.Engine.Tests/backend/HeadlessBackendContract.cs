/*
 * Runs each BackendContract callback against a fresh 320 by 240 HeadlessBackend, disposed
 * afterwards.
 */
namespace Corvane.Engine.Tests;

public sealed class HeadlessBackendContract : BackendContract
{
    protected override T With<T>(Func<IBackend, T> test)
    {
        using var backend = new HeadlessBackend(320, 240);
        return test(backend);
    }
}
