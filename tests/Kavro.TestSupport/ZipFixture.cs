using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Kavro.Tests.TestSupport;

/// <summary>One entry of a test archive: its raw name, data, and what kind of thing it claims to be.</summary>
public sealed record ZipItem(string Name, byte[] Data)
{
    public ZipItem(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
    }

    /// <summary>Stored as a Unix symbolic link (its data is the link's target).</summary>
    public bool Link { get; init; }

    /// <summary>Encoded in this code page without the UTF-8 flag; none writes UTF-8 with the flag.</summary>
    public int? LegacyCodePage { get; init; }
}

/// <summary>Builds small archives for tests, entry names written exactly as given.</summary>
public static class ZipFixture
{
    static ZipFixture() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The archive's bytes. The writer tidies names (drops a leading '/', turns '\' into '/'), so each
    /// entry is written under a placeholder of the same byte length and the raw name patched in after.
    /// </summary>
    public static byte[] Build(IEnumerable<ZipItem> items, string? password = null, bool aes = false, int level = 6)
    {
        var list = items.ToList();
        var raw = new List<(byte[] Placeholder, byte[] Name)>();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].LegacyCodePage is null && NeedsRawName(list[i].Name))
            {
                var name = Encoding.UTF8.GetBytes(list[i].Name);
                var placeholder = Encoding.ASCII.GetBytes(("~" + i + "~").PadRight(name.Length, 'q'));
                raw.Add((placeholder, name));
                list[i] = list[i] with { Name = Encoding.ASCII.GetString(placeholder) };
            }
        }

        var bytes = Write(list, password, aes, level);
        foreach (var (placeholder, name) in raw)
        {
            int at;
            while ((at = bytes.AsSpan().IndexOf(placeholder)) >= 0)
            {
                name.CopyTo(bytes, at);
            }
        }

        return bytes;
    }

    private static bool NeedsRawName(string name) => name.Contains('\\') || name.StartsWith('/') || name.Contains(':');

    private static byte[] Write(List<ZipItem> list, string? password, bool aes, int level)
    {
        using var memory = new MemoryStream();
        var page = list.FirstOrDefault(i => i.LegacyCodePage is not null)?.LegacyCodePage;
        var codec = page is { } p ? StringCodec.FromCodePage(p).WithForcedLegacyEncoding() : StringCodec.Default;
        using (var zip = new ZipOutputStream(memory, codec) { IsStreamOwner = false })
        {
            zip.SetLevel(level);
            if (password is not null)
            {
                zip.Password = password;
            }

            foreach (var item in list)
            {
                var entry = new ZipEntry(item.Name) { IsUnicodeText = item.LegacyCodePage is null, Size = item.Data.Length };
                if (aes)
                {
                    entry.AESKeySize = 256;
                }

                if (item.Link)
                {
                    entry.HostSystem = 3;
                    entry.ExternalFileAttributes = unchecked((int)(0xA1FFu << 16));
                }

                zip.PutNextEntry(entry);
                zip.Write(item.Data);
                zip.CloseEntry();
            }
        }

        return memory.ToArray();
    }

    /// <summary>
    /// An archive of one entry of <paramref name="inflated"/> zero bytes, deflated, whose headers
    /// declare it <paramref name="declared"/> bytes long: a bomb that lies about its size when the two
    /// differ, an honest large entry when they agree.
    /// </summary>
    public static byte[] Bomb(string name, long inflated, long declared)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, UseZip64 = UseZip64.Off })
        {
            zip.SetLevel(9);
            zip.PutNextEntry(new ZipEntry(name) { Size = inflated });
            var zeros = new byte[1 << 20];
            for (long left = inflated; left > 0; left -= zeros.Length)
            {
                zip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            }

            zip.CloseEntry();
        }

        var bytes = memory.ToArray();
        var size = checked((uint)declared);
        BitConverter.TryWriteBytes(bytes.AsSpan(22, 4), size);
        BitConverter.TryWriteBytes(bytes.AsSpan(CentralDirectory(bytes) + 24, 4), size);
        return bytes;
    }

    /// <summary>
    /// An archive whose <paramref name="count"/> listed entries all point at the data of one entry of
    /// <paramref name="inflated"/> zero bytes: each would inflate the same stored stream again.
    /// </summary>
    public static byte[] Overlapping(int count, int inflated)
    {
        var one = Build([new ZipItem("f00000.bin", new byte[inflated])]);
        var central = CentralDirectory(one);
        var end = one.Length - 22;
        var record = one[central..end];
        using var memory = new MemoryStream();
        memory.Write(one, 0, central);
        for (var i = 0; i < count; i++)
        {
            var copy = record.ToArray();
            Encoding.ASCII.GetBytes("f" + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture) + ".bin").CopyTo(copy, 46);
            memory.Write(copy);
        }

        var eocd = one[end..].ToArray();
        BitConverter.TryWriteBytes(eocd.AsSpan(8, 2), (ushort)count);
        BitConverter.TryWriteBytes(eocd.AsSpan(10, 2), (ushort)count);
        BitConverter.TryWriteBytes(eocd.AsSpan(12, 4), (uint)(record.Length * count));
        BitConverter.TryWriteBytes(eocd.AsSpan(16, 4), (uint)central);
        memory.Write(eocd);
        return memory.ToArray();
    }

    // Where the central directory of an archive without a comment starts, as its end record says.
    private static int CentralDirectory(byte[] archive) => (int)BitConverter.ToUInt32(archive, archive.Length - 22 + 16);

    public static string Write(string path, params ZipItem[] items)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Build(items));
        return path;
    }

    /// <summary>The entry names as a reader that trusts the archive's flags and the given code page decodes them.</summary>
    public static List<string> Names(string path, int codePage = 437)
    {
        using var zip = new ZipFile(File.OpenRead(path), false, StringCodec.FromCodePage(codePage));
        return [.. zip.Cast<ZipEntry>().Select(e => e.Name)];
    }
}
