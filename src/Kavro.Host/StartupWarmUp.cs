using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Kavro.Samples;

namespace Kavro.Host;

/// <summary>
/// Start-up work that does not depend on the command line, begun on another core while the main
/// one reads the command line: the local time zone and the culture's date formats (every log record
/// carries the local time), the sample package's build stamp, the engine's runtime type and the
/// JSON reader (the preferences are read at boot). Each is only looked up, never changed, so a run
/// goes the same whether this finishes first or not; a failure here is left for the run to meet.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin() => new Thread(WarmUp) { IsBackground = true, Name = "start-up warm-up" }.Start();

    private static void WarmUp()
    {
        try
        {
            _ = TimeZoneInfo.Local;
            _ = CultureInfo.CurrentCulture.DateTimeFormat.FullDateTimePattern;
            _ = SamplePackage.Stamp(new SamplePackageOptions { IncludeSyntheticTopic = false });
            RuntimeHelpers.RunClassConstructor(typeof(Runtime).TypeHandle);
            using var document = JsonDocument.Parse("{\"warm\":1}");
        }
        catch
        {
            // Only time is lost: the run does the same work itself.
        }
    }
}
