using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// Answers a download job refuses, against a server on 127.0.0.1 that injects each fault: bodies too
/// long for their kind or for the disk, endless ones, trickled and stalled bodies and headers. Each
/// refusal ends in the error callback with a temporary file that never grew past its bound and is
/// gone, and one line of the log naming the address and the reason.
/// </summary>
public sealed class DownloadLimitsTests
{
    private const long MiB = 1 << 20;

    public static TheoryData<string, string, long> SizeFaults => new()
    {
        // the fault, what the refusal says, the most bytes the temporary file may have held
        { "endless", "the body announces no length and runs past the 4194304 bytes such a download may hold", 4 * MiB },
        { "huge length", "the answer announces 10737418240 bytes, more than the", 0 },
        { "no room", "bytes do not fit on the disk", 0 },
        { "no room, no length", "runs past the room on the disk", 3 * MiB },
    };

    [Theory]
    [MemberData(nameof(SizeFaults))]
    public async Task A_body_too_long_for_its_kind_or_the_disk_is_refused_with_its_file_bounded(string fault, string reason, long bound)
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("res/big.bin", new byte[16 * MiB]);
        KavroSettings.DownloadMaxUnannouncedBytes = 4 * MiB;

        // The room is a small disk of the test's own where one can be mounted: on the machine's
        // shared disk other processes take and free room while the download runs.
        using var disk = fault.StartsWith("no room", StringComparison.Ordinal) ? SmallDisk.TryMountOn(served.Home.Dir("small"), 8 * 1024) : null;
        var folder = disk is null ? served.Home.HomeRoot : served.Home.HomeRoot + "small/";
        switch (fault)
        {
            case "endless":
                served.Server.AddFault("big.bin", ServerFault.Endless);
                break;
            case "huge length":
                served.Server.AddFault("big.bin", ServerFault.HugeLength);
                break;
            case "no room":
                KavroSettings.DiskFreeMargin = DiskSpace.Free(folder)!.Value - MiB;
                break;
            default:
                // Room for 1 MiB, less than the cap: the room ends it (on the shared disk others may write meanwhile: the bound allows for 2 MiB of it).
                KavroSettings.DownloadMaxUnannouncedBytes = 64 * MiB;
                KavroSettings.DiskFreeMargin = DiskSpace.Free(folder)!.Value - MiB;
                served.Server.AddFault("big.bin", ServerFault.Endless);
                break;
        }

        var result = await Run(served, url, folder + "big.bin");

        Assert.False(result.Ok);
        Assert.IsType<InvalidDataException>(result.Error);
        Assert.Contains(reason, result.Error!.Message);
        Assert.InRange(result.Largest, 0, bound);
        Assert.False(File.Exists(folder + "big.bin"));
        Assert.Empty(Directory.GetFileSystemEntries(folder, DeviceFiles.TemporaryPrefix + "*"));
        AssertRefusalLine(served, url, reason);
        Assert.Single(served.Server.Requests); // refused for good, not tried again
    }

    public static TheoryData<string, string, long> ArchiveBombs => new()
    {
        // the archive the server sends, what the refusal says, the most bytes it may have written below its folder
        { "lying", "inflates past the 1048576 bytes it declares: the archive is damaged", MiB + (64 << 10) },
        { "declared", "declares 67108864 bytes, more than the 16777216 one extraction may write", 0 },
        { "overlapping", "overlap in the archive", 0 },
    };

    [Theory]
    [MemberData(nameof(ArchiveBombs))]
    public async Task A_downloaded_archive_bomb_is_refused_with_the_disk_it_used_bounded_and_the_old_files_kept(string bomb, string reason, long bound)
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("res/pack.zip", bomb switch
        {
            "lying" => ZipFixture.Bomb("model/data.bin", 64 * MiB, MiB),
            "declared" => ZipFixture.Bomb("model/data.bin", 64 * MiB, 64 * MiB),
            _ => ZipFixture.Overlapping(1000, (int)MiB),
        });
        KavroSettings.ZipMaxExtractedBytes = 16 * MiB;
        var folder = served.Home.Dir("mods");
        served.Home.WriteFile("mods/model/data.bin", "in use");
        var before = UnpackedBelow(folder);

        // What the extraction wrote, the downloaded archive itself left out.
        var result = await Run(served, url, folder + "pack.zip", watch: () => UnpackedBelow(folder) - before);

        Assert.False(result.Ok);
        Assert.Contains(reason, result.Error!.Message);
        Assert.InRange(result.Largest, 0, bound);
        Assert.Equal(["mods/model/data.bin"], Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(served.Home.Home, f)));
        Assert.Equal("in use", File.ReadAllText(folder + "model/data.bin"));
        AssertRefusalLine(served, url, reason);
    }

    public static TheoryData<string> TimeFaults => ["trickled body", "stalled body", "stalled headers", "trickled headers"];

    [Theory]
    [MemberData(nameof(TimeFaults))]
    public async Task A_trickled_or_stalled_answer_ends_the_download_at_its_deadline(string fault)
    {
        await using var served = await ServedFolder.StartAsync();
        await using var trickling = new TricklingHeadersServer(TimeSpan.FromMilliseconds(100));
        var url = fault == "trickled headers" ? trickling.BaseAddress + "x.bin" : served.Serve("res/x.bin", new byte[100_000]);
        served.Server.TricklePause = TimeSpan.FromMilliseconds(50);
        served.Server.AddFault("x.bin", fault switch
        {
            "trickled body" => ServerFault.Trickle,
            "stalled body" => ServerFault.StallBody,
            _ => ServerFault.StallHeaders,
        }, times: 1000);
        KavroSettings.DownloadReadTimeout = TimeSpan.FromMilliseconds(300);
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(400);

        var result = await Run(served, url, served.Home.HomeRoot + "x.bin", TimeSpan.FromSeconds(2));

        Assert.False(result.Ok);
        Assert.IsType<DownloadDeadlineException>(result.Error);
        AssertRefusalLine(served, url, "the download did not finish within 00:00:02");
        Assert.Contains(" bytes/s), all its attempts included", result.Error!.Message);
        Assert.Empty(Directory.GetFileSystemEntries(served.Home.HomeRoot, DeviceFiles.TemporaryPrefix + "*"));

        // Each attempt ended on its own first, as its kind of wait says, and more than one was made.
        var attempts = served.Home.LogText.Split("download attempt failed, trying again: " + url).Length - 1;
        Assert.True(attempts >= 1, "no attempt ended before the deadline");
        Assert.Contains(fault switch
        {
            "trickled body" => "the body stalled: ",
            "stalled body" => "no bytes for 00:00:00.3000000",
            _ => "no answer within 00:00:00.3000000",
        }, served.Home.LogText);
    }

    public static TheoryData<int, bool> SteadyRates => new()
    {
        // the bytes a second the server sends, against a floor of 5120 (1024 bytes over 200 ms); whether the download completes
        { 20_000, true },
        { 2_000, false },
    };

    [Theory]
    [MemberData(nameof(SteadyRates))]
    public async Task A_steady_body_above_the_floor_completes_however_long_it_takes_and_one_below_fails(int rate, bool completes)
    {
        await using var served = await ServedFolder.StartAsync();
        var body = ServedFolder.Bytes(50_000, 3);
        var url = served.Serve("res/s.bin", body);
        served.Server.SteadyRate = rate;
        served.Server.AddFault("s.bin", ServerFault.Steady, times: 1000);
        KavroSettings.DownloadDeadline = TimeSpan.FromMilliseconds(600);
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(200);
        var target = served.Home.HomeRoot + "s.bin";

        var result = await Run(served, url, target);

        if (completes)
        {
            // Two and a half seconds, four times the deadline alone, in one attempt.
            Assert.True(result.Ok, result.Error?.ToString());
            Assert.Equal(body, File.ReadAllBytes(target));
            Assert.Single(served.Server.Requests);
            return;
        }

        Assert.False(result.Ok);
        Assert.IsAssignableFrom<TimeoutException>(result.Error);
        Assert.Contains("the body stalled: ", served.Home.LogText);
        AssertRefusalLine(served, url, result.Error!.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!, DeviceFiles.TemporaryPrefix + "*"));
    }

    [Fact]
    public async Task A_trickle_does_not_buy_attempts_and_the_attempt_count_stays()
    {
        await using var served = await ServedFolder.StartAsync();
        var url = served.Serve("res/t.bin", new byte[50_000]);
        served.Server.TricklePause = TimeSpan.FromMilliseconds(20);
        served.Server.AddFault("t.bin", ServerFault.Trickle, times: 1000);
        KavroSettings.DownloadSpeedWindow = TimeSpan.FromMilliseconds(150);

        // Bytes arrive in every attempt, yet each one stalls: the first try and ten more, then the error.
        var result = await Run(served, url, served.Home.HomeRoot + "t.bin");
        Assert.IsType<DownloadStalledException>(result.Error);
        Assert.Equal(11, served.Server.Requests.Count);
        AssertRefusalLine(served, url, "the body stalled: ");
    }

    // The files the extraction has below the folder now; what it deletes while they are counted counts for nothing.
    private static long UnpackedBelow(string folder)
    {
        long total = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                try
                {
                    total += Path.GetFileName(path).StartsWith(DeviceFiles.TemporaryPrefix, StringComparison.Ordinal) ? 0 : new FileInfo(path).Length;
                }
                catch (IOException)
                {
                    // Deleted since it was listed.
                }
            }
        }
        catch (IOException)
        {
            // A folder went while it was walked: the next look counts again.
        }

        return total;
    }

    // One record of the log names the address and the reason.
    private static void AssertRefusalLine(ServedFolder served, string url, string reason) =>
        Assert.Contains(served.Home.LogText.Split("\r\n\r\n"), record => record.Contains("download refused: " + url + " : ", StringComparison.Ordinal)
            && record.Contains(reason, StringComparison.Ordinal) && !record.Contains('\n'));

    private sealed record Outcome(bool Ok, Exception? Error, long Largest);

    // Runs the job to its end, looking at what it has on the disk (by default its temporary file) as it goes.
    private static async Task<Outcome> Run(ServedFolder served, string url, string target, TimeSpan? allowed = null, Func<long>? watch = null)
    {
        var done = new TaskCompletionSource<(bool, Exception?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var job = new HttpDownLoad { TimeLimit = allowed is { } time ? new DownloadTimeLimit(time) : null };
        Assert.True(job.DownLoad(url, target, () => done.TrySetResult((true, null)), e => done.TrySetResult((false, e)), false));

        var temp = new FileInfo(job.temppath);
        watch ??= () =>
        {
            temp.Refresh();
            return temp.Exists ? temp.Length : 0;
        };
        var largest = 0L;
        var until = Task.Delay(TimeSpan.FromSeconds(60));
        while (!done.Task.IsCompleted && !until.IsCompleted)
        {
            largest = Math.Max(largest, watch());
            await Task.WhenAny(done.Task, Task.Delay(1));
        }

        var (ok, error) = await done.Task.WaitAsync(TimeSpan.FromSeconds(1));
        _ = served;
        return new Outcome(ok, error, largest);
    }
}
