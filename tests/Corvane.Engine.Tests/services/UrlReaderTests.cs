/*
 * Checks that a world's URL reader returns the bytes and text of local files, and reports failures
 * through the result's Error instead of throwing. Each test goes through Read, which starts the
 * request and steps the world until it is done.
 */
using System.Text;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class UrlReaderTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UrlRead Read(string url)
    {
        var read = _f.World.Urls.Read(url);
        // The result is not ready when the request returns, so frames have to run before it can be
        // examined.
        _f.StepUntil(() => read.IsDone, url);
        return read;
    }

    [Fact]
    public void Read_FileUrlAndPlainPath_GiveBytesAndText()
    {
        var path = Path.Combine(_f.Root, "package", "列表.ablist");
        // The file starts with a UTF-8 byte order mark, which Text must leave out while Bytes
        // still contains it.
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("a=1\n大厅=2")]);
        foreach (var url in new[] { "file://" + path, path })
        {
            var read = Read(url);
            Assert.Equal("", read.Error);
            Assert.Equal("a=1\n大厅=2", read.Text);
            Assert.Equal(File.ReadAllBytes(path), read.Bytes);
        }
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "file:///no/such/dir/x.txt", "file not found" },
        { "http://example.org/x.txt", "only file URLs and local paths" },
        { "", "only file URLs and local paths" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Read_Failure_GivesEmptyBytesAndAnErrorNamingTheUrl(string url, string reason)
    {
        var read = Read(url);
        Assert.Empty(read.Bytes);
        Assert.Contains(reason, read.Error);
        Assert.Contains($"'{url}'", read.Error);
    }

    [Fact]
    public void Read_Directory_GivesAnError()
    {
        var read = Read(_f.Root);
        Assert.NotEqual("", read.Error);
    }
}
