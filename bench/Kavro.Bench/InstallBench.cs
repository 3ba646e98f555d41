using System.Diagnostics;
using Kavro.Engine;
using Kavro.Files;
using Kavro.Samples;
using Kavro.Scenes;
using Kavro.Startup;

namespace Kavro.Bench;

/// <summary>
/// The first-run installation against a plain copy: the start-up of a device with an empty
/// persistent root up to the end of the installation, less the same start-up on the installed root
/// (what is left is the installation itself), against `cp -r` of the package followed by one `sync`
/// of the copy's file system. The package is the sample package with the benchmark topic; a second
/// figure adds 100 MB of listed files to it. Beside them, the installation as a user meets it: the
/// whole `./kavro run --data PKG` process on a new home less a second run on it, against the same
/// copy. Runs are taken in turn with the copies, so that all see the same machine. Each is taken
/// for the package in the older form of its bundles too (every asset one entry, one deflate stream
/// on one core) beside the form written now. Goal: within 1.3 times.
/// </summary>
internal static class InstallBench
{
    private const double Goal = 1.3;

    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-bench-install-" + Environment.ProcessId);
        var package = Path.Combine(root, "package");
        try
        {
            Directory.CreateDirectory(root);

            // The older form first, every asset of a bundle one entry, as earlier builds wrote the
            // package; then the form `kavro sample` writes, a large asset in parts.
            var older = Path.Combine(root, "package-older");
            SamplePackage.Write(older, new SamplePackageOptions { IncludeSyntheticTopic = true, BundlePartBytes = int.MaxValue });
            Measure(root, older, "the sample package with the benchmark topic, its bundles in the older form (one entry an asset)", quick ? 5 : 11);
            MeasureWholeRun(root, older, quick ? 3 : 9);
            Directory.Delete(older, recursive: true);

            SamplePackage.Write(package, new SamplePackageOptions { IncludeSyntheticTopic = true });
            Measure(root, package, "the sample package with the benchmark topic, as kavro sample writes it (a large asset in parts)", quick ? 5 : 11);
            MeasureWholeRun(root, package, quick ? 3 : 9);

            // Large listed files, as a package with more topics brings them: the package, the device
            // and the copy each hold them, so they are left out when the disk has not room to spare.
            const long extra = 100L << 20;
            if (new DriveInfo(root).AvailableFreeSpace < 5 * extra)
            {
                System.Console.WriteLine("first-run installation with 100 MB more of listed files: skipped, the disk has less than 500 MB free");
                return;
            }

            var list = Path.Combine(package, DataManager.CopyListName);
            var random = new Random(5);
            for (var i = 0; i < 4; i++)
            {
                var bytes = new byte[25 << 20];
                random.NextBytes(bytes);
                var name = "extra/large_" + i + ".bin";
                Directory.CreateDirectory(Path.Combine(package, "extra"));
                File.WriteAllBytes(Path.Combine(package, name), bytes);
                File.AppendAllLines(list, [name]);
            }

            Measure(root, package, "the same with 100 MB more of listed files", quick ? 3 : 7);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static void Measure(string root, string package, string what, int rounds)
    {
        var home = Path.Combine(root, "home");
        var copy = Path.Combine(root, "copy");
        var bytes = Directory.GetFiles(package, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

        // One round of each first, not counted: the code paths compiled, the package read into the cache.
        Round(home, copy, package);
        var first = new List<double>();
        var second = new List<double>();
        var copies = new List<double>();
        var installs = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var (f, s, c) = Round(home, copy, package);
            first.Add(f);
            second.Add(s);
            copies.Add(c);
            installs.Add(f - s);
        }

        var install = DataPathBench.Median(installs);
        var baseline = DataPathBench.Median(copies);
        System.Console.WriteLine($"first-run installation of {what} ({bytes / 1e6:F1} MB, {File.ReadAllLines(Path.Combine(package, DataManager.CopyListName)).Length} listed files), medians of {rounds} rounds:");
        System.Console.WriteLine($"  first run {DataPathBench.Median(first):F0} ms less second run {DataPathBench.Median(second):F0} ms = {install:F0} ms; baseline, cp -r and one sync -f of the copy: {baseline:F0} ms");
        System.Console.WriteLine($"  ratio {install / baseline:F2} (goal at most {Goal:F1}) {(install / baseline <= Goal ? "met" : "NOT met")}");
        Parts(root, package, rounds);
    }

    // What the installation is made of, each part alone in the same run: the copy and the flush
    // (cp -r, then sync -f), the check of every listed file where the package holds it (as many at
    // once as the installation takes them), and the longest check of one file alone, which no number
    // of threads shortens: one bundle's inflation.
    private static void Parts(string root, string package, int rounds)
    {
        var copy = Path.Combine(root, "copy");
        var lines = File.ReadAllLines(Path.Combine(package, DataManager.CopyListName)).Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal).Trim()).ToList();
        var shipped = ShippedPackage.Examine(package, lines);
        var slowest = shipped.Entries[0];
        var copies = new List<double>();
        var flushes = new List<double>();
        var checks = new List<double>();
        var largestChecks = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            if (Directory.Exists(copy))
            {
                Directory.Delete(copy, recursive: true);
            }

            Sync(root);
            var t = Stopwatch.StartNew();
            RunProcess("cp", "-r", package, copy);
            copies.Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            RunProcess("sync", "-f", copy);
            flushes.Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            if (shipped.WhyAnyContentRefused() is { } refused)
            {
                throw new InvalidOperationException("the package is refused: " + refused);
            }

            checks.Add(t.Elapsed.TotalMilliseconds);
            var longest = 0.0;
            foreach (var entry in shipped.Entries)
            {
                t.Restart();
                _ = shipped.WhyContentRefused(entry);
                if (t.Elapsed.TotalMilliseconds > longest)
                {
                    (longest, slowest) = (t.Elapsed.TotalMilliseconds, entry);
                }
            }

            largestChecks.Add(longest);
        }

        System.Console.WriteLine($"  its parts alone: cp -r {DataPathBench.Median(copies):F0} ms, sync -f {DataPathBench.Median(flushes):F0} ms, the check of every listed file {DataPathBench.Median(checks):F0} ms, the longest of one file alone ({slowest.Relative}, {new FileInfo(slowest.Source).Length / 1e6:F1} MB) {DataPathBench.Median(largestChecks):F0} ms");
    }

    // `./kavro run` as a user types it, offline (no server answers), through start-up to the
    // launcher and a few frames more: the first on a new home installs, the second finds it installed.
    private static void MeasureWholeRun(string root, string package, int rounds)
    {
        if (ColdStartBench.RepositoryRoot() is not { } repository)
        {
            System.Console.WriteLine("the whole run: skipped, the repository (with its kavro command) was not found above the bench");
            return;
        }

        var home = Path.Combine(root, "run-home");
        var copy = Path.Combine(root, "copy");
        var script = Path.Combine(root, "run.kscript");
        File.WriteAllText(script, "frames 300\n");
        string[] run = ["run", "--home", home, "--data", package, "--script", script, "--server", "http://127.0.0.1:9/", "--quiet"];

        // One of each first, not counted: the host built when it is out of date, the package in the
        // cache. The runs that count start the build the command runs, as the command does, without
        // its look for sources newer than the build (the same for both runs, and no part of the install).
        WholeRound(Path.Combine(repository, "kavro"), run, home, copy, package);
        var ready = Path.Combine(repository, "src", "Kavro.Host", "bin", "ReadyToRun", "Kavro.Host.dll");
        var plain = Path.Combine(repository, "src", "Kavro.Host", "bin", "Release", "net10.0", "Kavro.Host.dll");
        string[] host = [File.Exists(ready) ? ready : plain, .. run];
        var installs = new List<double>();
        var seconds = new List<double>();
        var copies = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var (first, second, baseline) = WholeRound("dotnet", host, home, copy, package);
            installs.Add(first - second);
            seconds.Add(second);
            copies.Add(baseline);
        }

        var install = DataPathBench.Median(installs);
        var plainCopy = DataPathBench.Median(copies);
        System.Console.WriteLine($"the same as a user meets it, the whole ./kavro run --data on a new home less a second run on it (a second run {DataPathBench.Median(seconds):F0} ms), medians of {rounds} rounds:");
        System.Console.WriteLine($"  {install:F0} ms; baseline, cp -r and one sync -f of the copy: {plainCopy:F0} ms; ratio {install / plainCopy:F2} (goal at most {Goal:F1}) {(install / plainCopy <= Goal ? "met" : "NOT met")}");
    }

    private static (double First, double Second, double Copy) WholeRound(string command, string[] run, string home, string copy, string package)
    {
        foreach (var folder in new[] { home, copy })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Sync(Path.GetDirectoryName(home)!);
        var first = ColdStartBench.Timed(command, run);
        if (!File.Exists(Path.Combine(home, DataManager.VersionFileName)))
        {
            throw new InvalidOperationException("./kavro run ended without installing the package");
        }

        var second = ColdStartBench.Timed(command, run);
        Sync(home);
        var t = Stopwatch.StartNew();
        RunProcess("cp", "-r", package, copy);
        RunProcess("sync", "-f", copy);
        return (first, second, t.Elapsed.TotalMilliseconds);
    }

    private static (double First, double Second, double Copy) Round(string home, string copy, string package)
    {
        foreach (var folder in new[] { home, copy })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Directory.CreateDirectory(home);
        Sync(home);
        var first = StartUp(home, package);
        var second = StartUp(home, package);
        Sync(home);
        var t = Stopwatch.StartNew();
        RunProcess("cp", "-r", package, copy);
        RunProcess("sync", "-f", copy);
        return (first, second, t.Elapsed.TotalMilliseconds);
    }

    /// <summary>One start of a device without network, timed up to the end of its data installation (none when installed).</summary>
    private static double StartUp(string home, string package)
    {
        // Both starts pay the same for the device's own start (the process reset, the engine), so the
        // difference is the installation. Frames are not paced: the installation runs as fast as it can.
        var t = Stopwatch.StartNew();
        using var device = OfflineDevice.Boot(home, package);
        device.StepUntil(
            () => PublicClass.DataManagerStatus is not (DataIntState.Null or DataIntState.Init or DataIntState.StreamCopy or DataIntState.StreamCopying),
            // Frames are not paced, so they spin quickly while the copies run on the thread pool.
            10_000_000,
            () => "start-up did not end its installation; status " + PublicClass.DataManagerStatus);

        var elapsed = t.Elapsed.TotalMilliseconds;
        if (!File.Exists(Path.Combine(home, DataManager.VersionFileName)))
        {
            throw new InvalidOperationException("start-up ended without installing the package");
        }

        return elapsed;
    }

    // The file system's dirty pages written out before a timed part, so that it does not pay for the last one's.
    private static void Sync(string folder) => RunProcess("sync", "-f", folder);

    private static void RunProcess(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed with exit code " + process.ExitCode);
        }
    }
}
