using System.Text.Json.Nodes;

namespace Kavro.Tests.host;

/// <summary>
/// Every script of examples/ runs through <c>kavro run</c> as the README gives it: a fresh device
/// folder, the sample package as the shipped data, the script read to its end. Each "wait" of the
/// script is met by the notification it names, in order, and each picture it takes shows a scene
/// rather than an empty screen. A script whose first line is "# after NAME" is a later run on the
/// device NAME left: NAME runs first on the same folder.
/// </summary>
public sealed class ExampleScriptTests : IDisposable
{
    private const string AfterMark = "# after ";

    private static readonly string s_examples = Path.Combine(AppContext.BaseDirectory, "examples");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "kavro-example-" + Guid.NewGuid().ToString("N"));
    private readonly string _cwd = Environment.CurrentDirectory;

    public ExampleScriptTests() => Directory.CreateDirectory(_work);

    public void Dispose()
    {
        Environment.CurrentDirectory = _cwd;
        KavroProcess.ResetForNewProcess();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string> Scripts
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var file in Directory.GetFiles(s_examples, "*.kscript").Order(StringComparer.Ordinal))
            {
                names.Add(Path.GetFileName(file));
            }

            return names;
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_example_runs_to_its_end_and_meets_every_wait(string script)
    {
        var text = File.ReadAllLines(Path.Combine(s_examples, script));
        var lines = text.Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToList();
        var output = new StringWriter();
        var error = new StringWriter();

        // Pictures are written where the user runs the command.
        Environment.CurrentDirectory = _work;
        string[] Run(string name) => ["run", "--home", Path.Combine(_work, "home"), "--script", Path.Combine(s_examples, name)];
        if (text.FirstOrDefault() is { } first && first.StartsWith(AfterMark, StringComparison.Ordinal))
        {
            var before = first[AfterMark.Length..].Trim();
            Assert.Equal(0, Kavro.Host.Program.Run(Run(before), TextReader.Null, new StringWriter(), new StringWriter()));
            KavroProcess.ResetForNewProcess();
        }

        var exit = Kavro.Host.Program.Run(Run(script), TextReader.Null, output, error);

        Assert.True(exit == 0, $"exit {exit}: {error.ToString()[^Math.Min(2000, error.ToString().Length)..]}");
        var sent = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (string?)JsonNode.Parse(l)!["name"]).ToList();
        var at = 0;
        foreach (var waited in lines.Where(l => l.StartsWith("wait ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]))
        {
            at = sent.IndexOf(waited, at);
            Assert.True(at >= 0, $"no \"{waited}\" among {string.Join(", ", sent)}");
            at++;
        }

        foreach (var shot in lines.Where(l => l.StartsWith("shot ", StringComparison.Ordinal)).Select(l => l[5..].Trim()))
        {
            var picture = Texture.FromBytes(File.ReadAllBytes(Path.Combine(_work, shot)))!;
            var background = picture.GetPixel(0, picture.Height - 1);
            var drawn = 0;
            for (var y = 0; y < picture.Height; y += 4)
            {
                for (var x = 0; x < picture.Width; x += 4)
                {
                    drawn += picture.GetPixel(x, y) == background ? 0 : 1;
                }
            }

            Assert.True(drawn > picture.Width * picture.Height / 16 / 50, $"{shot} shows almost nothing");
        }
    }
}
