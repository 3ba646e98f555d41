/*
 * Times a sample device's construction, start-up, atlas install, topic opening and 100 frames, in
 * four rounds, and writes the milliseconds to the test output; with no assertion, it fails only
 * when something throws.
 */
using System.Diagnostics;
using Kavro.Tests.TestSupport;
using Xunit.Abstractions;
namespace Kavro.Tests.scratch;
public sealed class ScratchTests(ITestOutputHelper o)
{
    [Fact]
    public void Timing()
    {
        for (var i = 0; i < 4; i++)
        {
            var sw = Stopwatch.StartNew();
            using var d = new SampleDevice();
            // Restarting after the line is written keeps the output's own cost out of the next
            // figure.
            o.WriteLine("ctor " + sw.ElapsedMilliseconds); sw.Restart();
            d.StartUp();
            o.WriteLine("startup " + sw.ElapsedMilliseconds); sw.Restart();
            Kavro.Tests.atlases.SyntheticAtlas.Install(d.Harness.Home);
            o.WriteLine("install " + sw.ElapsedMilliseconds); sw.Restart();
            d.OpenTopic("91");
            o.WriteLine("open " + sw.ElapsedMilliseconds); sw.Restart();
            d.Runtime.Step(100);
            o.WriteLine("100 frames " + sw.ElapsedMilliseconds); sw.Restart();
        }
    }
}
