using System.Globalization;

namespace Kavro.Bench;

/// <summary>
/// Timings of the engine's hot paths, each against its baseline in the same run: ray casts through
/// the triangle hierarchy against a pass over every triangle (a micro-benchmark, run by
/// BenchmarkDotNet: <see cref="RayCastBench"/>), and whole-process timings of the rest: a full-screen
/// software render of a topic-sized scene on all cores and on one, the cold start of the kavro
/// command against an empty program, reading and decoding a topic bundle against unzip, the
/// data path (<see cref="DataPathBench"/>), the first-run installation against a copy
/// (<see cref="InstallBench"/>), the structure search (<see cref="SearchBench"/>), the
/// interface's frames (<see cref="InterfaceBench"/>) and an installed module's launch
/// (<see cref="ModuleLaunchBench"/>).
/// Run with: dotnet run -c Release --project bench/Kavro.Bench
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var quick = args.Contains("--quick");
        if (args.Contains("--ray-casts"))
        {
            RayCastBench.Run(quick);
            return 0;
        }

        if (args.Contains("--data-path"))
        {
            DataPathBench.Run(quick);
            return 0;
        }

        if (args.Contains("--install"))
        {
            InstallBench.Run(quick);
            return 0;
        }

        if (args.Contains("--render"))
        {
            RenderBench.Run(quick ? 2 : 5);
            return 0;
        }

        if (args.Contains("--bundles"))
        {
            BundleDecodeBench.Run(3000, quick ? 1 : 3);
            return 0;
        }

        if (args.Contains("--search"))
        {
            SearchBench.Run(quick);
            return 0;
        }

        if (args.Contains("--topic-scale"))
        {
            TopicScale.Run(quick);
            return 0;
        }

        if (args.Contains("--interface"))
        {
            InterfaceBench.Run(quick);
            return 0;
        }

        if (args.Contains("--module-launch"))
        {
            ModuleLaunchBench.Run(quick);
            return 0;
        }

        if (args.Contains("--cold-start"))
        {
            ColdStartBench.Run(quick ? 5 : 15);
            return 0;
        }

        RayCastBench.Run(quick);
        TopicScale.Run(quick);
        RenderBench.Run(quick ? 2 : 5);
        ColdStartBench.Run(quick ? 5 : 15);
        BundleDecodeBench.Run(3000, quick ? 1 : 3);
        DataPathBench.Run(quick);
        InstallBench.Run(quick);
        SearchBench.Run(quick);
        InterfaceBench.Run(quick);
        ModuleLaunchBench.Run(quick);
        return 0;
    }
}
