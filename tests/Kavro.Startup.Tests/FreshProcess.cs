using System.Diagnostics;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests;

/// <summary>
/// The test assembly's entry point, for what only a new process shows: a part that is the first in
/// its process to do something. Without arguments it does nothing, as the generated one did.
/// </summary>
public static class FreshProcess
{
    public const string BlobStoreFirst = "blob-store-first";

    public static int Main(string[] args) => args switch
    {
        [BlobStoreFirst] => RunBlobStoreFirst(),
        _ => 0,
    };

    /// <summary>Runs this assembly as a new process with <paramref name="arguments"/>: its exit code and all it wrote.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(FreshProcess).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    // The developer blob store opens SQLite before anything else of the system has.
    private static int RunBlobStoreFirst()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var store = new SceneObject("Store").AddComponent<BookMarkTool>();
        store.openNewDb(nameof(SceneModelState));
        System.Console.WriteLine("tables made; rows: " + store.GetDBLength<SceneModelState>());
        store.closeDb();
        return 0;
    }
}
