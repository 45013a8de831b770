/*
 * Runs each BackendContract callback on the window thread, against the shared window backend.
 */
namespace Corvane.Engine.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowBackendContract(WindowThread window) : BackendContract
{
    protected override T With<T>(Func<IBackend, T> test) => window.Run(() => test(window.Backend));
}
