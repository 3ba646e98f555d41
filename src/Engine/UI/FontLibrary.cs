using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// The machine's font files, found once by scanning the usual font folders (the Skia build in use
/// has no system font lookup). A family is matched by name; text with wide characters falls back to
/// the first font, in path order, that has them.
/// </summary>
public static class FontLibrary
{
    private static readonly Lazy<List<(string Path, SKTypeface Face)>> s_fonts = new(Scan);
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<(string Family, bool Bold, int Probe), SKTypeface?> s_cache = [];

    /// <summary>Folders searched, in order; a host can add its own before the first text is drawn.</summary>
    public static List<string> Folders { get; } =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    public static IReadOnlyList<string> FamilyNames => [.. s_fonts.Value.Select(f => f.Face.FamilyName).Distinct()];

    /// <summary>A typeface of the family (bold when asked and available) that has <paramref name="probe"/>, or any that has it.</summary>
    public static SKTypeface? Find(string family, bool bold, int probe = 'A')
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue((family, bold, probe), out var cached))
            {
                return cached;
            }

            var fonts = s_fonts.Value;
            bool Has(SKTypeface face)
            {
                using var font = new SKFont(face);
                return font.ContainsGlyph(probe);
            }

            bool IsBold(SKTypeface face) => face.FontStyle.Weight >= (int)SKFontStyleWeight.Bold;
            var found =
                fonts.Where(f => f.Face.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase) && IsBold(f.Face) == bold && !f.Face.IsItalic).Select(f => f.Face).FirstOrDefault(Has)
                ?? fonts.Where(f => f.Face.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase)).Select(f => f.Face).FirstOrDefault(Has)
                ?? fonts.Where(f => IsBold(f.Face) == bold && !f.Face.IsItalic && f.Face.FamilyName.Contains("Sans", StringComparison.Ordinal)).Select(f => f.Face).FirstOrDefault(Has)
                ?? fonts.Select(f => f.Face).FirstOrDefault(Has);
            s_cache[(family, bold, probe)] = found;
            return found;
        }
    }

    private static List<(string, SKTypeface)> Scan()
    {
        var list = new List<(string, SKTypeface)>();
        foreach (var folder in Folders.Where(Directory.Exists))
        {
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal)
                    .ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            foreach (var file in files)
            {
                var face = SKTypeface.FromFile(file);
                if (face is not null)
                {
                    list.Add((file, face));
                }
            }
        }

        return list;
    }
}
