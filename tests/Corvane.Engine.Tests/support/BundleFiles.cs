/*
 * Packs given paths and contents into a zip archive held in memory, with helpers that turn text or
 * a plain-coloured image into such entries.
 */
using System.IO.Compression;
using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>Builds small bundle archives for tests.</summary>
internal static class BundleFiles
{
    public static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        var memory = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block must end before
        // the bytes are taken; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                using var stream = zip.CreateEntry(path).Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    public static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    public static (string, byte[]) Image(string path, int width = 2, int height = 2) => (path, FakeBackend.EncodeImage(width, height, 255, 0, 0, 255));
}
