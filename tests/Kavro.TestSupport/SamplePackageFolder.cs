using Kavro.Samples;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// The sample package of the test process (without the benchmark topic, which has its own test),
/// for classes that read it where it lies.
/// </summary>
public sealed class SamplePackageFolder
{
    public string Folder => StartupFixture.SamplePackageFolder;

    public SamplePackageSummary Summary => StartupFixture.SampleSummary;

    public string Database => Path.Combine(Folder, PackageWriter.MainDatabase);

    public List<T> Rows<T>() where T : new()
    {
        var repository = new DbRepository<T>();
        repository.CreateDb(Database);
        try
        {
            return [.. repository.Select(static _ => true)];
        }
        finally
        {
            repository.Close();
        }
    }
}
