/*
 * Runs two commands alternately as child processes and reports the median of their pairwise time
 * ratios. Run finds the repository, makes sure the empty program is built, warms both commands up,
 * then fills three arrays through Timed, which wraps RunProcess. A missing repository, a failed
 * build or a failed warm-up of the host prints a reason and skips the measurement. Timed,
 * RunProcess and RepositoryRoot also serve the other benchmarks.
 */
using System.Diagnostics;

namespace Kavro.Bench;

/// <summary>
/// Cold start as a user meets it: the whole `./kavro run` process (the command's up-to-date check,
/// runtime start, boot of the system, one frame, exit) against `dotnet` running an empty console
/// program, the two taken in turn so that both see the same machine. Goal: within 3 times.
/// </summary>
internal static class ColdStartBench
{
    private const double Goal = 3;

    public static void Run(int runs)
    {
        var root = RepositoryRoot();
        if (root is null)
        {
            Console.WriteLine("cold start: skipped, the repository (with its kavro command) was not found above the bench");
            return;
        }

        var empty = Path.Combine(root, "bench", "EmptyProgram", "bin", "Release", "net10.0", "EmptyProgram.dll");
        // The build runs only when the program is absent; an existing one is used as it stands.
        if (!File.Exists(empty) && RunProcess("dotnet", ["build", Path.Combine(root, "bench", "EmptyProgram", "EmptyProgram.csproj"), "-c", "Release", "-nologo", "-v", "quiet"]) != 0)
        {
            Console.WriteLine("cold start: skipped, the empty program did not build");
            return;
        }

        // The process id keeps the home and script of benchmarks running at the same time apart.
        var home = Path.Combine(Path.GetTempPath(), "kavro-bench-cold-" + Environment.ProcessId);
        var script = home + ".script";
        File.WriteAllText(script, "frames 1\n");
        string[] kavro = ["run", "--script", script, "--home", home];
        try
        {
            // The first run builds the host when it is out of date; neither warm-up is counted.
            if (RunProcess(Path.Combine(root, "kavro"), kavro) != 0)
            {
                Console.WriteLine("cold start: skipped, ./kavro run failed");
                return;
            }

            RunProcess("dotnet", [empty]);
            var host = new double[runs];
            var baseline = new double[runs];
            var ratios = new double[runs];
            for (var i = 0; i < runs; i++)
            {
                host[i] = Timed(Path.Combine(root, "kavro"), kavro);
                baseline[i] = Timed("dotnet", [empty]);
                // Dividing within a pair cancels slowness that hits both runs. The median of these
                // can differ from the ratio of the medians: 200, 300, 400 over 100, 100, 200 gives
                // 2, 3, 2 and so 2, while the medians give 300 / 100 = 3.
                ratios[i] = host[i] / baseline[i];
            }

            Console.WriteLine($"cold start: ./kavro run to the first frame, {runs} runs in turn with an empty program");
            Console.WriteLine($"  ./kavro run: median {Median(host):F0} ms; empty program: median {Median(baseline):F0} ms");
            var ratio = Median(ratios);
            Console.WriteLine($"  ratio (median of pairs): {ratio:F2} (goal within {Goal:F0}: {(ratio <= Goal ? "met" : "not met")})");
        }
        finally
        {
            // Reached on the early return too, so a failed warm-up leaves neither script nor home
            // behind.
            File.Delete(script);
            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }
        }
    }

    /// <summary>
    /// Covers process start, output reading and exit. The exit code is dropped, so a caller that
    /// needs success must check for it separately.
    /// </summary>
    internal static double Timed(string file, string[] args)
    {
        var t = Stopwatch.StartNew();
        RunProcess(file, args);
        return t.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Returns the child's exit code and discards its output. Closing standard input gives a child
    /// that reads it an immediate end of file instead of a wait.
    /// </summary>
    internal static int RunProcess(string file, string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        // Both pipes are drained while the child runs; one left unread could fill up and block the
        // child, and WaitForExit would then never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Task.WaitAll(output, error);
        return process.ExitCode;
    }

    /// <summary>
    /// Sorts a clone, so the caller's arrays keep their run order and pairing. An even count
    /// averages the middle two: 10, 20, 40, 80 gives 30. An empty array throws, so at least one run
    /// is needed.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Climbs from the folder of the running program towards the file system root and returns the
    /// nearest folder holding both marker files, or null when none does.
    /// </summary>
    internal static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "kavro")) && File.Exists(Path.Combine(dir.FullName, "Kavro.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
