namespace Kavro.Tests.Host;

/// <summary>
/// A command line the <c>kavro</c> command refuses: every line it prints names the command it is
/// about ("kavro run: ...", "kavro serve: ..."), the library's own refusals too, and a command
/// that only groups others answers a missing or unknown name with the commands it has.
/// </summary>
public sealed class CommandLineMessageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-messages-" + Guid.NewGuid().ToString("N"));

    public CommandLineMessageTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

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
        var args = commandLine.Replace("{root}", _root, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var exit = Kavro.Host.Program.Run(args, TextReader.Null, new StringWriter(), error);

        Assert.Equal(2, exit);
        var lines = error.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(first.Replace("{root}", _root, StringComparison.Ordinal), lines[0]);
        Assert.All(lines, l => Assert.StartsWith("kavro", l.TrimStart(' ', '('), StringComparison.Ordinal));
        var commands = listed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(commands, c => Assert.Contains(lines, l => l.StartsWith("  " + c + " ", StringComparison.Ordinal)));
        Assert.Equal(commands.Length == 0 ? 1 : commands.Length + 2, lines.Count); // the list, then where help is
    }
}
