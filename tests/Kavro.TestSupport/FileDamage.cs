namespace Kavro.Tests.TestSupport;

/// <summary>Damage as a device meets it where a launch's lengths and heads cannot see it.</summary>
public static class FileDamage
{
    /// <summary>Flips <paramref name="count"/> bytes in the middle of the file at <paramref name="path"/>: its length and head are kept.</summary>
    public static void FlipMiddle(string path, int count = 16)
    {
        var bytes = File.ReadAllBytes(path);
        var start = Math.Max(0, (bytes.Length / 2) - (count / 2));
        for (var i = start; i < Math.Min(bytes.Length, start + count); i++)
        {
            bytes[i] ^= 0xFF;
        }

        File.WriteAllBytes(path, bytes);
    }
}
