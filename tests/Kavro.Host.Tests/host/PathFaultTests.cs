/*
 * Runs commands in this process through Program.Run against a temporary folder that holds one of
 * each thing a path may wrongly meet, then checks the exit code, the error text and the folder's
 * listing. The constructor makes the things; a row of the theory gives a command line and the line
 * expected, both with names in braces that Fill turns into paths under the root. Rows for run get
 * good values for the options they leave out, and their refusals must also match a pattern of
 * RunCommandLineTests.DocumentedRefusals. xUnit makes a new instance for each row, so no row sees
 * what another left.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// Each path a command takes, given each thing that cannot stand there: a file where a folder
/// belongs, a folder where a file belongs, a FIFO, a link, a folder made immutable, nothing. Every
/// one exits with 2 before anything is made or written, in one line that names the path and says
/// the cause in the door's words (never the runtime's), and none waits on a FIFO.
/// </summary>
public sealed class PathFaultTests : IDisposable
{
    /// <summary>
    /// A constant, since the rows join it to their text and attribute arguments must be known at
    /// compile time.
    /// </summary>
    private const string Denied = "the system does not allow it (its permissions, or the file or its folder is made immutable)";

    // The runtime's and the libraries' own words, which a line never carries.
    private static readonly string[] s_foreignWords = ["Access to the path", "Could not find", "CannotOpen", "(Parameter", "already exists", "is denied"];

    private readonly string _root = Directory.CreateTempSubdirectory("kavro-path-faults-").FullName;
    private readonly UnwritableFolder _immutable;

    public PathFaultTests()
    {
        StartupFixture.WriteEmptyPackage(At("package"));
        File.WriteAllText(At("file"), "not a folder");
        File.WriteAllText(At("run.kscript"), "frames 2\n");
        Directory.CreateDirectory(At("folder"));
        // One file that is no part of a device: it makes the folder unfit as a home, and the
        // refusal names it, while bundle pack can still take the folder as its input.
        File.WriteAllText(Path.Combine(At("folder"), "notes.txt"), "an asset");
        Directory.CreateDirectory(At("immutable"));
        File.CreateSymbolicLink(At("link"), At("file"));
        // A link can be made without its target. Nothing makes nowhere, so this one leads to
        // nothing.
        File.CreateSymbolicLink(At("dangling"), At("nowhere"));
        // The two links name each other, so following either never comes to a file or folder. The
        // first is made while its target does not exist yet.
        File.CreateSymbolicLink(At("loop"), At("loop-back"));
        File.CreateSymbolicLink(At("loop-back"), At("loop"));
        Fifo.Make(At("fifo"));
        _immutable = new UnwritableFolder(At("immutable"));
    }

    public void Dispose()
    {
        // Let go first: a folder that is still immutable cannot be deleted, and the recursive
        // delete would stop at it.
        _immutable.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string At(string name) => Path.Combine(_root, name);

    /// <summary>
    /// A name in braces that the constructor does not make, such as {missing} or {new}, is a path
    /// with nothing at it. Rows with a control character pass the character itself in the command
    /// line and expect it back as an escape: a real line break goes in, and a backslash and an n
    /// come out.
    /// </summary>
    [Theory]
    [InlineData("run --home {fifo}", "kavro run: cannot write the home folder {fifo}: it is a FIFO or device, not a folder")]
    [InlineData("run --home {file}", "kavro run: cannot write the home folder {file}: it is a file, not a folder")]
    [InlineData("run --home {immutable}", "kavro run: cannot write the home folder {immutable}: " + Denied)]
    [InlineData("run --home {loop}", "kavro run: cannot write the home folder {loop}: it is a link to {loop-back}, which leads round a loop of links, not a folder")]
    [InlineData("run --home {loop}/home", "kavro run: cannot write the home folder {loop}/home: {loop} is a link to {loop-back}, which leads round a loop of links, not a folder")]
    [InlineData("run --home /proc", "kavro run: cannot write the home folder /proc: it takes no files: the system keeps it for its own (as /proc and /sys)")]
    [InlineData("run --home {a\nb}", "kavro run: --home holds a control character (\"{a\\nb}\"): a path or name cannot hold one")]
    [InlineData("run --out {a\u001B[31m}", "kavro run: --out holds a control character (\"{a\\u001B[31m}\"): a path or name cannot hold one")]
    [InlineData("sample --out {a\tb}", "kavro sample: --out holds a control character (\"{a\\tb}\"): a path or name cannot hold one")]
    [InlineData("bundle pack {folder} {a\rb}", "kavro bundle pack: OUT holds a control character (\"{a\\rb}\"): a path or name cannot hold one")]
    [InlineData("run --home {folder}", "kavro run: {folder} holds files that are not a device's (notes.txt): give an empty or a new folder")]
    [InlineData("run --data {fifo}", "kavro run: --data {fifo} is a FIFO or device, not the folder of a shipped package")]
    [InlineData("run --data {file}", "kavro run: --data {file} is a file, not the folder of a shipped package")]
    [InlineData("run --data {missing}", "kavro run: --data {missing}: no such folder")]
    [InlineData("run --script {missing}", "kavro run: cannot read the script {missing}: it or its folder does not exist")]
    [InlineData("run --script {folder}", "kavro run: cannot read the script {folder}: it is a folder, not a script file")]
    [InlineData("run --out {file}", "kavro run: --out {file} cannot be written: it is a file, not a folder")]
    [InlineData("run --out {fifo}", "kavro run: --out {fifo} cannot be written: it is a FIFO or device, not a folder")]
    [InlineData("run --out {dangling}", "kavro run: --out {dangling} cannot be written: it is a link to {nowhere}, not a folder (the link leads to nothing)")]
    [InlineData("run --out {dangling}/pictures", "kavro run: --out {dangling}/pictures cannot be written: {dangling} is a link to {nowhere}, not a folder (the link leads to nothing)")]
    [InlineData("run --out {immutable}", "kavro run: --out {immutable} cannot be written: " + Denied)]
    [InlineData("run --out {immutable}/pictures", "kavro run: --out {immutable}/pictures cannot be written: {immutable} cannot be written: " + Denied)]
    [InlineData("serve --root {missing}", "kavro serve: --root {missing}: no such folder")]
    [InlineData("serve --root {file}", "kavro serve: --root {file}: it is a file, not a folder")]
    [InlineData("serve --root {fifo}", "kavro serve: --root {fifo}: it is a FIFO or device, not a folder")]
    [InlineData("sample --out {file}", "kavro sample: --out {file} cannot be written: it is a file, not a folder")]
    [InlineData("sample --out {fifo}", "kavro sample: --out {fifo} cannot be written: it is a FIFO or device, not a folder")]
    [InlineData("sample --out {dangling}", "kavro sample: --out {dangling} cannot be written: it is a link to {nowhere}, not a folder (the link leads to nothing)")]
    [InlineData("sample --out {new} --serve-root {loop}", "kavro sample: --serve-root {loop} cannot be written: it is a link to {loop-back}, which leads round a loop of links, not a folder")]
    [InlineData("sample --out {immutable}", "kavro sample: --out {immutable} cannot be written: " + Denied)]
    [InlineData("sample --out {new} --serve-root {file}", "kavro sample: --serve-root {file} cannot be written: it is a file, not a folder")]
    [InlineData("bundle pack {missing} {new}.bundle", "kavro bundle pack: {missing}: no such folder")]
    [InlineData("bundle pack {file} {new}.bundle", "kavro bundle pack: {file}: it is a file, not a folder")]
    [InlineData("bundle pack {folder} {fifo}", "kavro bundle pack: cannot write {fifo}: it is a FIFO or device, not a regular file")]
    [InlineData("bundle pack {folder} {link}", "kavro bundle pack: cannot write {link}: it is a link to {file}, not a regular file")]
    [InlineData("bundle pack {folder} {immutable}", "kavro bundle pack: cannot write {immutable}: it is a folder, not a regular file")]
    [InlineData("bundle pack {folder} {immutable}/a.bundle", "kavro bundle pack: cannot write {immutable}/a.bundle: its folder {immutable} cannot be written: " + Denied)]
    [InlineData("bundle list {missing}", "kavro bundle list: {missing} cannot be read: it does not exist")]
    [InlineData("bundle list {fifo}", "kavro bundle list: {fifo} cannot be read: it is not a regular file (a FIFO, a device or a socket stands in its place)")]
    [InlineData("bundle list {folder}", "kavro bundle list: {folder} cannot be read: it is a folder, not a regular file")]
    [InlineData("bundle list {file} --db {missing}", "kavro bundle list: the main database {missing} cannot be read: it does not exist")]
    [InlineData("bundle list {file} --db {fifo}", "kavro bundle list: the main database {fifo} cannot be read: it is not a regular file (a FIFO, a device or a socket stands in its place)")]
    public async Task Each_path_meets_each_fault_with_one_line_in_plain_words_and_nothing_made(string commandLine, string line)
    {
        // {loop}/home becomes ROOT/loop/home: the opening brace turns into the root and a slash,
        // the closing one is dropped. It serves the arguments and the expected line alike, so both
        // name the same path.
        string Fill(string text) => text.Replace("{", _root + "/", StringComparison.Ordinal).Replace("}", string.Empty, StringComparison.Ordinal);
        // Only a space parts the arguments, so a tab or line break in a name stays inside its
        // argument. The path of the temporary folder must therefore hold no space.
        var args = Fill(commandLine).Split(' ').ToList();
        // "run --data {file}" becomes run --home ROOT/home --server ADDRESS --data ROOT/file
        // --script ROOT/run.kscript: what a row leaves out is filled in with good values, so the
        // path it gives is the one fault.
        if (args[0] == "run")
        {
            args.InsertRange(1, args.Contains("--home") ? ["--server", NoServer.Address] : ["--home", At("home"), "--server", NoServer.Address]);
            if (!args.Contains("--data"))
            {
                args.AddRange(["--data", At("package")]);
            }

            if (!args.Contains("--script"))
            {
                args.AddRange(["--script", At("run.kscript")]);
            }
        }

        var before = Tree();
        var output = new StringWriter();
        var error = new StringWriter();

        // A command that opened the FIFO would wait for ever: the run is bounded.
        var exit = await Task.Run(() => Kavro.Host.Program.Run([.. args], new StringReader(string.Empty), output, error)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, exit);
        // The whole error output is compared, not its start, so a second line fails the test; only
        // the end is trimmed.
        Assert.Equal(Fill(line), error.ToString().TrimEnd());
        Assert.DoesNotContain(s_foreignWords, w => error.ToString().Contains(w, StringComparison.Ordinal));
        Assert.Equal(before, Tree());
        // The listing holds names only, so a regular file put in the FIFO's place would not show
        // in it.
        Assert.True(Fifo.IsAt(At("fifo")));
        if (args[0] == "run")
        {
            // Only run is held to docs/kavro-run.md. A pattern has to match from the start of the
            // line and may stop before its end.
            Assert.True(RunCommandLineTests.DocumentedRefusals.Value.Any(r => r.IsMatch(Fill(line))), $"no row of docs/kavro-run.md quotes \"{Fill(line)}\"");
        }
    }

    /// <summary>
    /// Sorted by ordinal value, since the order of enumeration is not fixed, so that two listings
    /// can be compared item by item. Contents are not looked at.
    /// </summary>
    private List<string> Tree() =>
        [.. Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_root, p)).Order(StringComparer.Ordinal)];
}
