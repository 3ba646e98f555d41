/*
 * Runs kavro run in this process with command lines, scripts and packages it has to refuse, and
 * with a few it has to accept. The lazy fixture builds the input files once; the constructor
 * copies them into a folder of the case's own and adds the FIFOs, so a case can change its copy
 * freely. Tree lists that folder before and after a run to show that nothing was made. Refusals
 * are also matched against DocumentedRefusals, patterns read from the table in docs/kavro-run.md,
 * so a reworded message needs its row there reworded too; PathFaultTests uses the same patterns.
 */
using System.Text.RegularExpressions;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// Command lines of <c>kavro run</c> that cannot work: each exits with 2 and one line that names
/// the cause, and leaves the disk as it found it (no home, no log, no sample package, no data folder).
/// </summary>
public sealed class RunCommandLineTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-cli-" + Guid.NewGuid().ToString("N"));

    // What every case may use, made once (its databases are written through to the disk) and copied:
    // a package that installs only an empty main database, an empty folder, a regular file, scripts
    // good and bad, and packages the first run could not install whole. The FIFOs are made anew,
    // since a copy would open them.
    private static readonly Lazy<string> s_fixture = new(() =>
    {
        var root = ProcessFolders.Create("kavro-cli-fixture-");
        string At(string name) => Path.Combine(root, name);

        // A package whose main database holds the tables start-up reads, its list and anything else changed.
        void BadPackage(string name, string list, Action<string>? change = null)
        {
            // Starts from a package that is good apart from its list, so the list, or the change
            // made last, is the one fault in it.
            StartupFixture.WriteEmptyPackage(At(name));
            File.WriteAllText(Path.Combine(At(name), "filelist.txt"), list);
            // The change comes after the list and may write over it, as garbage-list does.
            change?.Invoke(At(name));
        }

        StartupFixture.WriteEmptyPackage(At("package"));
        Directory.CreateDirectory(At("empty"));
        File.WriteAllText(At("a-file"), "not a folder");
        File.WriteAllText(At("good.kscript"), "frames 2\n");
        File.WriteAllText(At("bad.kscript"), "frames 2\nframes two\n");
        // Both are plain empty folders in the fixture; the test makes its own copy of this one
        // unwritable, or takes the lock of the next, just for the run.
        Directory.CreateDirectory(At("locked"));
        Directory.CreateDirectory(At("held"));
        // The list is good and the file it names exists, so the refusal comes from reading that
        // file as a database.
        Directory.CreateDirectory(Path.Combine(root, "bad-db", "db"));
        File.WriteAllText(Path.Combine(root, "bad-db", "filelist.txt"), "db/kavroi.db\n");
        File.WriteAllText(Path.Combine(root, "bad-db", "db", "kavroi.db"), "not a database");
        Directory.CreateDirectory(Path.Combine(root, "fifo-db", "db"));
        File.WriteAllText(Path.Combine(root, "fifo-db", "filelist.txt"), "db/kavroi.db\n");
        // The list names no main database either, yet the refusal expected is the one about the
        // FIFO, so that check comes first. The comma after the name is a separator: the message
        // gives the name without it.
        Directory.CreateDirectory(At("fifo-listed"));
        File.WriteAllText(Path.Combine(root, "fifo-listed", "filelist.txt"), "bones.assetbundle,\n");

        BadPackage("lacking-bundle", "db/kavroi.db\norgans.assetbundle\n");
        // The list ends inside a name and without a line end. What is left still counts as a name,
        // and the message quotes it as it stands: organs.asse.
        BadPackage("cut-list", "db/kavroi.db\norgans.asse");
        // Since 37 is odd, i * 37 % 256 goes through all 256 byte values once in 256 steps (0, 37,
        // 74, ...), so the 512 bytes hold each value twice and are the same in every run. That
        // includes line ends and NUL. The expected message stops at the opening quote because what
        // follows it is made of these bytes.
        BadPackage("garbage-list", string.Empty, folder => File.WriteAllBytes(Path.Combine(folder, "filelist.txt"), [.. Enumerable.Range(0, 512).Select(i => (byte)(i * 37 % 256))]));
        // An empty line, a line of spaces and a lone comma: none of them gives a name, so the list
        // counts as naming no file.
        BadPackage("blank-list", "\n  \n,\n");
        // The file ../a-file does exist beside the package, so the refusal is for leaving the
        // package, not for a missing file.
        BadPackage("list-leaving", "db/kavroi.db\n../a-file\n");
        // The one file listed is there, and so is the main database; what is wrong is only that
        // the list leaves the database out.
        BadPackage("unlisted-db", "notes.txt\n", folder => File.WriteAllText(Path.Combine(folder, "notes.txt"), "notes"));
        // Listed but deleted. The main database gets a message of its own with its full path, not
        // the one for other listed files that are missing.
        BadPackage("lacking-db", "db/kavroi.db\n", folder => File.Delete(Path.Combine(folder, "db", "kavroi.db")));
        BadPackage("empty-db", "db/kavroi.db\n", folder => File.WriteAllBytes(Path.Combine(folder, "db", "kavroi.db"), []));
        BadPackage("db-without-a-table", "db/kavroi.db\n", folder =>
        {
            // The file stays a readable database and loses one table. The repository is closed
            // before the fixture is copied, so that the copy takes a finished file.
            var repository = new DbRepository<CommonAssetLib>();
            repository.CreateDb(Path.Combine(folder, "db", "kavroi.db"));
            repository.DropTable();
            repository.Close();
        });
        return root;
    });

    /// <summary>
    /// The first case to get here builds the fixture and others wait for it, as Lazy lets one
    /// thread run the initializer. The copy has to come before the FIFOs, since it makes the
    /// folders they stand in.
    /// </summary>
    public RunCommandLineTests()
    {
        ProcessFolders.CopyTree(s_fixture.Value, _root);
        Fifo.Make(Path.Combine(_root, "fifo-db", "db", "kavroi.db"));
        Fifo.Make(Path.Combine(_root, "fifo-listed", "bones.assetbundle"));
    }

    /// <summary>
    /// The lock and the unwritable folder are released inside the test, before this runs, so
    /// neither holds the tree when it is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string name) => Path.Combine(_root, name);

    /// <summary>
    /// A row's situation picks the arguments in the switch and also, by its words, whether a folder
    /// is made unwritable or locked, so a reworded situation can change what is tested. The message
    /// is only the start of the expected line, with {root} standing for the case's folder.
    /// </summary>
    [Theory]
    [InlineData("no script", "kavro run: no script: give --script FILE")]
    [InlineData("missing data", "kavro run: --data {root}/missing: no such folder")]
    [InlineData("data without a package", "kavro run: --data {root}/empty holds no shipped package: it has no \"filelist.txt\"")]
    [InlineData("data that is a file", "kavro run: --data {root}/a-file is a file")]
    [InlineData("data whose main database is no database", "kavro run: --data {root}/bad-db: its main database {root}/bad-db/db/kavroi.db cannot be read: file is not a database")]
    [InlineData("data whose main database is a FIFO", "kavro run: --data {root}/fifo-db: db/kavroi.db is not a regular file")]
    [InlineData("data listing a FIFO", "kavro run: --data {root}/fifo-listed: bones.assetbundle is not a regular file")]
    [InlineData("data listing a bundle it lacks", "kavro run: --data {root}/lacking-bundle: filelist.txt names \"organs.assetbundle\", which the package lacks")]
    [InlineData("data whose list is cut short", "kavro run: --data {root}/cut-list: filelist.txt names \"organs.asse\", which the package lacks")]
    [InlineData("data whose list is garbage", "kavro run: --data {root}/garbage-list: filelist.txt names \"")]
    [InlineData("data whose list names no file", "kavro run: --data {root}/blank-list: filelist.txt names no file")]
    [InlineData("data whose list leaves it", "kavro run: --data {root}/list-leaving: filelist.txt names \"../a-file\", which leaves the package")]
    [InlineData("data whose list leaves out the main database", "kavro run: --data {root}/unlisted-db: filelist.txt does not list db/kavroi.db, the main database")]
    [InlineData("data listing a main database it lacks", "kavro run: --data {root}/lacking-db: its main database {root}/lacking-db/db/kavroi.db is missing")]
    [InlineData("data whose main database is empty", "kavro run: --data {root}/empty-db: its main database {root}/empty-db/db/kavroi.db is empty")]
    [InlineData("data whose main database lacks a table", "kavro run: --data {root}/db-without-a-table: its main database {root}/db-without-a-table/db/kavroi.db lacks the table CommonAssetLib")]
    [InlineData("home below a file, with data", "kavro run: cannot write the home folder {root}/a-file/home: {root}/a-file is a file")]
    [InlineData("home below a file, without data", "kavro run: cannot write the home folder {root}/a-file/home: {root}/a-file is a file")]
    [InlineData("home that is a file", "kavro run: cannot write the home folder {root}/a-file: it is a file, not a folder")]
    [InlineData("home another run holds", "kavro run: the home {root}/held is in use by another run: one device runs on a home at a time")]
    [InlineData("home another run holds, without data", "kavro run: the home {root}/held is in use by another run: one device runs on a home at a time")]
    [InlineData("a script error", "line 2: 'two' is not a frame count")]
    [InlineData("home that cannot be written", "kavro run: cannot write the home folder {root}/locked: the system does not allow it (its permissions, or the file or its folder is made immutable)")]
    [InlineData("home below a folder that cannot be written", "kavro run: cannot write the home folder {root}/locked/home: {root}/locked cannot be written: the system does not allow it (its permissions, or the file or its folder is made immutable)")]
    [InlineData("a script that is missing", "kavro run: cannot read the script {root}/missing.kscript: it or its folder does not exist")]
    [InlineData("a script that is a folder", "kavro run: cannot read the script {root}/empty: it is a folder, not a script file")]
    [InlineData("an empty home", "kavro run: --home is empty: give the device's folder, or no --home for the default one")]
    [InlineData("a blank script", "kavro run: --script is blank (\"  \"): give a script file, or - for standard input")]
    [InlineData("quiet and verbose", "kavro run: --quiet and --verbose cannot be given together")]
    public void A_command_line_that_cannot_work_exits_with_2_says_why_in_one_line_and_makes_nothing(string situation, string message)
    {
        // A situation with no arm of its own falls to the last one, which gives --quiet with
        // --verbose, so a new row needs its arm here. The two cases named "without data" leave
        // --data out and expect the same message as with it: the home is checked either way.
        string[] args = situation switch
        {
            "no script" => ["--home", At("home"), "--data", At("package")],
            "missing data" => ["--home", At("home"), "--data", At("missing"), "--script", At("good.kscript")],
            "data without a package" => ["--home", At("home"), "--data", At("empty"), "--script", At("good.kscript")],
            "data that is a file" => ["--home", At("home"), "--data", At("a-file"), "--script", At("good.kscript")],
            "data whose main database is no database" => ["--home", At("home"), "--data", At("bad-db"), "--script", At("good.kscript")],
            "data whose main database is a FIFO" => ["--home", At("home"), "--data", At("fifo-db"), "--script", At("good.kscript")],
            "data listing a FIFO" => ["--home", At("home"), "--data", At("fifo-listed"), "--script", At("good.kscript")],
            "data listing a bundle it lacks" => ["--home", At("home"), "--data", At("lacking-bundle"), "--script", At("good.kscript")],
            "data whose list is cut short" => ["--home", At("home"), "--data", At("cut-list"), "--script", At("good.kscript")],
            "data whose list is garbage" => ["--home", At("home"), "--data", At("garbage-list"), "--script", At("good.kscript")],
            "data whose list names no file" => ["--home", At("home"), "--data", At("blank-list"), "--script", At("good.kscript")],
            "data whose list leaves it" => ["--home", At("home"), "--data", At("list-leaving"), "--script", At("good.kscript")],
            "data whose list leaves out the main database" => ["--home", At("home"), "--data", At("unlisted-db"), "--script", At("good.kscript")],
            "data listing a main database it lacks" => ["--home", At("home"), "--data", At("lacking-db"), "--script", At("good.kscript")],
            "data whose main database is empty" => ["--home", At("home"), "--data", At("empty-db"), "--script", At("good.kscript")],
            "data whose main database lacks a table" => ["--home", At("home"), "--data", At("db-without-a-table"), "--script", At("good.kscript")],
            "home below a file, with data" => ["--home", At("a-file/home"), "--data", At("package"), "--script", At("good.kscript")],
            "home below a file, without data" => ["--home", At("a-file/home"), "--script", At("good.kscript")],
            "home that is a file" => ["--home", At("a-file"), "--data", At("package"), "--script", At("good.kscript")],
            "home that cannot be written" => ["--home", At("locked"), "--data", At("package"), "--script", At("good.kscript")],
            "home below a folder that cannot be written" => ["--home", At("locked/home"), "--data", At("package"), "--script", At("good.kscript")],
            "home another run holds" => ["--home", At("held"), "--data", At("package"), "--script", At("good.kscript")],
            "home another run holds, without data" => ["--home", At("held"), "--script", At("good.kscript")],
            "a script error" => ["--home", At("home"), "--data", At("package"), "--script", At("bad.kscript")],
            "a script that is missing" => ["--home", At("home"), "--data", At("package"), "--script", At("missing.kscript")],
            "a script that is a folder" => ["--home", At("home"), "--data", At("package"), "--script", At("empty")],
            "an empty home" => ["--home", string.Empty, "--data", At("package"), "--script", At("good.kscript")],
            "a blank script" => ["--home", At("home"), "--data", At("package"), "--script", "  "],
            _ => ["--home", At("home"), "--data", At("package"), "--script", At("good.kscript"), "--quiet", "--verbose"],
        };
        var before = Tree();
        var error = new StringWriter();

        // Declared outside the using blocks so that the checks below run after both are released.
        // The lock must leave nothing behind either, or the listings would differ.
        int exit;
        // A using statement accepts null and then disposes nothing, so the other cases pass
        // through both untouched. The lock is taken by this same process, and the run must still
        // find the home in use.
        using (situation.Contains("cannot be written", StringComparison.Ordinal) ? new UnwritableFolder(At("locked")) : null)
        using (situation.StartsWith("home another run holds", StringComparison.Ordinal) ? HomeLock.Take(At("held")) : null)
        {
            exit = Kavro.Host.Program.Run(["run", .. args], TextReader.Null, new StringWriter(), error);
        }

        Assert.Equal(2, exit);
        var lines = error.ToString().TrimEnd().Split('\n');
        Assert.StartsWith(message.Replace("{root}", _root, StringComparison.Ordinal), lines[0], StringComparison.Ordinal);
        Assert.Equal(situation == "no script" ? 2 : 1, lines.Length); // the usage follows the missing script
        Assert.Equal(before, Tree());
        // A pattern is tied to the head of the line but not to its end, so a documented text may
        // be shorter than the message. The table is found by its header row: if that row is
        // reworded, no patterns are read and this check fails for each refusal. A quoted "--data
        // DIR: no such folder" would become --data .+: no such folder, which fits whatever path
        // the case uses.
        Assert.True(DocumentedRefusals.Value.Any(r => r.IsMatch(lines[0])), $"no row of docs/kavro-run.md quotes \"{lines[0]}\"");
    }

    // A script's bytes reach the terminal only as text: a bad line is quoted with its control
    // characters escaped, and a script that is no UTF-8 text is refused as such, never decoded
    // as another encoding or with its bytes replaced.
    [Theory]
    [InlineData("frames 1\n\u001B[31mframes 2\n", "utf-8", "line 2: unknown directive '\\x1B[31mframes'")]
    [InlineData("frames 1\nframes \u0007\u009B2\n", "utf-8", "line 2: '\\x07\\x9B2' is not a frame count")]
    [InlineData("shot a\u0007b.png\n", "utf-8", "line 1: 'a\\x07b.png' holds a control character: a picture's name cannot hold one")]
    [InlineData("frames 1\n", "utf-16", "kavro run: cannot read the script {script}: it is not UTF-8 text")]
    [InlineData("frames 1\n", "utf-16 without its mark", "kavro run: cannot read the script {script}: it is not UTF-8 text: line 1 holds NUL characters (as UTF-16 text does)")]
    [InlineData("frames 1\nfr\u00FFames 1\n", "latin-1", "kavro run: cannot read the script {script}: it is not UTF-8 text")]
    [InlineData("fr\0ames 1\n", "standard input", "kavro run: cannot read the script from standard input: it is not UTF-8 text: line 1 holds NUL characters (as UTF-16 text does)")]
    public void A_script_reaches_the_terminal_as_text_alone(string text, string encoding, string message)
    {
        // The file is written in the standard input case too, but there the command gets - and
        // reads the text from the StringReader.
        var script = At("encoded.kscript");
        // The encodings fail in different ways. UTF-16 with its mark starts with the bytes FF FE,
        // which UTF-8 never holds, and Latin-1 writes U+00FF as the byte FF. Without the mark, f
        // is 66 00: valid UTF-8 with a NUL behind each letter, so that case rests on the check for
        // NUL characters. The last arm serves both utf-8 and standard input.
        File.WriteAllBytes(script, encoding switch
        {
            "utf-16" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(text)],
            "utf-16 without its mark" => System.Text.Encoding.Unicode.GetBytes(text),
            "latin-1" => System.Text.Encoding.Latin1.GetBytes(text),
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        });
        var before = Tree();
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", At("home"), "--data", At("package"), "--script", encoding == "standard input" ? "-" : script],
            new StringReader(text), new StringWriter(), error);

        Assert.Equal(2, exit);
        // Escapes stand for characters, not bytes: U+009B is C2 9B in UTF-8, yet it shows as \x9B.
        // The whole output is compared, so a raw control character in the quoted text fails the
        // test.
        Assert.Equal(message.Replace("{script}", script, StringComparison.Ordinal), error.ToString().TrimEnd());
        Assert.Equal(before, Tree());
        Assert.True(DocumentedRefusals.Value.Any(r => r.IsMatch(error.ToString().TrimEnd())), $"no row of docs/kavro-run.md quotes \"{error}\"");
    }

    // Nothing to run is nothing to make: no home, no sample package, no start.
    [Theory]
    [InlineData("an empty file", false)]
    [InlineData("a file of comments", false)]
    [InlineData("standard input at its end", false)]
    [InlineData("standard input at its end", true)]
    public void A_script_without_a_line_makes_nothing_and_exits_with_0(string script, bool withData)
    {
        // Comments and blank lines count as nothing to run, the same as an empty file. The
        // standard input cases write the file as well but do not name it.
        File.WriteAllText(At("empty.kscript"), script == "a file of comments" ? "# nothing to do\n\n" : string.Empty);
        string[] data = withData ? ["--data", At("package")] : [];
        var before = Tree();
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", At("home"), .. data, "--script", script.StartsWith("standard", StringComparison.Ordinal) ? "-" : At("empty.kscript")],
            TextReader.Null, new StringWriter(), error);

        Assert.True(exit == 0, error.ToString());
        Assert.Empty(error.ToString());
        Assert.Equal(before, Tree());
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the property hands on the fixture's list.
    /// Each pair is the damage to do and the text the refusal must contain.
    /// </summary>
    public static TheoryData<string, string> Damages => InstallFixture.Damages;

    // What the device's first run would refuse, the command refuses before anything runs, naming the
    // file: on a home whose older installation it would replace (where nothing usable is installed,
    // the device takes what passes of the package instead).
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_package_the_first_run_would_refuse_exits_with_2_naming_the_file(string damage, string named)
    {
        var data = At("damaged");
        // Damage changes a package that is already whole on disk, so the sample package is written
        // first. The listing is taken after these steps, so it covers the damaged package and the
        // older home.
        StartupFixture.WriteSamplePackage(data);
        InstallFixture.Damage(data, damage);
        InstallFixture.PlaceOldInstall(At("home"));
        var before = Tree();
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", At("home"), "--data", data, "--script", At("good.kscript")], TextReader.Null, new StringWriter(), error);

        Assert.Equal(2, exit);
        // Single checks that there is one line and returns it, so a usage text or a stack trace
        // after it fails the test.
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("kavro run: --data " + data + ": ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Equal(before, Tree());
        Assert.True(DocumentedRefusals.Value.Any(r => r.IsMatch(line)), $"no row of docs/kavro-run.md quotes \"{line}\"");
    }

    // The bundles are read whole by the run that installs them: a home that holds its installation
    // is not installed again, so a package it was installed from runs as it stands, home untouched.
    [Fact]
    public void A_home_that_holds_its_installation_is_not_held_to_the_bundles_of_the_package()
    {
        var data = At("damaged");
        StartupFixture.WriteSamplePackage(data);
        InstallFixture.Damage(data, "a garbage topic bundle");
        var home = At("home");
        InstalledSnapshot.CopyInto(home);
        // One installed file is kept as bytes. The run goes through here, so the check is on this
        // file's content and not on the listing: an installation that wrote other bytes over it
        // would show.
        var installed = File.ReadAllBytes(Path.Combine(home, "SA0001001"));
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", home, "--data", data, "--script", At("good.kscript"), "--quiet"], TextReader.Null, new StringWriter(), error);

        Assert.True(exit == 0, error.ToString());
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(home, "SA0001001")));

        // The same package on a home whose older installation it would replace is still refused.
        InstallFixture.PlaceOldInstall(At("older-home"));
        Assert.Equal(2, Kavro.Host.Program.Run(["run", "--home", At("older-home"), "--data", data, "--script", At("good.kscript")], TextReader.Null, new StringWriter(), new StringWriter()));
    }

    // The standard-error cells of the refusals' table in docs/kavro-run.md, each the text between its
    // first and last double quote: DIR, FILE and HOME stand for a path, --OPTION for an option, N for a number, "..." for the rest.
    internal static readonly Lazy<List<Regex>> DocumentedRefusals = new(() =>
        [.. File.ReadLines(Path.Combine(AppContext.BaseDirectory, "docs", "kavro-run.md"))
            .SkipWhile(l => !l.StartsWith("| command line | exit | standard error |", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split(" | ")[2])
            .Select(cell => cell[(cell.IndexOf('"') + 1)..cell.LastIndexOf('"')])
            // The last row stands for the option errors the parser words; as a pattern it would match every line.
            .Where(quoted => quoted != "kavro run: ...")
            .Select(quoted => new Regex("^" + Regex.Escape(quoted).Replace(@"\.\.\.", ".*", StringComparison.Ordinal)
                .Replace("DIR", ".+", StringComparison.Ordinal).Replace("HOME", ".+", StringComparison.Ordinal).Replace("FILE", ".+", StringComparison.Ordinal)
                .Replace("--OPTION", "--[a-z-]+", StringComparison.Ordinal)
                .Replace(@"\ N:", @"\ \d+:", StringComparison.Ordinal)))]);

    // Every path under the root, folders and files, as the command found or left them.
    private List<string> Tree() =>
        [.. Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_root, p)).Order(StringComparer.Ordinal)];
}
