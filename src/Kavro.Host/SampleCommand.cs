using System.CommandLine;
using System.CommandLine.Parsing;
using Kavro.Host.Terminal;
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

    /// <summary>Where <c>kavro serve</c> answers by default.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:8000/";

    /// <summary>The folder of the server folder that holds the resources, below its address.</summary>
    public const string ContentFolder = "res/";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var outDir = new Option<string>("--out") { Description = "Folder to write the package into (created when missing)", Required = true }
            .RefuseBlank("the folder to write the package into");
        var noBenchmark = new Option<bool>("--no-benchmark") { Description = "Leave out the large benchmark topic" };
        var serveRoot = new Option<string?>("--serve-root") { Description = "Also write a folder for kavro serve that updates a device holding this package" }
            .RefuseBlank("the folder to write the server's files into, or no --serve-root");
        var baseUrl = new Option<string>("--base-url")
        {
            Description = "The address kavro serve answers at, which the package and the server folder name for their resources",
            DefaultValueFactory = _ => DefaultBaseUrl,
            CustomParser = BaseUrl,
        };
        var command = new Command("sample", "Write the sample shipped-data package");
        command.Options.Add(outDir);
        command.Options.Add(noBenchmark);
        command.Options.Add(serveRoot);
        command.Options.Add(baseUrl);
        command.SetAction(parse =>
        {
            var folder = parse.GetValue(outDir)!;
            var address = parse.GetValue(baseUrl)!;
            var served = parse.GetValue(serveRoot);

            // Both folders are checked before a file is written, so neither is left half made.
            if ((RunFolders.OutputFolderProblem("--out", folder) ?? (served is null ? null : RunFolders.OutputFolderProblem("--serve-root", served))) is { } refused)
            {
                error.WriteLine("kavro sample: " + refused);
                return ExitCodes.BadInput;
            }

            var options = new SamplePackageOptions { IncludeSyntheticTopic = !parse.GetValue(noBenchmark), ContentBaseUrl = address + ContentFolder };
            var writing = folder;
            try
            {
                var summary = SamplePackage.Write(folder, options);
                output.WriteLine($"wrote {summary.Files.Count} files into {Path.GetFullPath(folder)}");
                output.WriteLine("topics: " + string.Join(' ', summary.Topics));
                if (served is not null)
                {
                    writing = served;
                    SampleServerFolder.Write(served, folder, options.ContentBaseUrl);
                    var port = new Uri(address).Port;
                    output.WriteLine($"wrote the server folder {Path.GetFullPath(served)} for kavro serve at {address}");
                    output.WriteLine($"serve it with: kavro serve --root {served} --port {port}; run with: kavro run --data {folder} --server {address} ...");
                }

                return ExitCodes.Ok;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                var what = writing == folder ? "the sample package into" : "the server folder";
                error.WriteLine($"kavro sample: cannot write {what} {writing}: {TextForLog.Reason(ex, writing)}");
                return ExitCodes.BadInput;
            }
        });
        return command;
    }

    // An http(s) address without query or fragment, ending in "/" (one is added), as the rows append names to it.
    private static string BaseUrl(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            result.AddError($"--base-url must be an http or https address without query, such as {DefaultBaseUrl}, not '{text}'");
            return DefaultBaseUrl;
        }

        var address = uri.GetLeftPart(UriPartial.Path);
        return address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>
    /// The sample package cached under <paramref name="home"/>, written first when it is missing or
    /// was made by another generator. The home is the device's, so the cache is reached through the
    /// door as the device reaches it: a link at "temp/" or in the cache's place is removed (what it
    /// leads to is left as it is) and a file or FIFO where a folder belongs is set aside, each with
    /// the door's warning. A new copy is built beside the old one and swapped in, so an interrupted
    /// run never leaves half a package behind. Null, with the reason on <paramref name="console"/>,
    /// when it cannot be written.
    /// </summary>
    public static string? CachedPackage(string home, ConsoleLog console)
    {
        // The benchmark topic is left out: it is for the benchmarks, which write their own package.
        var options = new SamplePackageOptions { IncludeSyntheticTopic = false };
        var folder = Path.GetFullPath(Path.Combine(home, CacheFolder));
        var stampFile = folder + ".stamp";
        var stamp = SamplePackage.Stamp(options);
        try
        {
            DeviceFiles.EnsureFolder(Path.GetDirectoryName(folder)!);
            if (DeviceFiles.IsFolder(folder) && StampIs(stampFile, stamp))
            {
                return folder;
            }

            console.Say("writing the sample package into " + folder);
            DeviceFiles.DeleteFolder(stampFile);

            // The generator writes into a folder the door has just made a real one, below no link.
            var fresh = DeviceFiles.NewStagingFolder(folder);
            try
            {
                SamplePackage.Write(fresh, options);
                DeviceFiles.ReplaceFolder(fresh, folder);
            }
            finally
            {
                DeviceFiles.DeleteFolder(fresh);
            }

            DeviceFiles.WriteAllText(stampFile, stamp);
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            console.Report($"kavro run: cannot write the sample package into {folder}: {TextForLog.Reason(ex, folder)}");
            return null;
        }
    }

    // A stamp is one line naming the generator; a longer file is no stamp of ours.
    private const int MaxStampBytes = 64 * 1024;

    // A stamp that cannot be read (cut, too long, not text) names no generator: the cache is written anew.
    private static bool StampIs(string file, string stamp)
    {
        try
        {
            return DeviceFiles.IsFile(file) && DeviceFiles.ReadAllText(file, MaxStampBytes) == stamp;
        }
        catch (DeviceFileException)
        {
            return false;
        }
    }
}
