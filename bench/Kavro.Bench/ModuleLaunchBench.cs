using System.Diagnostics;
using Kavro.Engine;
using Kavro.Files;
using Kavro.Samples;
using Kavro.Samples.Exam;
using Kavro.Scenes;
using Kavro.Shell;
using Kavro.Startup;

namespace Kavro.Bench;

/// <summary>
/// The launch of an installed module against the same launch of a module that holds one picture:
/// two question banks installed on one offline device as a download installs them (each unpacked
/// with the list of its files), one holding a single picture of 1600x1200, the other 120, launched
/// in turn from "app" until the bank's scene is up. A launch reads the lengths its list keeps and
/// the files' heads, never their pixels, so the two should cost about the same. Goal: the bank of
/// 120 pictures within 1.5 times the bank of one. Beside it: what decoding the 120 pictures once
/// costs, the check a launch made before.
/// </summary>
internal static class ModuleLaunchBench
{
    private const double Goal = 1.5;
    private const int Many = 120;

    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-bench-module-" + Environment.ProcessId);
        var package = Path.Combine(root, "package");
        var home = Path.Combine(root, "home");
        try
        {
            Directory.CreateDirectory(home);
            SamplePackage.Write(package, new SamplePackageOptions());
            using var device = OfflineDevice.Boot(home, package);
            device.StepUntil(() => device.Runtime.ActiveScene.Name == KavroScenes.SceneSwitch, 100_000);
            var picture = Picture();
            var archives = Path.Combine(root, "archives");
            Directory.CreateDirectory(archives);
            Install(archives, "EXONE", 1, picture);
            Install(archives, "EXMANY", Many, picture);

            // One launch of each first, not counted: the shared bundles load once, the code compiles.
            Launch(device, "EXONE");
            Launch(device, "EXMANY");
            var one = new List<double>();
            var many = new List<double>();
            for (var r = 0; r < (quick ? 5 : 15); r++)
            {
                one.Add(Launch(device, "EXONE"));
                many.Add(Launch(device, "EXMANY"));
            }

            var decode = Stopwatch.StartNew();
            for (var i = 0; i < Many; i++)
            {
                Texture.Decodes(picture);
            }

            decode.Stop();
            var (a, b) = (DataPathBench.Median(one), DataPathBench.Median(many));
            System.Console.WriteLine($"launch of an installed question bank from \"app\" to its scene, offline, medians of {one.Count} launches each, in turn:");
            System.Console.WriteLine($"  {Many} pictures of 1600x1200 ({picture.Length / 1e3:F0} KB each): {b:F1} ms; baseline, one picture: {a:F1} ms");
            System.Console.WriteLine($"  ratio {b / a:F2} (goal at most {Goal:F1}) {(b / a <= Goal ? "met" : "NOT met")}; decoding the {Many} pictures once takes {decode.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    // A photograph-like picture: smooth shades with grain, so that it neither packs to nothing nor
    // is pure noise.
    private static byte[] Picture()
    {
        var texture = new Texture(1600, 1200);
        var random = new Random(3);
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var grain = (float)random.NextDouble() * 0.08f;
                texture.SetPixel(x, y, new Color((x / 1600f) + grain, (y / 1200f) + grain, 0.5f + grain, 1));
            }
        }

        return texture.ToJpeg(85);
    }

    // The bank as a download installs it: its archive unpacked into its versioned folder with its list.
    private static void Install(string archives, string id, int pictures, byte[] picture)
    {
        var archive = Path.Combine(archives, id + ".zip");
        using (var file = File.Create(archive))
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(file))
        {
            Add(zip, ExamSample.BankFolder + id + ".xml", System.Text.Encoding.UTF8.GetBytes("<BankList><bank><bankName>bench</bankName><fileName>none</fileName></bank></BankList>"));
            for (var i = 0; i < pictures; i++)
            {
                Add(zip, ExamSample.MediaFolder + "picture_" + i + ".jpg", picture);
            }
        }

        DownloadInstall.Unpack(archive, AppOpera.QA_path + id + "_1", ownFolder: true, keepRows: true, checkWhole: null, progress: null);
    }

    private static void Add(ICSharpCode.SharpZipLib.Zip.ZipOutputStream zip, string name, byte[] data)
    {
        zip.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name) { Size = data.Length });
        zip.Write(data, 0, data.Length);
        zip.CloseEntry();
    }

    // From "app" (sent in the launcher or in the bank a launch before opened) to the bank's scene of this launch.
    private static double Launch(HeadlessDevice device, string id)
    {
        var t = Stopwatch.StartNew();
        device.SendCommand("app", $$"""{"app_type":"exam","app_id":"{{id}}","app_version":"1","struct_code":"{{id}}","ab_path":"http://127.0.0.1:1/{{id}}.zip","ab_list":"{{ExamSample.ModelBundle}}"}""");
        device.StepUntil(() => device.Runtime.ActiveScene.Name == KavroScenes.Exam && PublicClass.app?.app_id == id, 100_000);
        return t.Elapsed.TotalMilliseconds;
    }
}
