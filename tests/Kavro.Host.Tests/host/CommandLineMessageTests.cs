/*
 * Feeds refused command lines to the program in process and compares its error output word for
 * word. One theory parts its arguments by spaces and checks the first line, the prefix of every
 * line and the list of commands. The other parts them by | so that empty and blank arguments
 * survive, and also checks that the folder's entries are unchanged. Both put the path of a fresh
 * temporary folder in place of {root}, in the arguments and in the expected text alike.
 */
namespace Kavro.Tests.Host;

/// <summary>
/// A command line the <c>kavro</c> command refuses: every line it prints names the command it is
/// about ("kavro run: ...", "kavro serve: ..."), the library's own refusals too, and a command
/// that only groups others answers a missing or unknown name with the commands it has.
/// </summary>
public sealed class CommandLineMessageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-messages-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist: the row with port 70000 gives it as --root, and a missing folder
    /// would be a second reason to refuse.
    /// </summary>
    public CommandLineMessageTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The second value is the exact first line of the error output. The third holds the commands
    /// that must be listed after it, parted by commas, and is empty where the refusal is a single
    /// line.
    /// </summary>
    [Theory]
    [InlineData("", "kavro: no command given; the commands are:", "kavro run,kavro serve,kavro sample,kavro bundle")]
    [InlineData("frobnicate", "kavro: 'frobnicate' is not a command; the commands are:", "kavro run,kavro serve,kavro sample,kavro bundle")]
    [InlineData("bundle", "kavro bundle: no command given; the commands are:", "kavro bundle pack,kavro bundle list")]
    [InlineData("bundle unpack x", "kavro bundle: 'unpack' is not a command; the commands are:", "kavro bundle pack,kavro bundle list")]
    [InlineData("run --fps 0 --script -", "kavro run: --fps must be a number from 1 to 1000, not '0'", "")]
    [InlineData("run --script - --bogus", "kavro run: Unrecognized command or argument '--bogus'.", "")]
    [InlineData("serve", "kavro serve: Option '--root' is required.", "")]
    [InlineData("serve --root {root}/missing", "kavro serve: --root {root}/missing: no such folder", "")]
    [InlineData("serve --root {root} --port 70000", "kavro serve: --port must be a whole number from 0 to 65535, not '70000'", "")]
    [InlineData("sample", "kavro sample: Option '--out' is required.", "")]
    [InlineData("bundle pack", "kavro bundle pack: DIR and OUT are missing: give them as kavro bundle pack DIR OUT", "")]
    [InlineData("bundle pack {root}", "kavro bundle pack: OUT is missing: give it as kavro bundle pack DIR OUT", "")]
    [InlineData("bundle list", "kavro bundle list: FILE is missing: give it as kavro bundle list FILE", "")]
    [InlineData("bundle list --db x.db", "kavro bundle list: FILE is missing: give it as kavro bundle list FILE", "")]
    public void Every_line_of_a_refusal_names_its_command(string commandLine, string first, string listed)
    {
        var error = new StringWriter();
        // Empty pieces are dropped, so the empty row runs the program with no arguments at all.
        // The folder's path goes in before the split, so it must hold no space.
        var args = commandLine.Replace("{root}", _root, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var exit = Kavro.Host.Program.Run(args, TextReader.Null, new StringWriter(), error);

        Assert.Equal(2, exit);
        // The carriage return is cut as well, so the comparison holds whether lines end in CRLF or
        // LF.
        var lines = error.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(first.Replace("{root}", _root, StringComparison.Ordinal), lines[0]);
        // Leading spaces and an opening parenthesis are skipped, so that the indented list entries
        // and a line in parentheses are held to the same rule.
        Assert.All(lines, l => Assert.StartsWith("kavro", l.TrimStart(' ', '('), StringComparison.Ordinal));
        var commands = listed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // The space after the name makes it match as a whole, so an entry for a longer name that
        // merely starts the same way does not count.
        Assert.All(commands, c => Assert.Contains(lines, l => l.StartsWith("  " + c + " ", StringComparison.Ordinal)));
        // For "bundle" two commands are listed, so four lines are expected: the refusal, the two
        // entries and the closing line. Without a list the refusal must stand alone.
        Assert.Equal(commands.Length == 0 ? 1 : commands.Length + 2, lines.Count); // the list, then where help is
    }

    /// <summary>
    /// A path or name that is empty (an unset variable in "--home $DEVICE") or blanks alone, and a
    /// number that is none, refused in the command's words before anything is made: the arguments
    /// are parted by "|", so that an empty one can be written.
    /// </summary>
    [Theory]
    [InlineData("run|--home||--script|-", "kavro run: --home is empty: give the device's folder, or no --home for the default one")]
    [InlineData("run|--home| |--script|-", "kavro run: --home is blank (\" \"): give the device's folder, or no --home for the default one")]
    [InlineData("run|--home|{root}/home|--data||--script|-", "kavro run: --data is empty: give the folder of a shipped package, or no --data for the sample package")]
    [InlineData("run|--home|{root}/home|--out||--script|-", "kavro run: --out is empty: give the folder for the pictures, or no --out for the current folder")]
    [InlineData("run|--home|{root}/home|--script|", "kavro run: --script is empty: give a script file, or - for standard input")]
    [InlineData("serve|--root|", "kavro serve: --root is empty: give the folder to serve")]
    [InlineData("serve|--root|{root}|--port|abc", "kavro serve: --port must be a whole number from 0 to 65535, not 'abc'")]
    [InlineData("sample|--out|", "kavro sample: --out is empty: give the folder to write the package into")]
    [InlineData("sample|--out|{root}/pkg|--no-benchmark|--serve-root|", "kavro sample: --serve-root is empty: give the folder to write the server's files into, or no --serve-root")]
    [InlineData("sample|--out|{root}/pkg|--no-benchmark|--serve-root|\t ", "kavro sample: --serve-root is blank (\"\\t \"): give the folder to write the server's files into, or no --serve-root")]
    [InlineData("bundle|pack||{root}/out.bundle", "kavro bundle pack: DIR is empty: give the folder whose files become the assets")]
    [InlineData("bundle|pack|{root}|", "kavro bundle pack: OUT is empty: give the bundle file to write")]
    [InlineData("bundle|pack|{root}|{root}/out.bundle|--name| ", "kavro bundle pack: --name is blank (\" \"): give the bundle's name, or no --name to take it from the file name of OUT")]
    [InlineData("bundle|pack|{root}|{root}/sub/", "kavro bundle pack: OUT {root}/sub/ has no file name to name the bundle by: give one (such as organs.assetbundle) or --name NAME")]
    [InlineData("bundle|list|", "kavro bundle list: FILE is empty: give the bundle file to list")]
    [InlineData("bundle|list|{root}/x.bundle|--db|", "kavro bundle list: --db is empty: give the main database, or no --db for the one beside the bundle")]
    public void An_empty_path_or_a_word_for_a_number_is_refused_in_one_line_before_anything_is_made(string commandLine, string line)
    {
        // Gives the rows that pack {root} a folder with something in it, so that an empty source
        // is not what gets refused. It is written before the snapshot below and so counts as part
        // of the earlier state.
        File.WriteAllText(Path.Combine(_root, "asset.txt"), "an asset");
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories);
        var error = new StringWriter();
        // Empty pieces are kept here: "run|--home||--script|-" becomes run, --home, an empty
        // string, --script and -. This is what a shell passes for a quoted variable that is unset.
        var args = commandLine.Replace("{root}", _root, StringComparison.Ordinal).Split('|');

        var exit = Kavro.Host.Program.Run(args, TextReader.Null, new StringWriter(), error);

        Assert.Equal(2, exit);
        // The entire error output must be this one line, so an added usage text or a second
        // complaint fails the row.
        Assert.Equal(line.Replace("{root}", _root, StringComparison.Ordinal), error.ToString().TrimEnd());
        // Compares the paths of files and folders at every depth, so even an empty output folder
        // made before the refusal, such as {root}/home or {root}/pkg, would show.
        Assert.Equal(before, Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories));
    }
}
