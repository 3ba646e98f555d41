/*
 * Lists bundles from the sample package in process and checks the two heading lines, which give
 * the name and the form, and the indented asset lines below them. The theory reads the package's
 * files where they lie, while the other test makes altered or displaced copies in a temporary
 * folder that Dispose removes.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary><c>kavro bundle list</c> on every form the sample package keeps its bundles in, each read as it lies and named.</summary>
public sealed class BundleListFormsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-bundle-forms-" + Guid.NewGuid().ToString("N"));

    public BundleListFormsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Splitting gives at least one element even when nothing was printed, so reading the first
    /// line of a failed run yields an empty string and no exception.
    /// </summary>
    private static (int Exit, string[] Out, string Err) List(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = Kavro.Host.Program.Run(["bundle", "list", .. args], TextReader.Null, output, error);
        return (exit, output.ToString().TrimEnd().Split('\n'), error.ToString());
    }

    [Theory]
    [InlineData("organs.assetbundle", "organs", "stored: the first 1024 bytes are the row of table Abfiles in {package}/db/kavroi.db, the rest is the file")]
    [InlineData("SA0001001", "SA0001001", "scrambled whole with the topic bundle key (0x3C)")]
    [InlineData("ZHENGJIU/ar_zhenjiuxue_jlsx.assetbundle", "ar_zhenjiuxue_jlsx", "scrambled whole with the topic bundle key (0x3C)")]
    [InlineData("pic.assetbundle", "pic", "plain")]
    [InlineData("Android_sign/21.assetbundle", "21", "plain")]
    public void Each_form_of_the_sample_lists_its_assets_and_says_its_form(string file, string name, string form)
    {
        var (exit, output, error) = List(Path.Combine(SampleDevice.Package, file));
        Assert.True(exit == 0, error);
        Assert.Equal($"bundle {name}", output[0]);
        // The stored form names its database by full path, so the placeholder is filled in with
        // the package's folder on this machine.
        Assert.Equal("form: " + form.Replace("{package}", SampleDevice.Package, StringComparison.Ordinal), output[1]);
        // After the two heading lines at least one indented line must follow, so a bundle that
        // opens but lists nothing fails.
        Assert.Contains(output.Skip(2), l => l.StartsWith("  ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_scrambled_with_the_framework_key_and_a_stored_one_away_from_its_database_are_read_or_refused_clearly()
    {
        var plain = File.ReadAllBytes(Path.Combine(SampleDevice.Package, "pic.assetbundle"));
        var scrambled = Path.Combine(_root, "pic.scrambled");
        // XOR with the same byte undoes itself, so a reader that applies the key again gets the
        // plain bundle back.
        File.WriteAllBytes(scrambled, [.. plain.Select(b => (byte)(b ^ KavroSettings.BundleScrambleKey))]);
        var (exit, output, error) = List(scrambled);
        Assert.True(exit == 0, error);
        Assert.Equal(["bundle pic", "form: scrambled whole with the bundle key (0x5A)"], output[..2]);

        // A stored file alone is only its tail: its head is in the database, which --db can name.
        var alone = Path.Combine(_root, "organs.assetbundle");
        // Under the temporary folder there is no db/kavroi.db beside the copy, so the search
        // upwards from it has nothing to find.
        File.Copy(Path.Combine(SampleDevice.Package, "organs.assetbundle"), alone);
        (exit, _, error) = List(alone);
        Assert.Equal(2, exit);
        Assert.Contains("is no bundle in a form kavro reads", error);
        Assert.Contains("no main database (db/kavroi.db) was found in its folder or above it", error);

        (exit, output, error) = List(alone, "--db", Path.Combine(SampleDevice.Package, "db", "kavroi.db"));
        Assert.True(exit == 0, error);
        Assert.Equal("bundle organs", output[0]);
    }
}
