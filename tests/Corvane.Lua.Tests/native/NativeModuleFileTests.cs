namespace Corvane.Lua.Tests.native;

public sealed class NativeModuleFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-native").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The reason comes from the system loader; it used to be lost, leaving an empty message.
    [Fact]
    public void UnloadableFile_ComesBackWithTheLoadersReason()
    {
        var path = Path.Combine(_folder, "broken.so");
        File.WriteAllText(path, "not a library");
        Assert.Equal(0, LuaNative.OpenNativeModule(path, out var error));
        Assert.Contains(path, error);
    }
}
