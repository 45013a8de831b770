/*
 * Installs or updates one module on worker threads, using a ModuleInstaller for requests, folder
 * names and the way back to the main thread. Start launches RunAsync, which runs InstallAsync
 * beside the reporter, turns the failures it catches into a ModuleFailure and posts the closing
 * callbacks. InstallAsync sorts the listed files into staged, copyable and missing, fetches the
 * missing ones in parallel through FetchAsync, then swaps folders. The parallel fetches share the
 * progress counters, so they change them with Interlocked. Callers steer the work through the
 * paused flag and the cancellation token.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Corvane;

/// <summary>
/// One module being installed: the catalogue verified, the module's list checked against it, every file the
/// installed module lacks fetched (several at once, resuming ".part" files) and verified, then the staged folder
/// swapped in. Progress comes four times a second, then done or failed once, all on the main thread. Cancelling
/// drops what was staged; any other failure keeps verified and partial files for the next try, and never touches
/// the installed module.
/// </summary>
public sealed class ModuleDownload
{
    private const int ChunkBytes = 64 * 1024;
    private const int ProgressMs = 250;
    /// <summary>
    /// Counts the first try too: three tries with two waits between them.
    /// </summary>
    private const int RetryAttempts = 3;

    private readonly ModuleInstaller _installer;
    private readonly string _url;
    private readonly Action<ModuleProgress>? _progress;
    private readonly Action<string>? _done;
    private readonly Action<ModuleFailure>? _failed;
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Includes files already present and the resumed part of a file, and goes down again when an
    /// attempt fails.
    /// </summary>
    private long _bytesDone;
    private long _bytesTotal;
    private int _filesDone;
    private int _filesTotal;
    private volatile bool _paused;
    /// <summary>
    /// Leaves "running" once, at the end of RunAsync. "paused" is never stored here; State derives
    /// it from the flag.
    /// </summary>
    private volatile string _state = "running";

    internal ModuleDownload(ModuleInstaller installer, string url, string module, Action<ModuleProgress>? progress, Action<string>? done,
        Action<ModuleFailure>? failed)
    {
        (_installer, _url, Module, _progress, _done, _failed) = (installer, url, module, progress, done, failed);
    }

    public string Module { get; }

    /// <summary>"running", "paused", "done", "failed" or "cancelled".</summary>
    public string State => _paused && _state == "running" ? "paused" : _state;

    /// <summary>
    /// Speed is 0 here, because only ReportAsync keeps the earlier sample a speed is worked out
    /// from.
    /// </summary>
    public ModuleProgress Progress => new(Interlocked.Read(ref _bytesDone), Interlocked.Read(ref _bytesTotal), 0, _filesDone, _filesTotal);

    /// <summary>The work itself, for callers that wait on it.</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Stops the transfers where they are; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => _paused = true;

    /// <summary>
    /// The transfer loops look at the flag every 50 ms while paused, so they go on within about
    /// that time.
    /// </summary>
    public void Resume() => _paused = false;

    /// <summary>Ends the download; what was staged is dropped, the installed module stays as it was.</summary>
    public void Cancel() => _cancel.Cancel();

    internal void Start() => Completion = Task.Run(RunAsync);

    private async Task RunAsync()
    {
        // Separate from _cancel, so the reporter runs until the install has really ended,
        // whichever way it ends.
        using var reporting = new CancellationTokenSource();
        var reporter = Task.Run(() => ReportAsync(reporting.Token));
        ModuleFailure? failure = null;
        try
        {
            await InstallAsync(_cancel.Token);
        }
        catch (ModuleFailureException e)
        {
            failure = e.Failure;
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            failure = new ModuleFailure(ModuleFailure.Cancelled, $"the download of {Module} was cancelled");
            // InstallAsync has ended by now and its parallel fetches with it, so none of them
            // still writes into this folder.
            TryDelete(_installer.StagingFor(Module));
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            failure = new ModuleFailure(ModuleFailure.DiskFull, $"the disk is full: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = new ModuleFailure(ModuleFailure.Network, $"cannot write the module's files: {e.Message}");
        }
        reporting.Cancel();
        // Waiting for the reporter keeps the order: no progress can be posted after the closing
        // callbacks.
        await reporter;
        // Set before the callbacks are posted, so a callback that reads State sees the final
        // value.
        _state = failure is null ? "done" : failure.Reason == ModuleFailure.Cancelled ? "cancelled" : "failed";
        var last = Snapshot(0);
        _installer.Post(() =>
        {
            if (failure is null)
            {
                _progress?.Invoke(last);
                _done?.Invoke(Module);
            }
            else
            {
                _failed?.Invoke(failure);
            }
        });
    }

    private async Task InstallAsync(CancellationToken cancel)
    {
        // The name becomes part of the URL and of the folder paths below, so it is checked before
        // either is built.
        if (!ContentCatalogue.IsModuleName(Module)) throw ModuleFailureException.Of(ModuleFailure.Catalogue, $"'{Module}' is not a plain module name");
        var catalogue = await _installer.FetchCatalogueAsync(_url, cancel);
        var entry = catalogue.Find(Module) ?? throw ModuleFailureException.Of(ModuleFailure.NotFound, $"the catalogue at {_url} has no module '{Module}'");
        if (!_installer.HallCanRun(entry))
            throw ModuleFailureException.Of(ModuleFailure.HallTooOld, $"{Module} {entry.Version} needs hall version {entry.MinHallVersion} or later");
        var listName = ContentPacker.ListName(Module);
        // At most 1,048,576 bytes; GetBytesAsync ends a longer answer with a Catalogue failure.
        var listBytes = await _installer.GetBytesAsync(_url + Module + "/" + listName, 1 << 20, cancel);
        // Compared before parsing. This carries the signature's proof onward: it covers the
        // catalogue, the catalogue's MD5 covers this list, and the list's MD5s cover the files.
        if (Convert.ToHexStringLower(MD5.HashData(listBytes)) != entry.ListMd5)
            throw ModuleFailureException.Of(ModuleFailure.Hash, $"the list file of {Module} does not match the catalogue");
        var list = FilesList.Parse(Encoding.UTF8.GetString(listBytes));
        foreach (var name in list.Values.Keys)
        {
            // A leading dot is refused here just as ContentServer.TryLocate refuses it, and a name
            // without a checksum could not be verified after its download.
            if (!FilesList.IsPlainFileName(name) || name.StartsWith('.') || !list.Checksums.ContainsKey(name))
                throw ModuleFailureException.Of(ModuleFailure.Catalogue, $"the list of {Module} names '{name}', which is not a plain file with its MD5 and size");
        }

        var staging = _installer.StagingFor(Module);
        Directory.CreateDirectory(staging);
        var installed = _installer.ModuleFolder(Module);
        var fetch = new List<(string Name, string Md5, long Size)>();
        long needed = 0;
        foreach (var (name, (md5, size)) in list.Checksums)
        {
            var staged = Path.Combine(staging, name);
            // Left complete by an earlier try. It is hashed again rather than taken on its name.
            if (Matches(staged, md5, size))
            {
                Count(size);
                continue;
            }
            if (Matches(Path.Combine(installed, name), md5, size))
            {
                // Unchanged files are needed in staging too, because Swap replaces the whole
                // folder. They are copied, not moved, so the installed module stays whole until
                // then.
                File.Copy(Path.Combine(installed, name), staged, overwrite: true);
                Count(size);
                continue;
            }
            var part = new FileInfo(staged + ".part");
            // Only bytes still to be written count: a file of 1000 with a part of 400 adds 600. A
            // part longer than the file adds the full 1000, since FetchOnceAsync deletes it and
            // starts over.
            needed += size - (part.Exists && part.Length <= size ? part.Length : 0);
            fetch.Add((name, md5, size));
        }
        // Full sizes, not what is left, because FetchOnceAsync adds the resumed bytes to
        // _bytesDone. Count has already added the files that need no fetch.
        Interlocked.Add(ref _bytesTotal, fetch.Sum(f => f.Size));
        _filesTotal += fetch.Count;
        if (needed > 0 && _installer.FreeBytes(_installer.DataPath) < needed)
            throw ModuleFailureException.Of(ModuleFailure.DiskFull, $"{Module} needs {needed} more bytes than the disk has free");

        // The first fetch to fail cancels the token of the others; what they have staged stays on
        // disk for the next try.
        await Parallel.ForEachAsync(fetch, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, _installer.ParallelDownloads), CancellationToken = cancel },
            async (file, token) => await FetchAsync(staging, file.Name, file.Md5, file.Size, token));

        // ModuleInstaller.StateOf tells an installed module from an outdated one by this file's
        // MD5 alone, so the bytes are written exactly as received.
        await File.WriteAllBytesAsync(Path.Combine(staging, listName), listBytes, cancel);
        // The token is not looked at from here on, so a cancel cannot stop between the two
        // renames.
        Swap(staging, installed);
    }

    /// <summary>
    /// For a file that needs no fetch: done and total grow together. The plain increment of
    /// _filesTotal relies on this being called only from InstallAsync's loop, before the parallel
    /// fetches start.
    /// </summary>
    private void Count(long size)
    {
        Interlocked.Add(ref _bytesTotal, size);
        Interlocked.Add(ref _bytesDone, size);
        _filesTotal++;
        Interlocked.Increment(ref _filesDone);
    }

    // A broken connection is tried again from where the part file ends, a few times, before the install fails.
    private async Task FetchAsync(string staging, string name, string md5, long size, CancellationToken cancel)
    {
        // Only network failures come round again, after 200 ms and then 400 ms; the third one, or
        // a failure of another kind such as a wrong hash, goes straight to the caller.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await FetchOnceAsync(staging, name, md5, size, cancel);
                return;
            }
            catch (ModuleFailureException e) when (e.Failure.Reason == ModuleFailure.Network && attempt < RetryAttempts)
            {
                await Task.Delay(200 * attempt, cancel);
            }
        }
    }

    private async Task FetchOnceAsync(string staging, string name, string md5, long size, CancellationToken cancel)
    {
        var target = Path.Combine(staging, name);
        var partPath = target + ".part";
        var have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        // A part longer than the listed size cannot be the beginning of this file, so nothing of
        // it is kept.
        if (have > size)
        {
            File.Delete(partPath);
            have = 0;
        }
        // what this attempt added to the count, taken back when it fails
        long counted = 0;
        try
        {
            if (have < size)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _url + Module + "/" + name);
                // An open range: a part of 400 bytes asks for "bytes=400-", which continues
                // exactly where the file on disk ends.
                if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
                using var response = await _installer.SendAsync(request, cancel);
                // a server that ignores the range sends the whole file: start it again
                if (have > 0 && response.StatusCode != System.Net.HttpStatusCode.PartialContent) have = 0;
                // Comes after the status check, so resumed bytes are counted only when the server
                // really continues from them.
                Interlocked.Add(ref _bytesDone, have);
                counted = have;
                await using var body = await response.Content.ReadAsStreamAsync(cancel);
                // Append keeps the resumed bytes; Create empties the part when the body starts
                // from byte 0.
                await using var part = new FileStream(partPath, have > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true);
                var buffer = new byte[ChunkBytes];
                while (true)
                {
                    while (_paused) await Task.Delay(50, cancel);
                    // The stall time runs only inside this call, so a pause between reads does not
                    // use it up.
                    var read = await _installer.ReadAsync(body, buffer, cancel);
                    if (read == 0) break;
                    // Checked before the write, so the part file never grows past the listed size.
                    if (have + read > size) throw ModuleFailureException.Of(ModuleFailure.Hash, $"{Module}/{name} is longer than its list says");
                    await part.WriteAsync(buffer.AsMemory(0, read), cancel);
                    have += read;
                    counted += read;
                    Interlocked.Add(ref _bytesDone, read);
                }
            }
            else
            {
                // The part was already complete, so no request is made and only the hash check
                // remains.
                Interlocked.Add(ref _bytesDone, have);
                counted = have;
            }
            // The part stream was closed at the end of the block above, so Matches can open the
            // file and sees all its bytes. A short body counts as a network failure, which lets
            // FetchAsync resume it.
            if (have < size) throw ModuleFailureException.Of(ModuleFailure.Network, $"{Module}/{name} ended after {have} of {size} bytes");
            if (!Matches(partPath, md5, size))
            {
                // Removed because a resume would build on the same wrong bytes and fail again.
                File.Delete(partPath);
                throw ModuleFailureException.Of(ModuleFailure.Hash, $"{Module}/{name} does not match its MD5");
            }
        }
        catch
        {
            // An attempt that resumed at 400 and read 100 takes back 500; the next one finds 500
            // in the part file and counts them anew.
            Interlocked.Add(ref _bytesDone, -counted);
            throw;
        }
        // Renamed only after the hash matched, so an unfinished download never bears the final
        // name.
        File.Move(partPath, target, overwrite: true);
        Interlocked.Increment(ref _filesDone);
    }

    // The installed folder moves aside, the staged one in, and the old one goes: a crash in between is put right by
    // the next install's recovery (ModuleInstaller.RecoverSwap).
    private static void Swap(string staging, string installed)
    {
        // The same path RecoverSwap looks for, so the two must change together.
        var old = staging + ".old";
        // A leftover from an earlier swap would make the move below fail.
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        if (Directory.Exists(installed)) Directory.Move(installed, old);
        Directory.Move(staging, installed);
        // The new module is in place already, so a failure to delete the old folder must not turn
        // the install into a failed one.
        TryDelete(old);
    }

    private static bool Matches(string path, string md5, long size)
    {
        var info = new FileInfo(path);
        // The cheap checks come first, so a file of the wrong size is never hashed.
        if (!info.Exists || info.Length != size || (info.Attributes & FileAttributes.ReparsePoint) != 0) return false;
        using var stream = info.OpenRead();
        return Convert.ToHexStringLower(MD5.HashData(stream)) == md5;
    }

    private async Task ReportAsync(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var (lastBytes, lastSeconds) = (0L, 0.0);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ProgressMs, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var seconds = clock.Elapsed.TotalSeconds;
            var bytes = Interlocked.Read(ref _bytesDone);
            // Bytes since the last sample over the time since then: 500,000 bytes in 0.25 s gives
            // 2,000,000 a second. The floor of 1 ms keeps the divisor above zero.
            var speed = (bytes - lastBytes) / Math.Max(1e-3, seconds - lastSeconds);
            (lastBytes, lastSeconds) = (bytes, seconds);
            // Taken here rather than in the posted action, so the callback gets the values of this
            // moment however late it runs.
            var snapshot = Snapshot(_paused ? 0 : speed);
            _installer.Post(() => _progress?.Invoke(snapshot));
        }
    }

    private ModuleProgress Snapshot(double speed) =>
        new(Interlocked.Read(ref _bytesDone), Interlocked.Read(ref _bytesTotal), speed, Volatile.Read(ref _filesDone), _filesTotal);

    // ENOSPC and EDQUOT
    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 122 || e.Message.Contains("No space left", StringComparison.Ordinal);

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // what cannot go now is replaced by the next install
        }
    }
}
