using System.Reflection;
using System.Text;
using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// The fonts text is drawn and measured with. The engine ships its own (a Latin sans and a CJK sans
/// subset, in its resources) and takes them first, so that a picture is the same on every machine;
/// a host may add font folders, whose fonts serve the characters the shipped ones lack, and a text
/// may name one of their families. A character that no font has is drawn as a box, and logged once.
/// </summary>
public static class FontLibrary
{
    public const string LatinFamily = "Noto Sans";
    public const string CjkFamily = "Noto Sans CJK SC";

    private static readonly Lazy<FontFace[]> s_shipped = new(LoadShipped);
    private static readonly Lock s_lock = new();
    private static readonly List<string> s_folders = [];
    private static readonly Dictionary<(string Family, bool Bold), FontChain> s_chains = [];
    private static readonly Dictionary<int, bool> s_reported = [];
    private static List<FontFace>? s_hostFaces;

    /// <summary>No host folders, no faces found in them, no character reported yet.</summary>
    internal static void ResetForNewProcess()
    {
        lock (s_lock)
        {
            s_folders.Clear();
            s_chains.Clear();
            s_reported.Clear();
            s_hostFaces = null;
        }
    }

    /// <summary>The host's font folders, searched after the shipped fonts, in the order they were added.</summary>
    public static IReadOnlyList<string> Folders
    {
        get
        {
            lock (s_lock)
            {
                return [.. s_folders];
            }
        }
    }

    /// <summary>Adds a folder whose fonts (searched through its sub-folders) serve what the shipped fonts lack.</summary>
    public static void AddFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (s_lock)
        {
            s_folders.Add(folder);
            s_hostFaces = null;
            s_chains.Clear();
        }
    }

    /// <summary>Takes every host folder away again: only the shipped fonts are used.</summary>
    public static void ClearFolders()
    {
        lock (s_lock)
        {
            s_folders.Clear();
            s_hostFaces = null;
            s_chains.Clear();
        }
    }

    /// <summary>The shipped faces: Latin regular and bold, then CJK regular and bold.</summary>
    public static IReadOnlyList<FontFace> Shipped => s_shipped.Value;

    public static IReadOnlyList<string> FamilyNames
    {
        get
        {
            lock (s_lock)
            {
                return [.. Shipped.Concat(HostFaces()).Select(f => f.FamilyName).Distinct()];
            }
        }
    }

    /// <summary>The faces a text of a family tries, in order, for each of its characters.</summary>
    internal static FontChain ChainFor(string? family, bool bold)
    {
        family ??= LatinFamily;
        lock (s_lock)
        {
            if (s_chains.TryGetValue((family, bold), out var chain))
            {
                return chain;
            }

            var faces = new List<FontFace>();
            var host = HostFaces();
            bool Named(FontFace f) => f.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase);
            // A host family the text names comes first; then the shipped fonts; then every host font.
            faces.AddRange(host.Where(f => Named(f) && f.IsBold == bold));
            faces.AddRange(host.Where(f => Named(f) && f.IsBold != bold));
            var shipped = Shipped;
            faces.Add(shipped[bold ? 1 : 0]);
            faces.Add(shipped[bold ? 3 : 2]);
            faces.AddRange(host.Where(f => f.IsBold == bold));
            faces.AddRange(host.Where(f => f.IsBold != bold));
            chain = new FontChain([.. faces.Distinct()], bold);
            s_chains[(family, bold)] = chain;
            return chain;
        }
    }

    /// <summary>The face of a family that has a character (bold when asked and available), or none.</summary>
    public static FontFace? Find(string family, bool bold, int codePoint = 'A') => ChainFor(family, bold).Find(codePoint).Face;

    /// <summary>Logs, once per character, that no font has it.</summary>
    internal static void ReportMissing(int codePoint)
    {
        lock (s_lock)
        {
            if (!s_reported.TryAdd(codePoint, true))
            {
                return;
            }
        }

        var shown = Rune.IsValid(codePoint) && !Rune.IsControl(new Rune(codePoint)) ? new Rune(codePoint).ToString() : "?";
        Runtime.CurrentOrNull?.Log.Warning($"no font has the character U+{codePoint:X4} \"{shown}\": drawn as a box");
    }

    private static List<FontFace> HostFaces()
    {
        if (s_hostFaces is not null)
        {
            return s_hostFaces;
        }

        var list = new List<FontFace>();
        foreach (var folder in s_folders.Where(DeviceFiles.IsFolder))
        {
            List<string> files;
            try
            {
                files = DeviceFiles.FilesBelow(folder)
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
                if (HostFace(file) is { } face && !face.IsItalic)
                {
                    list.Add(new FontFace(face, file));
                }
            }
        }

        s_hostFaces = list;
        return list;
    }

    private static FontFace[] LoadShipped()
    {
        var assembly = typeof(FontLibrary).Assembly;
        return
        [
            Load(assembly, "NotoSans-Regular.ttf"),
            Load(assembly, "NotoSans-Bold.ttf"),
            Load(assembly, "NotoSansCJKsc-Regular.otf"),
            Load(assembly, "NotoSansCJKsc-Bold.otf"),
        ];
    }

    // A font of the host's folders, read through the door like any file; none when it is no font.
    private static SKTypeface? HostFace(string file)
    {
        try
        {
            using var stream = DeviceFiles.OpenRead(file);
            return SKTypeface.FromData(SKData.Create(stream));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static FontFace Load(Assembly assembly, string file)
    {
        using var stream = assembly.GetManifestResourceStream("Kavro.Engine.Fonts." + file)
            ?? throw new InvalidOperationException("the engine's shipped font " + file + " is missing from its resources");
        var data = SKData.Create(stream);
        var face = SKTypeface.FromData(data) ?? throw new InvalidOperationException("the engine's shipped font " + file + " does not load");
        return new FontFace(face, file);
    }
}

/// <summary>The faces one family and weight tries in order, with the face found for each character so far.</summary>
internal sealed class FontChain(FontFace[] faces, bool bold)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<int, (FontFace? Face, ushort Glyph)> _found = [];

    public bool Bold { get; } = bold;

    /// <summary>The first face that has the character and its glyph; no face when none has it.</summary>
    public (FontFace? Face, ushort Glyph) Find(int codePoint)
    {
        lock (_lock)
        {
            if (_found.TryGetValue(codePoint, out var hit))
            {
                return hit;
            }

            hit = (null, 0);
            foreach (var face in faces)
            {
                var glyph = face.GlyphOf(codePoint);
                if (glyph != 0)
                {
                    hit = (face, glyph);
                    break;
                }
            }

            _found[codePoint] = hit;
            return hit;
        }
    }
}
