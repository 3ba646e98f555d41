using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Examples;

/// <summary>
/// An example run twice on devices alike shows the same pictures, though the second run begins later
/// in its clock's time: a download's real time moves everything after it so, from run to run.
/// </summary>
public sealed class RepeatedRunTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "kavro-repeated-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The meridian test's camera flies to the meridian's view and the view frames the meridian with
    // its arm once the flight is over: it came to rest at one of two zooms as the run's clock went.
    [Theory]
    [InlineData("acupoints.kscript", "acupoints-meridians.png")]
    public async Task The_example_shows_the_same_pictures_begun_later(string script, string picture)
    {
        var first = await RunAsync(script, "first", framesBefore: 0);
        var later = await RunAsync(script, "later", framesBefore: 7);

        Assert.True(first.SequenceEqual(later), $"{picture} differs between the two runs");

        async Task<byte[]> RunAsync(string name, string run, int framesBefore)
        {
            var folder = Path.Combine(_work, run);
            var home = Path.Combine(folder, "home");
            ExampleScriptTests.PrepareHome(home);
            await using var sample = await ServedSample.StartAsync(folder);

            var copy = Path.Combine(folder, name);
            var text = File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesFolder, name)).Replace(ExampleScriptTests.DefaultServer, sample.Address, StringComparison.Ordinal);
            File.WriteAllText(copy, (framesBefore > 0 ? $"frames {framesBefore}\n" : string.Empty) + text);
            var pictures = Path.Combine(folder, "pictures");
            var error = new StringWriter();
            var exit = Kavro.Host.Program.Run(["run", "--home", home, "--out", pictures, "--data", sample.Data, "--server", sample.Address, "--script", copy], TextReader.Null, new StringWriter(), error);
            Assert.True(exit == 0, $"exit {exit}: {error.ToString()[^Math.Min(2000, error.ToString().Length)..]}");
            return File.ReadAllBytes(Path.Combine(pictures, picture));
        }
    }
}
