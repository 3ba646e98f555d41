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
