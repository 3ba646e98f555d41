namespace Kavro.Samples.Atlases;

/// <summary>
/// The sign scene's shipped part of the sample: the region tables of the main database, every label
/// texture in "sign_texture/" and the same textures in the bundle "pic.assetbundle". The
/// origin-insertion database and the acupoint package are module resources of the server folder.
/// </summary>
public sealed class AtlasContent : ISampleContent
{
    public void AddTo(PackageWriter package)
    {
        AtlasSamples.AddRegionRows(package);
        foreach (var (name, texture) in AtlasSamples.Textures())
        {
            package.AddFile(AtlasSamples.TextureFolder + name, texture.ToPng());
        }

        package.AddFile(AtlasSamples.TextureBundle, AtlasSamples.TextureBundleWriter().ToBytes());
    }
}
