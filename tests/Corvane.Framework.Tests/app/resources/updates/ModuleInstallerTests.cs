/*
 * Installs game modules from a local content server and checks what reaches the data folder, what
 * is requested, and which failure is reported. A test prepares or spoils the content, the server's
 * behaviour or the installer's settings, then awaits ContentFixture.Install, which returns the
 * module name or a ModuleFailure together with the progress reports. The checks follow the chain
 * of trust: the signature vouches for the catalogue, the catalogue for each module's list, and the
 * list for each bundle. To reach a later check, a test must therefore keep the earlier links
 * valid, which is what ResignWithList is for.
 */
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Framework.Tests.App.Resources.Updates;

public sealed class ModuleInstallerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so keys, folders, server and request log are not
    /// shared between them.
    /// </summary>
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Bare names in ordinal order, so two folders can be compared without regard to their paths or
    /// the order of enumeration.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public async Task FreshInstall_PutsEveryVerifiedFileInPlace_AndNothingStagedRemains()
    {
        using var installer = _f.Installer();
        var (done, failed, progress) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Null(failed);
        Assert.Equal("dice", done);
        var content = Path.Combine(_f.Content, "dice");
        var installed = Path.Combine(_f.Data, "dice");
        Assert.Equal(Files(content), Files(installed));
        foreach (var file in Files(content)) Assert.Equal(Md5(Path.Combine(content, file)), Md5(Path.Combine(installed, file)));
        Assert.False(Directory.Exists(installer.StagingFor("dice")));
        // Progress counts the two bundles and leaves the list out of FilesTotal. Random noise does
        // not compress, so the byte total must exceed its 1 MiB.
        var last = progress[^1];
        Assert.Equal((last.BytesTotal, 2, 2), (last.BytesDone, last.FilesDone, last.FilesTotal));
        Assert.True(last.BytesTotal > ContentFixture.BigBytes);
        var catalogue = await installer.FetchCatalogueAsync(_f.Server.Url, CancellationToken.None);
        Assert.Equal([("cards", "missing"), ("dice", "installed")], installer.Offers(catalogue).Select(o => (o.Name, o.State)));
    }

    [Fact]
    public async Task Update_FetchesOnlyTheBundleThatChanged_AndTheCatalogueSaysUpdateUntilThen()
    {
        using var installer = _f.Installer();
        await ContentFixture.Install(installer, _f.Server.Url, "dice");
        var before = (await installer.FetchCatalogueAsync(_f.Server.Url, CancellationToken.None)).Find("dice")!;
        _f.Write("sources/dice/dice_text/rules.txt", "small, big, or a triple");
        // Packing again rewrites the list and the signed catalogue. Only the text changed, but
        // that is enough to give the module a new list MD5 and the state "update".
        var repacked = _f.Pack().Single(m => m.Name == "dice");
        var catalogue = await installer.FetchCatalogueAsync(_f.Server.Url, CancellationToken.None);
        Assert.NotEqual(before.ListMd5, repacked.ListMd5);
        Assert.Equal("update", installer.Offers(catalogue).Single(o => o.Name == "dice").State);
        // Forgets the requests of the first install and of the catalogue fetches, so the log below
        // belongs to the update alone.
        _f.Server.Requests.Clear();

        var (done, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(("dice", (ModuleFailure?)null), (done, failed));
        // dice_noise is absent because its list entry is unchanged and the installed copy is kept.
        // In ordinal order "diceM" comes before "dice_", since capitals sort before the
        // underscore.
        Assert.Equal(["catalogue.json", "catalogue.sig", "dice/diceManifeast.ablist", "dice/dice_text.abdata"], _f.Server.Requests.Order(StringComparer.Ordinal));
        Assert.Equal("installed", installer.StateOf(repacked));
    }

    [Fact]
    public async Task ADroppedConnection_ResumesTheFileWithARangeRequest()
    {
        // Breaks the connection once after 300,000 bytes. The retry happens within the same
        // install and asks only for the rest.
        _f.Server.Cuts["dice/dice_noise.abdata"] = (300_000, 1);
        using var installer = _f.Installer();

        var (done, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(("dice", (ModuleFailure?)null), (done, failed));
        Assert.Contains("dice/dice_noise.abdata from 300000", _f.Server.Requests);
    }

    [Fact]
    public async Task ARestartMidDownload_GoesOnFromThePartFileItLeft()
    {
        // Each try resumes where the last one broke, so three cuts of 200,000 bytes leave a part
        // file of 600,000. That is still short of the bundle's 1 MiB and more, so the install
        // fails with Network.
        _f.Server.Cuts["dice/dice_noise.abdata"] = (200_000, 3); // every try of the first run breaks
        using (var first = _f.Installer())
        {
            var (_, failed, _) = await ContentFixture.Install(first, _f.Server.Url, "dice");
            Assert.Equal(ModuleFailure.Network, failed!.Reason);
            Assert.False(Directory.Exists(Path.Combine(_f.Data, "dice")), "nothing is installed half");
            Assert.True(new FileInfo(Path.Combine(first.StagingFor("dice"), "dice_noise.abdata.part")).Length > 0);
        }
        _f.Server.Requests.Clear();

        // A new installer has no memory of the first run and can only go by the staging folder, so
        // the request from 600,000 proves that the part file was picked up.
        using var second = _f.Installer();
        var (done, _, _) = await ContentFixture.Install(second, _f.Server.Url, "dice");

        Assert.Equal("dice", done);
        Assert.Contains("dice/dice_noise.abdata from 600000", _f.Server.Requests);
        Assert.DoesNotContain("dice/dice_text.abdata", _f.Server.Requests); // verified before the restart, kept
    }

    [Fact]
    public async Task ACatalogueSignedWithAnotherKey_IsNotTrusted()
    {
        // The catalogue is intact and properly signed; only the key used to verify it is
        // different.
        var (_, otherPublic) = ContentKeys.Create();
        using var installer = _f.Installer(key: otherPublic);

        var (_, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(ModuleFailure.Signature, failed!.Reason);
        Assert.False(Directory.Exists(Path.Combine(_f.Data, "dice")));
    }

    [Fact]
    public async Task ABundleWhoseMd5Differs_FailsAndLeavesTheInstalledModuleAsItWas()
    {
        using var installer = _f.Installer();
        await ContentFixture.Install(installer, _f.Server.Url, "dice");
        _f.Write("sources/dice/dice_text/rules.txt", "changed");
        // The new list and catalogue are signed for the good bundle. The served file is changed
        // only after that, so signature and list pass and the bundle's own MD5 is what fails.
        _f.Pack();
        var served = Path.Combine(_f.Content, "dice", "dice_text.abdata");
        var tampered = File.ReadAllBytes(served);
        // Flips the last byte and keeps the length, so a comparison of sizes could not notice it.
        tampered[^1] ^= 0xFF;
        File.WriteAllBytes(served, tampered);
        var installedBefore = Md5(_f.InstalledFile("dice", "dice_text.abdata"));

        var (_, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(ModuleFailure.Hash, failed!.Reason);
        Assert.Contains("dice/dice_text.abdata does not match its MD5", failed.Message);
        Assert.Equal(installedBefore, Md5(_f.InstalledFile("dice", "dice_text.abdata")));
        // The bad part file must be gone, or the next install would resume from it and fail again.
        Assert.False(File.Exists(Path.Combine(installer.StagingFor("dice"), "dice_text.abdata.part")));
    }

    /// <summary>
    /// Catalogues that are valid JSON but carry a name that climbs out of the folder, a name
    /// starting with a dot, or a negative size. The message gives the path of the field at fault.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { """{"modules": [{"name": "../x", "version": "1", "size": 1, "list": "00000000000000000000000000000000"}]}""", "modules[0].name: '../x' is not a plain module name" },
        { """{"modules": [{"name": ".updates", "version": "1", "size": 1, "list": "00000000000000000000000000000000"}]}""", "modules[0].name: '.updates' is not a plain module name" },
        { """{"modules": [{"name": "dice", "version": "1", "size": -1, "list": "00000000000000000000000000000000"}]}""", "modules[0].size: expected a byte count" },
    };

    [Theory, MemberData(nameof(HostileNames))]
    public async Task ASignedCatalogueNamingAPath_IsRefused(string catalogue, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(catalogue);
        File.WriteAllBytes(Path.Combine(_f.Content, ContentCatalogue.FileName), bytes);
        // Signed with the right key, so the signature passes and the refusal comes from reading
        // the contents. A good signature does not excuse a bad name.
        ContentKeys.TrySign(_f.PrivateKey, bytes, out var signature);
        File.WriteAllText(Path.Combine(_f.Content, ContentCatalogue.SignatureFileName), signature);
        using var installer = _f.Installer();

        var (_, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(ModuleFailure.Catalogue, failed!.Reason);
        Assert.Equal("catalogue.json: " + message, failed.Message);
    }

    [Fact]
    public async Task AListNamingAPath_IsRefusedBeforeAnythingIsFetched()
    {
        var list = Encoding.UTF8.GetBytes("../../evil.abdata=00000000000000000000000000000000,1\n");
        File.WriteAllBytes(Path.Combine(_f.Content, "cards", "cardsManifeast.ablist"), list);
        // The catalogue must carry the MD5 of the altered list; otherwise the install would stop
        // at that mismatch and never look at the name in the list.
        ResignWithList("cards", list);
        using var installer = _f.Installer();

        var (_, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "cards");

        Assert.Equal(ModuleFailure.Catalogue, failed!.Reason);
        // Two steps up from the module's folder, data/cards, is the parent of the data folder,
        // which is where the entry would have landed.
        Assert.False(File.Exists(Path.Combine(_f.Data, "..", "evil.abdata")));
    }

    [Fact]
    public async Task NotEnoughFreeSpace_FailsBeforeDownloading()
    {
        using var installer = _f.Installer();
        // Replaces the free-space query with a fixed 1,000 bytes, far below the module's size of
        // over 1 MiB.
        installer.FreeBytes = _ => 1000;

        var (_, failed, _) = await ContentFixture.Install(installer, _f.Server.Url, "dice");

        Assert.Equal(ModuleFailure.DiskFull, failed!.Reason);
        // Catalogue and list may be fetched, because the needed size is known from them, but no
        // bundle may be.
        Assert.DoesNotContain(_f.Server.Requests, r => r.EndsWith(".abdata", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Cancel_DropsWhatWasStaged_AndPauseHoldsTheTransfer()
    {
        // At this rate the 1 MiB bundle takes about five seconds, which leaves time to pause and
        // cancel in the middle of the transfer.
        _f.Server.BytesPerSecond = 200_000;
        using var installer = _f.Installer();
        ModuleDownload? running = null;
        // Not awaited yet. The callback runs before Install first waits, so running is already set
        // when the next line reads it.
        var installing = ContentFixture.Install(installer, _f.Server.Url, "dice", d => running = d);
        await WaitFor(() => running!.Progress.BytesDone > 0);
        running!.Pause();
        Assert.Equal("paused", running.State);
        // Cancelling must also end a paused transfer; if it stayed held, the await below would
        // time out.
        running.Cancel();

        var (_, failed, _) = await installing;

        Assert.Equal(ModuleFailure.Cancelled, failed!.Reason);
        Assert.Equal("cancelled", running.State);
        // Unlike a network failure, which keeps the part file for resuming, a cancel removes the
        // staging folder.
        Assert.False(Directory.Exists(installer.StagingFor("dice")));
        Assert.False(Directory.Exists(Path.Combine(_f.Data, "dice")));
    }

    [Fact]
    public async Task TwoModulesAtOnce_BothInstall()
    {
        using var installer = _f.Installer();

        var results = await Task.WhenAll(ContentFixture.Install(installer, _f.Server.Url, "dice"), ContentFixture.Install(installer, _f.Server.Url, "cards"));

        // WhenAll returns results in the order of its arguments, not of completion, so the order
        // is fixed here.
        Assert.Equal(["dice", "cards"], results.Select(r => r.Done));
        Assert.True(File.Exists(_f.InstalledFile("cards", "cardsManifeast.ablist")));
    }

    [Fact]
    public async Task UnknownModule_TooOldAHall_AndNoServer_SayWhy()
    {
        using var installer = _f.Installer();
        Assert.Equal(ModuleFailure.NotFound, (await ContentFixture.Install(installer, _f.Server.Url, "slots")).Failed!.Reason);

        // The content asks for hall 9.0 and the installer reports 1.0.
        using var needy = new ContentFixture(minHallVersion: "9.0");
        using var old = needy.Installer(hallVersion: "1.0");
        Assert.Equal(ModuleFailure.HallTooOld, (await ContentFixture.Install(old, needy.Server.Url, "dice")).Failed!.Reason);

        // A free port with no listener refuses the connection, which counts as a network failure
        // and not as a missing module.
        var nobody = $"http://127.0.0.1:{TestContentServer.FreePort()}/";
        Assert.Equal(ModuleFailure.Network, (await ContentFixture.Install(installer, nobody, "dice")).Failed!.Reason);
    }

    [Fact]
    public async Task Https_goes_through_the_certificate_handler_a_pin_that_does_not_match_refuses_the_server()
    {
        using var tls = new Corvane.Engine.Tests.LoopbackWebServer(tls: true);
        // The pin is the certificate's public key as a hex string, two characters to a byte.
        var pin = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(tls.CertificateBytes).GetPublicKeyString();
        var url = tls.Url("/");

        // the pinned self-signed server is reached (it has no catalogue: 404), a wrong pin never gets that far
        using var pinned = new ModuleInstaller(_f.Data, _f.PublicKey, "1.0", action => action(), new WebRequestCertificateHandler(pin, ignoreCheck: false));
        // NotFound is an HTTP answer, so getting it proves that the TLS handshake succeeded.
        Assert.Equal(ModuleFailure.NotFound, (await ContentFixture.Install(pinned, url, "dice")).Failed!.Reason);
        // Replaces the first byte of the pin and keeps its length, so the refusal is due to the
        // value and not the form.
        using var wrong = new ModuleInstaller(_f.Data, _f.PublicKey, "1.0", action => action(), new WebRequestCertificateHandler("00" + pin[2..], ignoreCheck: false));
        Assert.Equal(ModuleFailure.Network, (await ContentFixture.Install(wrong, url, "dice")).Failed!.Reason);
        // Without a handler the platform's own check applies, and it rejects a self-signed
        // certificate.
        using var platform = _f.Installer();
        Assert.Equal(ModuleFailure.Network, (await ContentFixture.Install(platform, url, "dice")).Failed!.Reason);
    }

    /// <summary>
    /// Puts the MD5 of the altered list into the module's catalogue entry, leaves the other entries
    /// as they are, and signs the result with the fixture's private key. The caller writes the list
    /// file itself, and the bytes passed here must be the same ones.
    /// </summary>
    private void ResignWithList(string module, byte[] list)
    {
        var path = Path.Combine(_f.Content, ContentCatalogue.FileName);
        Assert.True(ContentCatalogue.TryParse(File.ReadAllBytes(path), out var catalogue, out _));
        var md5 = Convert.ToHexStringLower(MD5.HashData(list));
        var bytes = ContentCatalogue.Write(catalogue.Modules.Select(m => m.Name == module ? m with { ListMd5 = md5 } : m));
        File.WriteAllBytes(path, bytes);
        ContentKeys.TrySign(_f.PrivateKey, bytes, out var signature);
        File.WriteAllText(Path.Combine(_f.Content, ContentCatalogue.SignatureFileName), signature);
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, so for at least five seconds, and then asserts the
    /// condition once more so that a timeout fails the test. The condition must stay true once met.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition());
    }
}
