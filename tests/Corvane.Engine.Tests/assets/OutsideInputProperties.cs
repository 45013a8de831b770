/*
 * Runs random bytes and random JSON through the bundle opener and the template and scene parsers,
 * then uses whatever they accept by loading each listed asset or building the objects. An input
 * passes when it is accepted or refused with a non-empty reason; an exception on the way fails the
 * property. The samples of a property share one world, so they run on a single thread.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Engine;
using CsCheck;

namespace Corvane.Engine.Tests;

/// <summary>Bundles and their files come from outside: no input may make the engine throw.</summary>
public sealed class OutsideInputProperties : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void OpenBytes_AnyBytes_OpensOrFailsWithAReason()
    {
        var zipHead = BundleFiles.Zip(BundleFiles.Text("a.txt", "hello"));
        // Random bytes, and real archives with some bytes changed, which get past the first checks.
        var inputs = Gen.OneOf(
            Gen.Byte.Array[0, 300],
            Gen.Int[0, zipHead.Length - 1].Select(Gen.Byte, (at, value) =>
            {
                var copy = (byte[])zipHead.Clone();
                // Changes a copy, since the samples share the archive and edits in place would
                // pile up.
                copy[at] = value;
                return copy;
            }));
        inputs.Sample(bytes =>
        {
            if (!_f.World.Bundles.TryOpenBytes(bytes, out var bundle, out var error)) return error.Length > 0;
            // The results are ignored: null is a fair answer for a damaged entry, and only a throw
            // counts.
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            bundle.Unload(true);
            return true;
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void TemplatesAndScenes_AnyJson_LoadOrAreRejected()
    {
        var pieces = Gen.OneOfConst(
            "{", "}", "[", "]", ",", ":", "\"name\"", "\"children\"", "\"components\"", "\"type\"", "\"Badge\"",
            "\"fields\"", "\"Score\"", "\"rect\"", "\"sizeDelta\"", "\"objects\"", "\"ref\"", "\"asset\"", "1", "true", "null", "\"x\"");
        // Pieces are joined without regard to grammar, so both broken text and valid JSON such as
        // {"name":"x"} can come out.
        pieces.Array[1, 40].Select(p => string.Concat(p)).Sample(json =>
        {
            var bytes = Encoding.UTF8.GetBytes(json);
            if (TemplateParser.TryParseTemplate(bytes, out var root, out var error))
                new TemplateBuilder(_f.World, new AssetSource(_f.World, null, null), "fuzz").BuildTemplate(root, null);
            else if (error.Length == 0) return false;
            if (TemplateParser.TryParseScene(bytes, out var roots, out error))
                new TemplateBuilder(_f.World, new AssetSource(_f.World, null, null), "fuzz").BuildScene(roots);
            else if (error.Length == 0) return false;
            return true;
        }, iter: 3000, threads: 1);
    }
}
