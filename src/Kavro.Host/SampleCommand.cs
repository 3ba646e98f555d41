using System.CommandLine;
using Kavro.Samples;

namespace Kavro.Host;

/// <summary>
/// <c>kavro sample --out DIR</c>: writes the sample shipped-data package. Also keeps the copy that
/// <c>kavro run</c> uses when it is given no data folder, under the device's persistent root.
/// </summary>
public static class SampleCommand
{
    /// <summary>Where the cached package lives below the persistent root: "temp/" survives the first-run installation, which empties the rest of the root.</summary>
    public const string CacheFolder = "temp/sample-data";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var outDir = new Option<string>("--out") { Description = "Folder to write the package into (created when missing)", Required = true };
        var noBenchmark = new Option<bool>("--no-benchmark") { Description = "Leave out the large benchmark topic" };
        var serveRoot = new Option<string?>("--serve-root") { Description = "Also write a folder for kavro serve that updates a device holding this package" };
        var command = new Command("sample", "Write the sample shipped-data package");
        command.Options.Add(outDir);
        command.Options.Add(noBenchmark);
        command.Options.Add(serveRoot);
        command.SetAction(parse =>
        {
            var folder = parse.GetValue(outDir)!;
            var options = new SamplePackageOptions { IncludeSyntheticTopic = !parse.GetValue(noBenchmark) };
            try
            {
                var summary = SamplePackage.Write(folder, options);
                output.WriteLine($"wrote {summary.Files.Count} files into {Path.GetFullPath(folder)}");
                output.WriteLine("topics: " + string.Join(' ', summary.Topics));
                if (parse.GetValue(serveRoot) is { } served)
                {
                    SampleServerFolder.Write(served, folder, options.ContentBaseUrl);
                    output.WriteLine($"wrote the server folder {Path.GetFullPath(served)} for kavro serve");
                }

                return ExitCodes.Ok;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error.WriteLine($"cannot write the sample package into {folder}: {ex.Message}");
                return ExitCodes.BadInput;
            }
        });
        return command;
    }

    /// <summary>
    /// The sample package cached under <paramref name="home"/>, written first when it is missing or
    /// was made by another generator. A new copy is written beside the old one and swapped in, so an
    /// interrupted run never leaves half a package behind. Null, with the reason on
    /// <paramref name="error"/>, when it cannot be written.
    /// </summary>
    public static string? CachedPackage(string home, TextWriter error)
    {
        // The benchmark topic is left out: it is for the benchmarks, which write their own package.
        var options = new SamplePackageOptions { IncludeSyntheticTopic = false };
        var folder = Path.GetFullPath(Path.Combine(home, CacheFolder));
        var stampFile = folder + ".stamp";
        var stamp = SamplePackage.Stamp(options);
        try
        {
            if (Directory.Exists(folder) && File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp)
            {
                return folder;
            }

            error.WriteLine("writing the sample package into " + folder);
            var fresh = folder + ".new-" + Guid.NewGuid().ToString("N");
            try
            {
                SamplePackage.Write(fresh, options);
                File.Delete(stampFile);
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }

                Directory.Move(fresh, folder);
            }
            finally
            {
                if (Directory.Exists(fresh))
                {
                    Directory.Delete(fresh, recursive: true);
                }
            }

            File.WriteAllText(stampFile, stamp);
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"cannot write the sample package into {folder}: {ex.Message}");
            return null;
        }
    }
}
