/*
 * Checks a SkeletalAnimation's tint at three stages: the default on a new component, the value
 * read from a prefab in a bundle opened from bytes, and the value on a clone.
 */
using Corvane.Engine;
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

public sealed class SkeletalAnimationTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Tint_StartsWhite_ComesFromATemplate_AndIsCopiedWithTheObject()
    {
        Assert.Equal(Color.White, _f.World.CreateObject("plain").AddComponent<SkeletalAnimation>().Color);

        const string dragon = """{"name": "dragon", "components": [{"type": "SkeletalAnimation", "fields": {"Color": "#FF000080"}}]}""";
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/dragon.prefab", dragon)), out var bundle, out var error), error);
        var loaded = bundle.LoadAsset<ObjectTemplate>("dragon")!.Instantiate();
        // Clones the live object rather than the template, so the tint has to carry over from the
        // component itself.
        var copy = _f.World.Instantiate(loaded);

        // The hex digits run red, green, blue, alpha: 80 is 128, so alpha is 128 / 255, about
        // 0.502.
        var red = new Color(1, 0, 0, 128 / 255f);
        Assert.Empty(_f.Errors);
        Assert.Equal(red, loaded.GetComponent<SkeletalAnimation>()!.Color);
        Assert.Equal(red, copy.GetComponent<SkeletalAnimation>()!.Color);
    }
}
