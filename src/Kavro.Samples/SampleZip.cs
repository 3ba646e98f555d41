using ICSharpCode.SharpZipLib.Zip;

namespace Kavro.Samples;

/// <summary>Zip archives of the sample: entries in the order given, each with one fixed time, so the same content gives the same bytes.</summary>
public static class SampleZip
{
    private static readonly DateTime s_entryTime = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static byte[] Of(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            zip.UseZip64 = UseZip64.Off;
            foreach (var (name, bytes) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = s_entryTime, Size = bytes.Length, IsUnicodeText = true });
                zip.Write(bytes);
                zip.CloseEntry();
            }
        }

        return memory.ToArray();
    }
}
