namespace Kavro.Tests.TestSupport;

/// <summary>
/// The persistent root of a device just after the first-run installation of the sample package,
/// made once for the suite's processes (<see cref="SharedFolders"/>) by that installation itself and
/// copied into the home of each device that starts installed. The start-up there finds
/// "version.dat" up to date, installs nothing and goes on as it does after installing: the root it left, the preferences (none), "download.dat"
/// and the log from the table refresh on are the same.
/// </summary>
public static class InstalledSnapshot
{
    private static readonly Lazy<string> s_root = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Makes the snapshot unless this process has it. It runs a device of its own, and with it the
    /// reset of every static of the system: call it before the device that will use it exists.
    /// </summary>
    public static void Prepare() => _ = s_root.Value;

    /// <summary>Copies the installed root into <paramref name="home"/>.</summary>
    public static void CopyInto(string home) => ProcessFolders.CopyTree(s_root.Value, home);

    // Made once for the suite's processes, by the first that needs it.
    private static string Make() => SharedFolders.Get("installed", StartupFixture.SampleStamp, Install);

    private static void Install(string snapshot)
    {
        string log;
        using (var harness = new SystemHarness(scenes: SystemHarness.StartSceneOnly()))
        {
            StartupFixture.WriteSamplePackage(harness.Data);
            var version = harness.HomeRoot + DataManager.VersionFileName;
            harness.Boot();

            // The installation ends by writing the version; the frame after it would start the table refresh.
            harness.Device.StepUntil(() => PublicClass.DataManagerStatus == DataIntState.FetchDb && File.Exists(version),
                state: () => "the first-run installation did not end; status " + PublicClass.DataManagerStatus);

            harness.Runtime.Dispose();
            ProcessFolders.CopyTree(harness.Home, snapshot);
            log = Path.GetRelativePath(harness.Home, harness.LogFile);
        }

        // The log belongs to the run that installed; each device writes its own.
        File.Delete(Path.Combine(snapshot, log));
    }
}
