/*
 * Checks two downloaders against a local HTTP server that can be told to misbehave: HttpDownLoad,
 * which retries and finishes archives and bundles, and HttpDownloadItem, which continues a kept
 * part file in a later job. A test serves bytes through ServedFolder, queues faults for the file's
 * name, starts a job and compares the stored file, the leftovers and the server's list of
 * requests. Run and RunItem turn the callbacks into something a test can await; Run also counts
 * the callbacks and samples the progress. Faults and settings must be set before the request they
 * are meant for.
 */
using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

public class DownloadJobTests
{
    /// <summary>
    /// Pairs the faults, used up one per request in order, with the number of requests expected.
    /// Two server errors cost two extra tries, making 3. An ignored range costs none, because the
    /// whole body that comes instead is used, and a missing length is no failure at all.
    /// </summary>
    public static TheoryData<ServerFault[], int> RecoveredFaults => new()
    {
        { [], 1 },
        { [ServerFault.ServerError, ServerFault.ServerError], 3 },
        { [ServerFault.Reset], 2 },
        { [ServerFault.DropMidBody], 2 },
        { [ServerFault.DropMidBody, ServerFault.IgnoreRange], 2 },
        { [ServerFault.NoLength], 1 },
        { [ServerFault.Slow], 2 },
    };

    [Theory]
    [MemberData(nameof(RecoveredFaults))]
    public async Task A_download_survives_what_the_server_does_wrong_and_lands_whole(ServerFault[] faults, int requests)
    {
        await using var served = await ServedFolder.StartAsync();
        var body = ServedFolder.Bytes(200_000, 1);
        var url = served.Serve("res/data.bin", body);
        foreach (var fault in faults)
        {
            served.Server.AddFault("data.bin", fault);
        }

        if (faults.Contains(ServerFault.Slow))
        {
            // The pause outlasts the read's time-out by far, so the attempt surely times out in it.
            KavroSettings.DownloadReadTimeout = TimeSpan.FromSeconds(1);
            served.Server.SlowPause = TimeSpan.FromMinutes(2);
        }

        var target = served.Home.HomeRoot + "data.bin";
        var job = new HttpDownLoad();
        var result = await Run(job, url, target);

        Assert.True(result.Ok, result.Error?.ToString());
        Assert.Equal(body, File.ReadAllBytes(target));
        // Looks for files with the temporary prefix beside the target: the streamed file must have
        // been moved into place, not copied and left.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!, DeviceFiles.TemporaryPrefix + "*"));

        // It streamed beside its target under a name of the door's, which a start sweeps when a kill leaves it.
        Assert.Equal(Path.GetDirectoryName(Path.GetFullPath(target)), Path.GetDirectoryName(job.temppath));
        Assert.True(DeviceFiles.IsLeftoverName(Path.GetFileName(job.temppath)), job.temppath);
        Assert.Equal(1f, job.progress);
        Assert.Equal(requests, served.Server.Requests.Count);
        if (faults.Contains(ServerFault.DropMidBody))
        {
            // The retry continued where the dropped body stopped, or started again when the range was ignored.
            Assert.Contains("range bytes=", served.Server.Requests[1], StringComparison.Ordinal);
        }

        // One call in total: success is reported once, however many tries it took, and the error
        // callback stays silent.
        Assert.Equal(1, result.Calls);
    }

    [Fact]
    public async Task A_retry_after_the_file_changed_on_the_server_starts_the_file_again()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("res/data.bin", ServedFolder.Bytes(200_000, 1));
        served.Server.AddFault("data.bin", ServerFault.DropMidBody);
        // The delay before the retry is the window in which the file is swapped. If it were too
        // short, the retry could still get the old version.
        KavroSettings.DownloadRetryDelay = TimeSpan.FromSeconds(1);
        var target = served.Home.HomeRoot + "data.bin";
        var job = new HttpDownLoad();
        var run = Run(job, url, target);

        // While the first answer is cut off, and before the retry, a shorter version takes the old one's place.
        while (!File.Exists(job.temppath) || new FileInfo(job.temppath).Length == 0)
        {
            // Bytes in the temporary file show that the first answer has begun, so the swap below
            // cannot come before the first request.
            await Task.Delay(1);
        }

        // Both length and content differ from the first version: 150,000 bytes against 200,000,
        // from another seed.
        var changed = ServedFolder.Bytes(150_000, 2);
        File.WriteAllBytes(served.Root + "res/changed.tmp", changed);
        // The new version is written under another name and moved over the old one, so the server
        // cannot hand out a half-written file.
        File.Move(served.Root + "res/changed.tmp", served.Root + "res/data.bin", overwrite: true);
        var result = await run;

        // The part the retry got belongs to another file: the whole new one is fetched instead.
        Assert.True(result.Ok, result.Error?.ToString());
        Assert.Equal(changed, File.ReadAllBytes(target));
        // The three requests are the one cut off, the retry with a range, and the fresh start
        // without one.
        Assert.Equal(3, served.Server.Requests.Count);
        Assert.Contains("range bytes=", served.Server.Requests[1], StringComparison.Ordinal);
        Assert.DoesNotContain("range", served.Server.Requests[2], StringComparison.Ordinal);
    }

    // A folder where the file is to go, out of the home (where nothing is the door's to mend): the
    // line names the target once, the reason after it.
    [Fact]
    public async Task A_download_that_cannot_be_put_in_place_names_its_target_once()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("res/data.bin", ServedFolder.Bytes(5000, 1));
        var target = served.Home.Root + "/elsewhere/data.bin";
        Directory.CreateDirectory(target);
        // The file inside keeps the folder from being empty, so the download cannot simply take
        // its place.
        File.WriteAllText(target + "/inside.txt", "x");

        var result = await Run(new HttpDownLoad(), url, target);

        Assert.False(result.Ok);
        var said = Assert.Single(served.Home.LogText.Split('\n'), l => l.Contains("download finishing failed: ", StringComparison.Ordinal));
        Assert.Contains("download finishing failed: " + target + " : ", said);
        // Splitting at the target gives one piece more than it occurs. Named once, it leaves two
        // pieces, and a single one after the skip.
        Assert.Single(said.Split(target).Skip(1));
    }

    [Fact]
    public async Task Downloads_that_cannot_succeed_take_the_error_road_and_leave_no_file()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("broken.bin", ServedFolder.Bytes(5000, 2));
        var target = served.Home.HomeRoot + "broken.bin";

        // 100 faults outlast the 11 tries, so the job cannot recover by waiting them out.
        served.Server.AddFault("broken.bin", ServerFault.ServerError, times: 100);
        var failing = await Run(new HttpDownLoad(), url, target);
        Assert.False(failing.Ok);
        Assert.IsType<HttpRequestException>(failing.Error);
        Assert.Equal(11, served.Server.Requests.Count); // the first try and ten attempts more

        var missing = await Run(new HttpDownLoad(), served.Url("none.bin"), served.Home.HomeRoot + "none.bin");
        Assert.False(missing.Ok);
        Assert.Equal(12, served.Server.Requests.Count); // a missing file is not asked for again

        foreach (var path in new[] { target, served.Home.HomeRoot + "none.bin" })
        {
            Assert.False(File.Exists(path), path);
        }

        Assert.Empty(Directory.GetFileSystemEntries(served.Home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));

        Assert.Contains("download fail:", served.Home.LogText, StringComparison.Ordinal);
        // Giving up after many tries and giving up at once both report exactly one callback.
        Assert.Equal((1, 1), (failing.Calls, missing.Calls));

        var sized = served.Serve("sized.bin", new byte[5000]);
        Assert.Equal(5000, HttpDownLoad.GetLength(sized));
        served.Server.AddFault("sized.bin", ServerFault.NoLength);
        // Without a length header the answer is -1, which cannot be mistaken for the 0 of an empty
        // file.
        Assert.Equal(-1, HttpDownLoad.GetLength(sized));

        var calls = 0;
        // A scheme other than HTTP and a text that is no address are turned down by the return
        // value, before a transfer starts. Neither callback runs, so a caller has to look at the
        // result.
        Assert.False(new HttpDownLoad().DownLoad("ftp://127.0.0.1/x.bin", target, () => calls++, _ => calls++, false));
        Assert.False(new HttpDownLoad().DownLoad("not an address", target, () => calls++, _ => calls++, false));
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task A_refused_connection_is_retried_then_reported()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("x.bin", [1, 2, 3]);
        // The server is closed but its address is kept, so connecting to it is refused.
        await served.Server.DisposeAsync();

        var result = await Run(new HttpDownLoad(), url, served.Home.HomeRoot + "x.bin");
        Assert.False(result.Ok);
        Assert.IsType<HttpRequestException>(result.Error);
        Assert.Empty(Directory.GetFileSystemEntries(served.Home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));
    }

    [Fact]
    public async Task Closing_a_running_transfer_reports_an_error_without_an_error_object()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("slow.bin", ServedFolder.Bytes(100_000, 3));
        // The pause stretches the transfer so that Close falls in the middle of it, and the
        // repeated fault slows further requests alike.
        served.Server.SlowPause = TimeSpan.FromMilliseconds(300);
        served.Server.AddFault("slow.bin", ServerFault.Slow, times: 100);

        var job = new HttpDownLoad();
        var finished = Run(job, url, served.Home.HomeRoot + "slow.bin");
        while (served.Server.Requests.Count == 0)
        {
            // Closing before the server has seen a request would test a job that had not begun its
            // transfer.
            await Task.Delay(5);
        }

        job.Close();
        var result = await finished;
        Assert.False(result.Ok);
        // A failure with no error object is how a caller tells a closed job from one that broke.
        Assert.Null(result.Error);
        Assert.True(job.isStop);
        Assert.False(File.Exists(served.Home.HomeRoot + "slow.bin"));
        Assert.Empty(Directory.GetFileSystemEntries(served.Home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));
        Assert.Equal(1, result.Calls);
    }

    [Fact]
    public async Task A_job_for_the_target_of_one_it_replaced_waits_for_that_one_to_let_go_of_the_temporary_file()
    {
        await using var served = await ServedFolder.StartAsync();
        var notes = ServedFolder.Bytes(150_000, 5);
        var archive = ZipFixture.Build([new ZipItem("notes.txt", notes)]);
        var url = served.Serve("pack.zip", archive);
        served.Server.SlowPause = TimeSpan.FromSeconds(2);
        // The fault is queued once and the first job uses it up, so the second transfer runs at
        // full speed into the time when the first may still hold the file.
        served.Server.AddFault("pack.zip", ServerFault.Slow);
        var target = served.Home.HomeRoot + "pack.zip";

        // The first stops half-way through its body; the second is started as the first is cancelled.
        var replaced = new HttpDownLoad();
        var first = Run(replaced, url, target, subDir: true);
        while (replaced.progress == 0)
        {
            // Progress above zero means that part of the body has arrived, so the temporary file
            // is in use when the job is closed.
            await Task.Delay(2);
        }

        // The first job is not awaited here. The second one starts while the first may still be
        // letting go, which is the overlap under test.
        replaced.Close();
        var second = await Run(new HttpDownLoad(), url, target, subDir: true);

        Assert.True(second.Ok, second.Error?.ToString());
        // The replaced job must end as a closed one, without an error, and not as one that lost a
        // fight over the file.
        Assert.Null((await first).Error);
        Assert.Equal(notes, File.ReadAllBytes(served.Home.HomeRoot + "pack/notes.txt"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!, DeviceFiles.TemporaryPrefix + "*"));
    }

    /// <summary>
    /// The first case shows that the extension's letter case does not matter and that the archive
    /// unpacks beside itself. The second shows that the subfolder takes the name up to the first
    /// dot: pack.v2.zip goes into pack, not pack.v2.
    /// </summary>
    [Theory]
    [InlineData("pack.ZIP", false, "")]
    [InlineData("pack.v2.zip", true, "pack/")]
    public async Task An_archive_unpacks_in_the_second_half_of_its_progress(string name, bool subDir, string folder)
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve(name, ZipFixture.Build(
            [new ZipItem("model/heart.txt", "heart"), new ZipItem("../outside.txt", "owned"), new ZipItem("big.bin", ServedFolder.Bytes(300_000, 4))]));
        var target = served.Home.Dir("mods") + name;

        var job = new HttpDownLoad();
        var result = await Run(job, url, target, subDir);

        // The entry that climbs out of the folder is left out without failing the download.
        Assert.True(result.Ok, result.Error?.ToString());
        // The samples must not fall, also where the transfer hands over to the unpacking.
        Assert.Equal(result.Progress.Order(), result.Progress);
        Assert.Equal(1f, job.progress);
        Assert.Equal("heart", File.ReadAllText(served.Home.HomeRoot + "mods/" + folder + "model/heart.txt"));
        // The archive itself is removed once it has been unpacked.
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!, DeviceFiles.TemporaryPrefix + "*"));
        // Where "../outside.txt" would land depends on the case: in the home root when unpacking
        // into mods, in mods when unpacking into mods/pack. Both places are checked.
        Assert.False(File.Exists(served.Home.HomeRoot + "outside.txt"));
        Assert.False(File.Exists(served.Home.HomeRoot + "mods/outside.txt"));
    }

    [Fact]
    public async Task Bundles_are_stored_split_only_under_the_exact_extension()
    {
        await using var served = await ServedFolder.StartAsync();
        var bundle = ServedFolder.Bundle("heart", 3000, seed: 5);
        var stored = served.Home.HomeRoot + "heart.assetbundle";
        Assert.True((await Run(new HttpDownLoad(), served.Serve("heart.assetbundle", bundle), stored)).Ok);
        // The stored file lacks the first 1024 bytes, so it is no readable bundle by itself.
        // GetAbfile puts the two parts together again, and other code has to read it that way.
        Assert.Equal(bundle[1024..], File.ReadAllBytes(stored));
        Assert.Equal(bundle, Kavro_DirFiles.GetAbfile(stored, ""));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(stored)!, DeviceFiles.TemporaryPrefix + "*"));

        // Unlike the zip extension, this one is matched by letter case: "AssetBundle" is not split
        // and the file is stored whole.
        var moved = served.Home.HomeRoot + "lung.AssetBundle";
        Assert.True((await Run(new HttpDownLoad(), served.Serve("lung.AssetBundle", bundle), moved)).Ok);
        Assert.Equal(bundle, File.ReadAllBytes(moved));
        Assert.Contains("-- ab end", served.Home.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Finishing_that_fails_reaches_the_error_callback()
    {
        await using var served = await ServedFolder.StartAsync();
        var archive = served.Home.Dir("z") + "bad.zip";
        // The transfer succeeds and the bytes begin with a zip signature, but the rest is no
        // archive, so the failure comes from the unpacking.
        var damaged = await Run(new HttpDownLoad(), served.Serve("bad.zip", [0x50, 0x4B, 0x03, 0x04, 1, 2, 3]), archive);
        Assert.False(damaged.Ok);
        Assert.NotNull(damaged.Error);
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(archive)!, DeviceFiles.TemporaryPrefix + "*"));

        var unstorable = served.Home.HomeRoot + "no-folder/x.assetbundle";
        Directory.CreateDirectory(served.Home.HomeRoot + "no-folder");
        var url = served.Serve("x.assetbundle", ServedFolder.Bytes(2000, 6));
        // A folder in the place of the database file makes the bundle's split storing fail after a
        // good transfer.
        File.Delete(PublicClass.kavro_db_path + "kavroi.db");
        Directory.CreateDirectory(PublicClass.kavro_db_path + "kavroi.db"); // the database cannot be opened
        var store = await Run(new HttpDownLoad(), url, unstorable);
        Assert.False(store.Ok);
        // When the storing fails, no half of the bundle may be left at the target, where it would
        // look like a finished download.
        Assert.False(File.Exists(unstorable));
        Assert.Equal((1, 1), (damaged.Calls, store.Calls));
    }

    /// <summary>An empty file reads as an archive with no entries, as does one cut down to its end record: both are cut short, never an empty resource.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(22)]
    public async Task An_archive_with_no_entries_is_refused_and_makes_no_folder(int length)
    {
        await using var served = await ServedFolder.StartAsync();
        var empty = ZipFixture.Build([]);
        // Pins the size of a bare end record, so that the case of 22 means the complete empty
        // archive and the case of 0 an empty file.
        Assert.Equal(22, empty.Length);
        var bytes = empty[..length];
        var archive = served.Home.Dir("qa") + "EX01_1.zip";

        var job = new HttpDownLoad();
        var download = await Run(job, served.Serve("EX01_1.zip", bytes), archive, subDir: true);

        // A damaged archive, as one cut anywhere else is.
        Assert.False(download.Ok);
        Assert.Contains("holds no entries: it is empty or cut short", download.Error!.Message);
        Assert.Equal(DownloadStep.Unpack, job.FailedStep);
        // The folder must hold nothing: no archive, no temporary file and no EX01_1 folder that
        // could pass for an unpacked resource.
        Assert.Empty(Directory.GetFileSystemEntries(served.Home.HomeRoot + "qa"));

        // The blocking extraction, the update's, refuses it alike.
        File.WriteAllBytes(archive, bytes);
        Assert.Throws<InvalidDataException>(() => Kavro_DirFiles.UnZip(archive, served.Home.HomeRoot + "qa/EX01_1/", true));
        Assert.False(Directory.Exists(served.Home.HomeRoot + "qa/EX01_1"));
    }

    [Fact]
    public async Task A_resumable_job_continues_its_temporary_file_with_a_range()
    {
        await using var served = await ServedFolder.StartAsync();
        var body = ServedFolder.Bytes(60_000, 7);
        var url = served.Serve("book/pages.zip", body);
        var folder = served.Home.HomeRoot + "books";
        Directory.CreateDirectory(folder);
        // The part file takes the download's name with .temp as its extension. It holds the true
        // first 5000 bytes, so the finished file is right only if the rest is added behind them.
        File.WriteAllBytes(folder + "/pages.temp", body[..5000]);

        // The query is not part of the local name: the file is stored as pages.zip.
        var item = new HttpDownloadItem(url + "?v=3", folder);
        await RunItem(item);
        Assert.Null(item.Error);
        Assert.Equal(body, File.ReadAllBytes(folder + "/pages.zip"));
        Assert.False(File.Exists(folder + "/pages.temp"));
        // The lengths count the whole file, including the 5000 bytes that were there before, and
        // not just what this job fetched.
        Assert.Equal((60_000L, 60_000L, 1f), (item.GetCurrentLength(), item.GetLength(), item.GetProcess()));
        Assert.EndsWith("range bytes=5000-", served.Server.Requests[^1], StringComparison.Ordinal);
        Assert.False(item.isStartDownload);
    }

    [Theory]
    [InlineData(ServerFault.IgnoreRange)]
    [InlineData(ServerFault.NoLength)]
    public async Task A_resumable_job_never_appends_a_whole_file_to_its_part(ServerFault fault)
    {
        await using var served = await ServedFolder.StartAsync();
        var body = ServedFolder.Bytes(40_000, 8);
        var url = served.Serve("a.bin", body);
        var folder = served.Home.HomeRoot + "dl";
        Directory.CreateDirectory(folder);
        if (fault == ServerFault.IgnoreRange)
        {
            // The server will answer with the whole file in spite of the range. Added to this part
            // it would make 47,000 bytes where 40,000 are right, so the part has to be dropped.
            File.WriteAllBytes(folder + "/a.temp", body[..7000]);
        }

        served.Server.AddFault("a.bin", fault);
        var item = new HttpDownloadItem(url, folder);
        await RunItem(item);
        Assert.Null(item.Error);
        Assert.Equal(body, File.ReadAllBytes(folder + "/a.bin"));
        // The length is known at the end even when the server did not announce it.
        Assert.Equal(40_000L, item.GetLength());
    }

    [Fact]
    public async Task A_resumable_job_cut_short_keeps_its_part_for_the_next_job()
    {
        await using var served = await ServedFolder.StartAsync();
        var body = ServedFolder.Bytes(80_000, 9);
        var url = served.Serve("c.bin", body);
        var folder = served.Home.HomeRoot + "dl";
        served.Server.AddFault("c.bin", ServerFault.DropMidBody);

        var first = new HttpDownloadItem(url, folder);
        var failed = await RunItem(first);
        Assert.NotNull(failed);
        Assert.Same(failed, first.Error);
        Assert.False(first.isStartDownload);
        Assert.False(File.Exists(folder + "/c.bin"));
        var kept = new FileInfo(folder + "/c.temp").Length;
        // Something was kept, but not everything; otherwise the second job would have nothing to
        // continue.
        Assert.InRange(kept, 1, 79_999);

        var second = new HttpDownloadItem(url, folder);
        Assert.Null(await RunItem(second));
        Assert.Equal(body, File.ReadAllBytes(folder + "/c.bin"));
        // The second job learns where to go on from the size of the part file alone, since it is a
        // new object with no memory of the first.
        Assert.EndsWith("range bytes=" + kept + "-", served.Server.Requests[^1], StringComparison.Ordinal);

        // An address that ends without a file name gives nothing to store under, and this too is
        // reported through the error callback.
        var nameless = new HttpDownloadItem(served.Url(""), folder);
        Assert.IsType<ArgumentException>(await RunItem(nameless));
    }

    /// <summary>
    /// Calls counts both callbacks together, so 1 means that one of them ran and the other did not.
    /// Progress holds the samples in the order they were taken.
    /// </summary>
    private sealed record Outcome(bool Ok, Exception? Error, int Calls, List<float> Progress);

    /// <summary>
    /// Starts the job, which must accept the address, and samples its progress until a callback
    /// comes or 60 seconds have passed. A false return from DownLoad fails the test here, so
    /// refused addresses are tested without this helper.
    /// </summary>
    private static async Task<Outcome> Run(HttpDownLoad job, string url, string target, bool subDir = false)
    {
        // Continuations run elsewhere, so the test does not go on inside the job's own callback
        // and hold up the thread that called it.
        var done = new TaskCompletionSource<(bool, Exception?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = 0;
        Assert.True(job.DownLoad(url, target,
            () => { Interlocked.Increment(ref calls); done.TrySetResult((true, null)); },
            e => { Interlocked.Increment(ref calls); done.TrySetResult((false, e)); },
            subDir));

        var seen = new List<float>();
        var until = Task.Delay(TimeSpan.FromSeconds(60));
        while (!done.Task.IsCompleted && !until.IsCompleted)
        {
            seen.Add(job.progress);
            // Wakes at once when the job ends and otherwise after about 2 ms, which sets how
            // finely the progress is seen.
            await Task.WhenAny(done.Task, Task.Delay(2));
        }

        // If no callback came within the limit, this throws a TimeoutException one second later,
        // so a job that hangs fails the test.
        var (ok, error) = await done.Task.WaitAsync(TimeSpan.FromSeconds(1));
        // A last sample after the end makes sure that even a very fast job has its final progress
        // in the list.
        seen.Add(job.progress);
        return new Outcome(ok, error, Volatile.Read(ref calls), seen);
    }

    // The job's error when it stopped, none when it delivered its file.
    private static async Task<Exception?> RunItem(HttpDownloadItem item)
    {
        var done = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        item.StartDownload(() => done.TrySetResult(null), e => done.TrySetResult(e));
        // The error is returned, not thrown, so tests can inspect it. An exception from here means
        // that neither callback came within 60 seconds.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
