namespace Kavro.Tests.TestSupport;

/// <summary>The shipped package's copy of a file of the home, for tests whose damaged file must have no way back.</summary>
public static class ShippedCopy
{
    /// <summary>Replaces the package's copy of <paramref name="relative"/> with bytes no reader takes (a new file, never written through a shared one).</summary>
    public static void Damage(string relative)
    {
        var shipped = PublicClass.fileLocalStreamingPath + relative;
        File.Delete(shipped);
        File.WriteAllBytes(shipped, ServedFolder.Bytes(2000, seed: 9));
    }
}
