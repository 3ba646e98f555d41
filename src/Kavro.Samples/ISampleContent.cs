namespace Kavro.Samples;

/// <summary>
/// One group of the sample package's content (the body, the benchmark topic, and whatever later
/// modules ship): it adds its files, table rows and bundles to the package being written.
/// </summary>
public interface ISampleContent
{
    void AddTo(PackageWriter package);
}
