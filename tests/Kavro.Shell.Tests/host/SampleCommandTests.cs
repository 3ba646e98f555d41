/*
 * Runs the command line inside the test process and checks its exit codes, its messages and the
 * files it leaves on disk. One test writes the sample package to a good and an impossible folder;
 * the other runs three times on one home to see when the cached package is kept or replaced. Each
 * test has its own temporary root, and Dispose clears static state that would otherwise outlive
 * the test.
 */
namespace Kavro.Tests.host;

/// <summary><c>kavro sample</c>, and <c>kavro run</c> on the sample package it caches when no data folder is given.</summary>
public sealed class SampleCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-sample-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        HostMessageManager.ResetForNewProcess();
        ManageModel.Instance = null;
        PublicClass.Transform_parent = null;
        PublicClass.Transform_temp = null;
        Directory.Delete(_root, recursive: true);
    }

    private static (int Exit, string Out, string Err) Command(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The reader stands in for standard input, so "--script -" reads one line, "frames 3", and
        // then meets the end of input.
        var exit = global::Kavro.Host.Program.Run(args, new StringReader("frames 3\n"), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Sample_writes_the_package_and_a_folder_it_cannot_write_is_a_bad_command()
    {
        var folder = Path.Combine(_root, "out");
        var (exit, output, _) = Command("sample", "--out", folder, "--no-benchmark");
        Assert.Equal(0, exit);
        Assert.Contains("topics: SA0001001", output);
        Assert.True(File.Exists(Path.Combine(folder, "filelist.txt")));
        Assert.False(File.Exists(Path.Combine(folder, "SA9901001")));

        // A plain file as the parent makes creating "below" fail whatever the user's permissions.
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        var (bad, _, error) = Command("sample", "--out", Path.Combine(_root, "file", "below"), "--no-benchmark");
        Assert.Equal(2, bad);
        Assert.Contains("cannot write the sample package", error);
    }

    [Fact]
    public void Run_without_data_writes_the_package_under_the_root_once_and_rewrites_it_for_another_generator()
    {
        var home = Path.Combine(_root, "home");
        var cache = Path.Combine(home, "temp", "sample-data");

        var (exit, _, error) = Command("run", "--home", home, "--script", "-", "--server", "http://127.0.0.1:1/");
        Assert.Equal(0, exit);
        Assert.Contains("writing the sample package into " + cache, error);
        Assert.True(File.Exists(Path.Combine(cache, "db", "kavroi.db")));
        // The package has no such file, so it survives only while the folder is reused and is gone
        // once the folder is replaced.
        var marker = Path.Combine(cache, "left by the first run");
        File.WriteAllText(marker, "x");

        var (again, _, quiet) = Command("run", "--home", home, "--script", "-", "--server", "http://127.0.0.1:1/");
        Assert.Equal(0, again);
        Assert.DoesNotContain("writing the sample package", quiet);
        Assert.True(File.Exists(marker));

        // The stamp lies beside the cache folder, not in it; text that doesn't match makes the
        // next run write the package anew.
        File.WriteAllText(cache + ".stamp", "an older generator");
        Command("run", "--home", home, "--script", "-", "--server", "http://127.0.0.1:1/");
        Assert.False(File.Exists(marker));
        Assert.True(File.Exists(Path.Combine(cache, "filelist.txt")));
        // No "sample-data.new-" folder may remain next to the cache after the rewrite.
        Assert.Empty(Directory.GetDirectories(Path.Combine(home, "temp"), "sample-data.new-*"));
    }
}
