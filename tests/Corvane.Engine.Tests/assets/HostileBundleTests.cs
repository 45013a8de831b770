/*
 * Feeds forged zip archives to TryOpenBytes and checks at which stage each is stopped. An unsafe
 * name or a link fails the open as a whole, with a reason. A false size or invalid text shows only
 * when that entry is loaded, as null and a line in _f.Errors. Names that differ only in case are
 * tolerated with a warning.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

/// <summary>Bundles are outside input: entries that would reach outside a folder, links and lying headers are refused.</summary>
public sealed class HostileBundleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The second column is a fragment of the expected reason. In ok/../../../up.png the depth runs
    /// 1, 0, -1, -2, so looking at the first segment alone would miss it.
    /// </summary>
    public static TheoryData<string, string> UnsafeNames => new()
    {
        { "../../x.txt", "climbs out of the bundle" },
        { "ok/../../../up.png", "climbs out of the bundle" }, // starts inside, ends outside
        { "..\\win.txt", "climbs out of the bundle" },        // a Windows separator
        { "/abs/x.txt", "an absolute path" },
        { "C:x.txt", "a drive letter" },
        { "a\0b.txt", "a NUL character" },
    };

    [Theory, MemberData(nameof(UnsafeNames))]
    public void Open_EntryNameOutsideTheBundle_IsRefused(string name, string reason)
    {
        // The harmless ok.txt comes first to show that a single bad name refuses the whole bundle,
        // not just its own entry.
        Assert.False(_f.World.Bundles.TryOpenBytes(Zip(Text("ok.txt", "fine"), Text(name, "escape")), out _, out var error));
        Assert.Contains("is refused: " + "its name", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Open_SymbolicLinkEntry_IsRefused()
    {
        var memory = new MemoryStream();
        // ZipArchive writes its central directory on disposal, so the block has to end before
        // memory.ToArray(); leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var link = zip.CreateEntry("images/logo.png");
            // The upper 16 bits hold the Unix mode: 0xA1FF is file type 0xA000, a link, plus
            // permissions 0x1FF, octal 777. The constant exceeds int.MaxValue, hence unchecked.
            link.ExternalAttributes = unchecked((int)0xA1FF0000); // lrwxrwxrwx, as an archiver on Unix stores a link
            using var stream = link.Open();
            stream.Write("/etc/passwd"u8);
        }

        Assert.False(_f.World.Bundles.TryOpenBytes(memory.ToArray(), out _, out var error));
        Assert.Contains("it is a symbolic link", error);
    }

    [Fact]
    public void Open_EntriesDifferingOnlyInCase_WarnsAndKeepsTheFirst()
    {
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("cards/Ace.txt", "first"), Text("cards/ace.txt", "second")), out var bundle, out var error), error);

        // The path asked for is spelled exactly like the second entry, yet the first one answers.
        Assert.Equal("first", bundle.LoadAsset<TextAsset>("cards/ace.txt")!.Text);
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Warning && l.Text.Contains("'cards/Ace.txt' and 'cards/ace.txt' differ only in letter case"));
    }

    [Fact]
    public void LoadAsset_EntryWhoseHeaderUnderstatesItsSize_IsRefusedNotTruncated()
    {
        // The note is 14 bytes long and the header will claim 8, so a reader that stopped at the
        // declared size would return a shortened text as if it were complete.
        var zip = StoredZip("note.txt", "the whole note"u8.ToArray());
        SetUncompressedSize(zip, 8); // "the whol"

        // Opening succeeds; the false size comes to light only when the entry is read.
        Assert.True(_f.World.Bundles.TryOpenBytes(zip, out var bundle, out var error), error);
        Assert.Null(bundle.LoadAsset<TextAsset>("note"));
        Assert.Contains(_f.Errors, e => e.Contains("cannot read 'note.txt'"));
    }

    [Fact]
    public void LoadAsset_MaterialWithInvalidUtf8_IsNullWithALogLine()
    {
        var json = Encoding.UTF8.GetBytes("""{"shader": "ui/X", "floats": {"amount": 1}}""");
        // Index 14 is the slash in ui/X. The byte 0xFF never occurs in valid UTF-8, and the JSON
        // around it stays intact, so only the encoding can be at fault.
        json[14] = 0xFF; // inside the shader name
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(("glow.mat", json)), out var bundle, out var error), error);

        Assert.Null(bundle.LoadAsset<Material>("glow"));
        Assert.Contains(_f.Errors, e => e.Contains("'glow.mat'") && e.Contains("not valid UTF-8"));
    }

    private static byte[] StoredZip(string name, byte[] data)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            stream.Write(data);
        }
        return memory.ToArray();
    }

    // Rewrites the uncompressed size in the local header and in the central directory record.
    private static void SetUncompressedSize(byte[] zip, uint size)
    {
        // Both searches take the first signature they meet, so this suits an archive with one
        // entry whose data does not contain those bytes. The size sits 22 bytes into the local
        // header and 24 into the central record; changing both keeps them in agreement.
        var local = zip.AsSpan().IndexOf("PK\x03\x04"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(local + 22), size);
        var central = zip.AsSpan().IndexOf("PK\x01\x02"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), size);
    }
}
