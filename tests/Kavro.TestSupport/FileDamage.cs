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

    /// <summary>The damages a device meets at an installed file, as the gate's tables name them.</summary>
    public static readonly string[] Kinds = ["deleted", "cut", "flipped", "swapped", "FIFO", "folder", "link"];

    /// <summary>
    /// Does <paramref name="damage"/> (one of <see cref="Kinds"/>) to the file at <paramref name="path"/>:
    /// cut to half, <paramref name="flipped"/> bytes flipped mid-file, <paramref name="other"/> written
    /// over it, a FIFO, a folder holding "notes.txt" ("mine"), or a link to <paramref name="elsewhere"/>
    /// (which then holds 1, 2, 3, 4) in its place.
    /// </summary>
    public static void Apply(string path, string damage, byte[] other, string elsewhere, int flipped = 16)
    {
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "cut":
                using (var file = File.OpenWrite(path))
                {
                    file.SetLength(file.Length / 2);
                }

                break;
            case "flipped":
                FlipMiddle(path, flipped);
                break;
            case "swapped":
                File.WriteAllBytes(path, other);
                break;
            case "FIFO":
                File.Delete(path);
                Fifo.Make(path);
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(path + "/notes.txt", "mine");
                break;
            case "link":
                File.Delete(path);
                File.WriteAllBytes(elsewhere, [1, 2, 3, 4]);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, "no damage of that name");
        }
    }
}
