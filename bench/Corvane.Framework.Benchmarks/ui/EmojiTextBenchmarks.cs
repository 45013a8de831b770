using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Framework.Benchmarks.UI;

/// <summary>
/// A frame of a 500-character label that changed (laid out again) and one that did not: an
/// EmojiText with 50 tags beside a plain text of the same length. Each frame also runs the world's
/// other steps and the headless drawing of a 64 × 64 screen, the same for both.
/// </summary>
[MemoryDiagnoser]
public class EmojiTextBenchmarks
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Table = "id\ttag\tname\tx\ty\tsize\n1\t[x1]\ta\t0\t0\t0.125\n2\t[y2]\tb\t0.125\t0\t0.125\n";

    private World _plainWorld = null!;
    private World _emojiWorld = null!;
    private Text _plain = null!;
    private EmojiText _emoji = null!;
    private string[] _plainTexts = null!;
    private string[] _emojiTexts = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        Util.hasLog = false;
        var font = File.ReadAllBytes(Font);
        (_plainWorld, _plain) = Label<Text>(font);
        (_emojiWorld, _emoji) = Label<EmojiText>(font);
        _emoji.Emoji = new TextAsset("emoji", Encoding.UTF8.GetBytes(Table));
        // 50 groups of ten characters: a four-character tag and six letters.
        _emojiTexts = [Repeat("[x1]abcdef"), Repeat("[y2]abcdeg")];
        _plainTexts = [Repeat("wxyzabcdef"), Repeat("wxyzabcdeg")];
        _emoji.Content = _emojiTexts[0];
        _plain.Content = _plainTexts[0];
        _plainWorld.Step();
        _emojiWorld.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainWorld.Dispose();
        _emojiWorld.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainChanged()
    {
        _plain.Content = _plainTexts[_turn ^= 1];
        _plainWorld.Step();
    }

    [Benchmark]
    public void EmojiChanged()
    {
        _emoji.Content = _emojiTexts[_turn ^= 1];
        _emojiWorld.Step();
    }

    [Benchmark]
    public void PlainUnchanged() => _plainWorld.Step();

    [Benchmark]
    public void EmojiUnchanged() => _emojiWorld.Step();

    // Each label in a world of its own, so a frame of one never lays out the other.
    private static (World, T) Label<T>(byte[] font) where T : Text, new()
    {
        var world = new World(new HeadlessBackend(64, 64), new EngineSettings { PersistentDataPath = Path.GetTempPath(), PackagedAssetPath = Path.GetTempPath() });
        var canvas = world.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = world.CreateUiObject(typeof(T).Name, canvas.Transform);
        obj.UiRect!.SizeDelta = new Vector2(640, 400);
        var text = obj.AddComponent<T>();
        text.Font = new Font("dejavu", font);
        text.FontSize = 16;
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        return (world, text);
    }

    private static string Repeat(string group) => string.Concat(Enumerable.Repeat(group, 50));
}
