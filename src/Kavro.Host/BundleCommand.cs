using System.CommandLine;

namespace Kavro.Host;

/// <summary>
/// <c>kavro bundle pack DIR OUT</c> and <c>kavro bundle list FILE</c>: make and inspect asset bundles.
/// Both take only regular files: packing reads nothing from outside DIR, listing refuses devices
/// and FIFOs and reads each form a bundle is kept in (<see cref="BundleForms"/>); bad input exits
/// with 2 and the reason. Packing keeps the components that glTF nodes
/// declare and warns of those a device would skip (a type the system does not ship, an unknown
/// field, a reference to nothing).
/// </summary>
public static class BundleCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var command = new Command("bundle", "Make and inspect asset bundles");

        var dir = new Argument<string>("DIR") { Description = "Folder whose files become the assets" }.RefuseBlank("the folder whose files become the assets");
        var outFile = new Argument<string>("OUT") { Description = "Bundle file to write" }.RefuseBlank("the bundle file to write");
        var name = new Option<string?>("--name") { Description = "Bundle name (default: the output file name without extension)" }
            .RefuseBlank("the bundle's name, or no --name to take it from the file name of OUT");
        var dependencies = new Option<string[]>("--depends") { Description = "Names of bundles this one depends on", AllowMultipleArgumentsPerToken = true };
        var pack = new Command("pack", "Pack the files of a folder into a bundle");
        pack.Arguments.Add(dir);
        pack.Arguments.Add(outFile);
        pack.Options.Add(name);
        pack.Options.Add(dependencies);
        pack.SetAction(parse =>
        {
            var folder = parse.GetValue(dir)!;
            var target = parse.GetValue(outFile)!;
            if (HostFiles.NotAFolder(folder) is { } notAFolder)
            {
                error.WriteLine($"kavro bundle pack: {folder}: {notAFolder}");
                return ExitCodes.BadInput;
            }

            // An OUT that ends in a separator, or names only an extension, leaves no name to take.
            var bundleName = parse.GetValue(name) ?? Path.GetFileNameWithoutExtension(target);
            if (string.IsNullOrWhiteSpace(bundleName))
            {
                error.WriteLine($"kavro bundle pack: OUT {target} has no file name to name the bundle by: give one (such as organs.assetbundle) or --name NAME");
                return ExitCodes.BadInput;
            }

            var depends = parse.GetValue(dependencies) ?? [];
            if ((NameProblem("--name", bundleName) ?? depends.Select(DependencyProblem).FirstOrDefault(p => p is not null)) is { } badName)
            {
                error.WriteLine("kavro bundle pack: " + badName);
                return ExitCodes.BadInput;
            }

            // Checked before a byte is read: a FIFO there would hold the write for ever, a link
            // would be replaced by the bundle.
            if (HostFiles.CannotWriteFile(target) is { } cannot)
            {
                error.WriteLine($"kavro bundle pack: cannot write {target}: {cannot}");
                return ExitCodes.BadInput;
            }

            try
            {
                var writer = new BundleWriter(bundleName) { ComponentTypes = ShippedComponents.Create() };
                writer.AddFolder(folder);
                foreach (var warning in writer.Warnings)
                {
                    error.WriteLine("warning: " + warning);
                }

                foreach (var d in depends)
                {
                    writer.AddDependency(d);
                }

                try
                {
                    writer.Save(target);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"kavro bundle pack: cannot write {target}: {TextForLog.Reason(ex, target)}");
                    return ExitCodes.BadInput;
                }

                output.WriteLine($"{target}: {writer.AssetCount} assets");
                return ExitCodes.Ok;
            }
            catch (Exception ex) when (ex is ArgumentException or DeviceFileException)
            {
                error.WriteLine("kavro bundle pack: " + ex.Message);
                return ExitCodes.BadInput;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"kavro bundle pack: cannot read {folder}: {TextForLog.Reason(ex, folder)}");
                return ExitCodes.BadInput;
            }
        });

        var file = new Argument<string>("FILE") { Description = "Bundle file: plain, stored (its head in the main database) or scrambled whole" }
            .RefuseBlank("the bundle file to list");
        var database = new Option<string?>("--db") { Description = "The main database that holds a stored bundle's head (default: db/kavroi.db in the file's folder or the nearest above)" }
            .RefuseBlank("the main database, or no --db for the one beside the bundle");
        var list = new Command("list", "List the assets of a bundle, in whichever form it is kept");
        list.Arguments.Add(file);
        list.Options.Add(database);
        list.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            try
            {
                // Read as a stream against the limits; a device or a FIFO is refused before it is opened.
                var reading = BundleForms.Recognise(path, parse.GetValue(database));
                var (bundleName, assets, deps, scenes) = Bundle.ReadIndex(reading.Open, path);
                output.WriteLine($"bundle {bundleName}");
                output.WriteLine($"form: {reading.Form}");
                foreach (var a in assets)
                {
                    output.WriteLine($"  {a.Type,-9} {a.Name}");
                }

                if (deps.Count > 0)
                {
                    output.WriteLine($"depends on {string.Join(", ", deps)}");
                }

                if (scenes.Count > 0)
                {
                    output.WriteLine($"scenes {string.Join(", ", scenes)}");
                }

                return ExitCodes.Ok;
            }
            catch (BundleException ex)
            {
                error.WriteLine("kavro bundle list: " + ex.Message);
                return ExitCodes.BadInput;
            }
        });

        command.Subcommands.Add(pack);
        command.Subcommands.Add(list);
        return command;
    }

    // A bundle's name, its own or a dependency's, is also a file's name on a device and a key of
    // the dependency manifest: it names something, and no folder.
    private static string? NameProblem(string option, string bundleName) =>
        bundleName.Contains('/', StringComparison.Ordinal) ? $"{option} {bundleName}: a bundle's name holds no /" : null;

    // "--depends ''" (an unset variable) would list a dependency named by nothing.
    private static string? DependencyProblem(string dependency) =>
        string.IsNullOrWhiteSpace(dependency) ? $"--depends \"{dependency}\": a dependency has no name" : NameProblem("--depends", dependency);
}
