using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Kavro.Host;

public static class Program
{
    // Standard input is set up only for a script read from it: setting it up costs start-up time.
    // It is read as a script file is, so bytes that are not UTF-8 are refused rather than replaced.
    public static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        return Run(args, static () => new StreamReader(System.Console.OpenStandardInput(), Script.ScriptReader.Text, detectEncodingFromByteOrderMarks: false), System.Console.Out, System.Console.Error);
    }

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error) => Run(args, () => input, output, error);

    public static int Run(string[] args, Func<TextReader> input, TextWriter output, TextWriter error)
    {
        // Named as users type it: a root command takes the name of the running file instead.
        var root = new Command("kavro", "kavro: the host stand-in and tools of the Kavro 3D view");
        (string Name, Func<Command> Create)[] subcommands =
        [
            ("run", () => RunCommand.Create(input, output, error)),
            ("bundle", () => BundleCommand.Create(output, error)),
            ("serve", () => ServeCommand.Create(output, error)),
            ("sample", () => SampleCommand.Create(output, error)),
        ];

        // Start-up waits for what is built here: a subcommand's options and the types behind them,
        // and the help and version options, whose texts come from the library's resources. So a
        // command line that names a subcommand gets only that one, and the two options only when
        // an argument may ask for them; any other (none, a mistyped name, a response file) gets all.
        var asked = -1;
        for (var i = 0; i < subcommands.Length && asked < 0; i++)
        {
            if (args.Length > 0 && subcommands[i].Name == args[0])
            {
                asked = i;
            }
        }

        if (asked < 0 || args.Any(MayAskForHelpOrVersion))
        {
            root.Options.Add(new HelpOption());
            root.Options.Add(new VersionOption());
        }

        for (var i = 0; i < subcommands.Length; i++)
        {
            if (asked < 0 || asked == i)
            {
                root.Subcommands.Add(subcommands[i].Create());
            }
        }

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            RefuseCommandLine(parse, error);
            return ExitCodes.BadInput;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    // Every line names the command it is about, as the commands' own refusals do. A command that
    // only groups others ("kavro", "kavro bundle") can say nothing but which commands it has.
    private static void RefuseCommandLine(ParseResult parse, TextWriter error)
    {
        var name = CommandPath(parse.CommandResult);
        var command = parse.CommandResult.Command;
        if (command.Action is null && command.Subcommands.Count > 0)
        {
            error.WriteLine(parse.UnmatchedTokens.Count > 0
                ? $"{name}: '{parse.UnmatchedTokens[0]}' is not a command; the commands are:"
                : $"{name}: no command given; the commands are:");
            var width = command.Subcommands.Max(c => c.Name.Length);
            foreach (var sub in command.Subcommands)
            {
                error.WriteLine($"  {name} {sub.Name.PadRight(width)}  {sub.Description}");
            }

            error.WriteLine($"({name} COMMAND --help says more)");
            return;
        }

        // The library's line for a missing argument names the command, not the argument; the line
        // here names what is missing and how the command is given. Two missing arguments of one
        // command make the same error twice.
        var missing = command.Arguments.Where(a => a.Arity.MinimumNumberOfValues > 0
            && (parse.GetResult(a) is not ArgumentResult given || given.Tokens.Count < a.Arity.MinimumNumberOfValues)).ToList();
        if (missing.Count > 0)
        {
            var names = string.Join(" and ", missing.Select(a => a.Name));
            var usage = string.Join(' ', command.Arguments.Select(a => a.Name));
            error.WriteLine($"{name}: {names} {(missing.Count == 1 ? "is" : "are")} missing: give {(missing.Count == 1 ? "it" : "them")} as {name} {usage}");
        }

        foreach (var message in parse.Errors.Where(e => !IsMissingArgument(e, missing)).Select(e => e.Message).Distinct(StringComparer.Ordinal))
        {
            error.WriteLine($"{name}: {message}");
        }
    }

    private static bool IsMissingArgument(ParseError error, List<Argument> missing) =>
        error.SymbolResult is ArgumentResult result && missing.Contains(result.Argument);

    // "kavro", "kavro run", "kavro bundle pack": the words that led to the command.
    private static string CommandPath(CommandResult result)
    {
        var names = new List<string>();
        for (SymbolResult? at = result; at is not null; at = at.Parent)
        {
            if (at is CommandResult c)
            {
                names.Insert(0, c.Command.Name);
            }
        }

        return string.Join(' ', names);
    }

    // The help option's names ("--help", "-h", "/h", "-?", "/?", the short ones also bundled as
    // "-h?") and "--version"; a response file or a directive may hold either.
    private static bool MayAskForHelpOrVersion(string arg) =>
        arg is "--help" or "--version" or "/h" or "/?" || IsShortHelpBundle(arg)
        || arg.StartsWith('@') || arg.StartsWith('[');

    private static bool IsShortHelpBundle(string arg)
    {
        if (arg.Length < 2 || arg[0] != '-')
        {
            return false;
        }

        for (var i = 1; i < arg.Length; i++)
        {
            if (arg[i] is not ('h' or '?'))
            {
                return false;
            }
        }

        return true;
    }
}
