/*
 * Feeds crafted bad files to a headless world and compares the errors it reports. The constructor
 * points the path settings at one temporary folder and collects logged errors; Open writes each
 * archive there as "damaged", which gives the bundle name in the expected messages. Deflated
 * builds a sound archive and SetSizes then makes its headers lie, while Deep and Wav make the
 * nested and the unsupported content. Bundle tests look for their reason in the collected log,
 * scene tests in the out parameter of TryLoad.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// Damaged files inside bundles that open fine, archives that lie about sizes, and scenes and templates too deep or
/// too large: each load fails with an error that names the bundle and the file, memory stays bounded, and the world
/// goes on.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-damaged-").FullName;
    private readonly World _world;
    private readonly List<string> _errors = [];

    public DamagedContentTests()
    {
        _world = new World(new HeadlessBackend(64, 64), new EngineSettings { PersistentDataPath = _root, PackagedAssetPath = _root, DataPath = _root });
        _world.Application.LogMessageReceived += (text, _, severity) => { if (severity >= LogSeverity.Error) _errors.Add(text); };
    }

    public void Dispose()
    {
        // The world goes first, so that files it may still hold open are released before the
        // folder is deleted.
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// 4 by 4 pixels of 4 bytes each make the 64 bytes given here.
    /// </summary>
    private static readonly byte[] s_png = RaylibImageCodec.Instance.EncodePng(new DecodedImage(4, 4, new byte[64]));

    public static TheoryData<string, byte[], string> DamagedMedia => new()
    {
        { "pic.png", s_png[..40], "the image data is damaged" },                                     // cut inside its first chunk
        { "pic.png", [.. s_png[..16], 0x7F, 0xFF, 0xFF, 0xFF, .. s_png[20..]], "more than the" },       // a width of 2^31 pixels
        { "beep.wav", Wav(formatTag: 2), "the sound's wav format (tag 0x0002) is not supported" },    // ADPCM with a 2-byte block
        { "beep.wav", Wav(formatTag: 0x11), "the sound's wav format (tag 0x0011) is not supported" }, // IMA ADPCM, likewise
        { "beep.wav", Wav(formatTag: 1)[..30], "the sound's format chunk is damaged" },               // cut inside its format
    };

    [Theory, MemberData(nameof(DamagedMedia))]
    public void LoadAsset_DamagedMediaInAValidBundle_IsNullWithTheFileNamed(string file, byte[] bytes, string reason)
    {
        var bundle = Open(BundleFiles.Zip((file, bytes), BundleFiles.Text("ok.txt", "fine")));

        Assert.Null(bundle.LoadAsset(Path.GetFileNameWithoutExtension(file)));

        Assert.Contains(_errors, e => e.StartsWith($"Bundle 'damaged': cannot load '{file}': ", StringComparison.Ordinal) && e.Contains(reason));
        // Damage must stay with its entry: the intact text beside it still loads after the
        // failure.
        Assert.NotNull(bundle.LoadAsset<TextAsset>("ok"));
    }

    [Fact]
    public void LoadAsset_ZipBombDeclaringFourGigabytes_IsRefusedBeforeItIsUnpacked()
    {
        // 4 MB of zeros deflate to about 4 KB; the headers then claim 3.75 GiB.
        var zip = Deflated("bomb.txt", new byte[4 << 20]);
        // This is 4026531840, above int.MaxValue: held in a signed 32-bit number it would turn
        // negative and pass a plain upper limit.
        SetSizes(zip, uncompressed: 0xF000_0000);
        var bundle = Open(zip);

        Assert.Null(bundle.LoadAsset<TextAsset>("bomb"));

        Assert.Contains("Bundle 'damaged': cannot read 'bomb.txt': it declares 4026531840 bytes unpacked, more than the 256 MiB such an asset may hold", _errors);
    }

    [Fact]
    public void LoadAsset_ZipBombDeclaringLittle_StopsReadingPastWhatItDeclares()
    {
        // 1000:1: 16 MB of zeros that claim to be 16 KB.
        var zip = Deflated("bomb.txt", new byte[16 << 20]);
        // 16384 bytes is far below the limit for a text, so the size check lets it through and a
        // later check must catch it. The stored checksum still covers all 16 MiB.
        SetSizes(zip, uncompressed: 16 << 10);
        var bundle = Open(zip);

        Assert.Null(bundle.LoadAsset<TextAsset>("bomb"));

        // The archive reader stops at the declared size; the checksum of those bytes gives the lie away.
        Assert.Contains("Bundle 'damaged': cannot read 'bomb.txt': its data does not match its checksum (damaged, or its declared size is wrong)", _errors);
    }

    [Fact]
    public void LoadAsset_EntryDeclaringMoreThanItHolds_IsRefused()
    {
        var zip = Deflated("note.txt", "short"u8.ToArray());
        // The opposite lie: the data ends after 5 bytes, so the shortfall shows only once it has
        // been unpacked.
        SetSizes(zip, uncompressed: 5000);
        var bundle = Open(zip);

        Assert.Null(bundle.LoadAsset<TextAsset>("note"));

        Assert.Contains("Bundle 'damaged': cannot read 'note.txt': it unpacks to 5 bytes, not the 5000 it declares", _errors);
    }

    [Fact]
    public void LoadAsset_TemplateNested100000Deep_IsRefusedWithTheFileNamed()
    {
        var bundle = Open(BundleFiles.Zip(("deep.prefab", Deep(100_000))));

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("deep"));

        Assert.Contains(_errors, e => e.StartsWith("Bundle 'damaged': cannot load 'deep.prefab': bad JSON at line 1, byte ", StringComparison.Ordinal) && e.Contains("depth"));
    }

    [Fact]
    public void LoadAsset_TemplateDeclaring200Megabytes_IsRefusedBeforeItIsUnpacked()
    {
        var zip = Deflated("huge.prefab", "{}"u8.ToArray());
        // 209715200 bytes would pass the 256 MiB limit that applies to a text, so this refusal
        // proves the lower limit of 32 MiB for templates.
        SetSizes(zip, uncompressed: 200 << 20);
        var bundle = Open(zip);

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("huge"));

        Assert.Contains("Bundle 'damaged': cannot read 'huge.prefab': it declares 209715200 bytes unpacked, more than the 32 MiB such an asset may hold", _errors);
    }

    [Fact]
    public void LoadScene_FileNested100000Deep_FailsWithTheFileNamed()
    {
        File.WriteAllBytes(Path.Combine(_root, "deep.scene"), Deep(100_000));
        _world.Scenes.AddSceneFolder(_root);

        Assert.False(_world.Scenes.TryLoad("deep", out var error));

        // There is no bundle to name here, so the error starts with the full path of the scene
        // file.
        Assert.StartsWith(Path.Combine(_root, "deep.scene") + ": bad JSON at line 1, byte ", error);
    }

    [Fact]
    public void LoadScene_File200MegabytesLarge_FailsWithoutReadingIt()
    {
        using (var file = File.Create(Path.Combine(_root, "huge.scene")))
            file.SetLength(200 << 20); // sparse: no disk or memory spent
        _world.Scenes.AddSceneFolder(_root);
        // Taken after the setup, so the difference covers the load alone: it must stay under 1
        // MiB, where reading the file would take 200.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(_world.Scenes.TryLoad("huge", out var error));

        Assert.Equal("cannot read the scene file: the JSON text is 209715200 bytes, more than the 32 MiB a JSON asset (scene, template, material, skeleton, timeline) may be", error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the file was read");
    }

    /// <summary>
    /// Every call writes to the same path, so a test should open one bundle only; a second call
    /// would overwrite the file of the first.
    /// </summary>
    private AssetBundle Open(byte[] zip)
    {
        var path = Path.Combine(_root, "damaged");
        File.WriteAllBytes(path, zip);
        Assert.True(_world.Bundles.TryOpenFile(path, out var bundle, out var error), error);
        return bundle;
    }

    /// <summary>
    /// Deep(3) gives {"name":[[[]]]}. The brackets balance, so the parser can object to the depth
    /// but not to the syntax.
    /// </summary>
    private static byte[] Deep(int depth) => Encoding.ASCII.GetBytes("{\"name\":" + new string('[', depth) + new string(']', depth) + "}");

    private static byte[] Deflated(string name, byte[] data)
    {
        var memory = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after this block; SetSizes needs that directory.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
            stream.Write(data);
        }
        return memory.ToArray();
    }

    // Rewrites the unpacked size in the local header and in the central directory record.
    private static void SetSizes(byte[] zip, uint uncompressed)
    {
        // The first match of each signature is patched, so the archive must hold a single entry,
        // as Deflated makes it. Checksum and packed size stay as they were.
        var local = zip.AsSpan().IndexOf("PK\x03\x04"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(local + 22), uncompressed);
        var central = zip.AsSpan().IndexOf("PK\x01\x02"u8);
        // The central record has one more 2-byte field ahead of the size than the local header,
        // hence 24 instead of 22.
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), uncompressed);
    }

    /// <summary>
    /// A 44-byte header and 200 bytes of silence, mono, 16-bit, at 22050 Hz, hence 2 bytes a block
    /// and 44100 a second. Only the tag varies; 1 is plain PCM.
    /// </summary>
    private static byte[] Wav(short formatTag)
    {
        var wav = new byte[44 + 200];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes: 244 - 8 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), formatTag);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 44100);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 200);
        return wav;
    }
}
