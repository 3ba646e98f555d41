using System.Security.Cryptography;
using Kavro.Samples;
using Kavro.Samples.Exam;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// <see cref="SampleServerFolder.Write"/> at the cost of a copy. Writing the folder builds every
/// module's package, the lesson, the atlases and the picture books (a few hundred milliseconds, paid
/// by each test that starts a device online); it is written once for the suite's processes
/// (<see cref="SharedFolders"/>) for each package it is made from, its rows naming a stand-in address, and each test gets a copy in which the two
/// files that name the address, the refresh answer and the bank package (whose media bank links its
/// web picture), are written for the test's own server.
/// </summary>
public static class CachedSampleServerFolder
{
    private const string StandIn = "http://kavro-stand-in.invalid/res/";

    private static readonly Dictionary<string, string> s_templates = new(StringComparer.Ordinal);

    private static readonly Lock s_gate = new();

    /// <summary>What <see cref="SampleServerFolder.Write"/> writes into <paramref name="folder"/> for these arguments.</summary>
    public static void Write(string folder, string packageFolder, string contentBaseUrl)
    {
        string template;
        lock (s_gate)
        {
            var key = Fingerprint(packageFolder);
            if (!s_templates.TryGetValue(key, out template!))
            {
                template = SharedFolders.Get("served-sample", key + "\n" + StartupFixture.SampleStamp, made => SampleServerFolder.Write(made, packageFolder, StandIn));
                s_templates[key] = template;
            }
        }

        ProcessFolders.CopyTree(template, folder);
        var table = Path.Combine(folder, SampleServerFolder.ResourceTable);
        File.WriteAllText(table, File.ReadAllText(table).Replace(StandIn, contentBaseUrl, StringComparison.Ordinal));
        ExamSample.WriteServed(Path.Combine(folder, "res"), contentBaseUrl);
    }

    // What the folder is made of the package: the rows of its main database and the bundle served anew.
    private static string Fingerprint(string packageFolder) => Convert.ToHexString(SHA256.HashData(
        [.. File.ReadAllBytes(Path.Combine(packageFolder, PackageWriter.MainDatabase)), .. File.ReadAllBytes(Path.Combine(packageFolder, SampleServerFolder.ChangedBundle))]));
}
