using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kavro.Generators;

/// <summary>How much of a type reaches the file system by itself.</summary>
internal enum FileReach
{
    /// <summary>Every constructor and member (the ones it overrides of <see cref="object"/> aside: they touch no file).</summary>
    Everything,

    /// <summary>The constructors and the static members: an instance made elsewhere may be used.</summary>
    Making,

    /// <summary>The constructors.</summary>
    Constructors,

    /// <summary>The members named, whatever they take.</summary>
    Named,

    /// <summary>The members named (".ctor" for the constructors) whose first parameter is a string: a path.</summary>
    NamedTakingPath,
}

/// <summary>A type whose calls reach the file system, and which of them do.</summary>
internal sealed class FileCallRule
{
    public const string Constructor = ".ctor";

    public FileCallRule(string metadataName, FileReach reach, params string[] members)
    {
        MetadataName = metadataName;
        var arity = metadataName.IndexOf('`');
        FullName = arity < 0 ? metadataName : metadataName.Substring(0, arity);
        Reach = reach;
        Members = ImmutableHashSet.Create(StringComparer.Ordinal, members);
    }

    /// <summary>The name the compilation finds the type by ("System.IO.Enumeration.FileSystemEnumerable`1").</summary>
    public string MetadataName { get; }

    /// <summary>The name messages and the table's allowances use: the namespace and the type, no arity.</summary>
    public string FullName { get; }

    public FileReach Reach { get; }

    public ImmutableHashSet<string> Members { get; }

    public bool Counts(ISymbol member)
    {
        var constructor = member is IMethodSymbol { MethodKind: MethodKind.Constructor };
        return Reach switch
        {
            FileReach.Everything => !(member.IsOverride && member.Name is nameof(ToString) or nameof(Equals) or nameof(GetHashCode)),
            FileReach.Making => constructor || member.IsStatic,
            FileReach.Constructors => constructor,
            FileReach.Named => Members.Contains(constructor ? Constructor : member.Name),
            FileReach.NamedTakingPath => Members.Contains(constructor ? Constructor : member.Name)
                && member is IMethodSymbol method && method.Parameters.Length > 0 && method.Parameters[0].Type.SpecialType == SpecialType.System_String,
            _ => false,
        };
    }

    /// <summary>The member as a message names it: "System.IO.File.ReadAllText", "System.IO.FileStream's constructor".</summary>
    public string Describe(ISymbol member) =>
        member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? FullName + "'s constructor" : FullName + "." + member.Name;
}

/// <summary>
/// The calls that reach the file system by themselves, which only the door of an assembly makes.
/// The list grows here: a type of the framework or of a library the code references whose calls
/// open, read, write, list or remove files or folders goes in, with why. A library the compilation
/// does not reference costs nothing.
/// </summary>
internal static class DirectFileCalls
{
    public static readonly ImmutableArray<FileCallRule> Rules =
    [
        // The file system's own types: every call opens, reads, writes, moves, lists, removes or
        // describes files, folders and drives by path (the handle File.OpenHandle gives among them).
        new("System.IO.File", FileReach.Everything),
        new("System.IO.Directory", FileReach.Everything),
        new("System.IO.FileSystemInfo", FileReach.Everything),
        new("System.IO.FileInfo", FileReach.Everything),
        new("System.IO.DirectoryInfo", FileReach.Everything),
        new("System.IO.DriveInfo", FileReach.Everything),
        new("System.IO.FileSystemWatcher", FileReach.Everything),

        // Reads and writes a file's handle at an offset, past whatever stream the door hands out.
        new("System.IO.RandomAccess", FileReach.Everything),

        // Opens a path or takes over a handle; a stream the door opened may be read and measured.
        new("System.IO.FileStream", FileReach.Making),

        // Walks a folder tree as Directory does, through a filter of the caller's.
        new("System.IO.Enumeration.FileSystemEnumerable`1", FileReach.Everything),
        new("System.IO.Enumeration.FileSystemEnumerator`1", FileReach.Everything),

        // A handle made of a raw descriptor is a file opened without the door.
        new("Microsoft.Win32.SafeHandles.SafeFileHandle", FileReach.Constructors),

        // Readers and writers that open the path they are given (on a stream they are fine).
        new("System.IO.StreamReader", FileReach.NamedTakingPath, FileCallRule.Constructor),
        new("System.IO.StreamWriter", FileReach.NamedTakingPath, FileCallRule.Constructor),
        new("System.Xml.XmlReader", FileReach.NamedTakingPath, "Create"),
        new("System.Xml.XmlWriter", FileReach.NamedTakingPath, "Create"),
        new("System.Xml.XmlDocument", FileReach.NamedTakingPath, "Load", "Save"),
        new("System.Xml.Linq.XDocument", FileReach.NamedTakingPath, "Load", "Save"),
        new("System.Xml.Linq.XElement", FileReach.NamedTakingPath, "Load", "Save"),
        new("System.Xml.XmlTextReader", FileReach.NamedTakingPath, FileCallRule.Constructor),
        new("System.Xml.XmlTextWriter", FileReach.NamedTakingPath, FileCallRule.Constructor),
        new("System.Xml.XPath.XPathDocument", FileReach.NamedTakingPath, FileCallRule.Constructor),

        // A program started by its path reads and writes what it is given, with no door at all.
        new("System.Diagnostics.Process", FileReach.Named, "Start"),

        // Makes an empty file in the temporary folder; the rest of Path only computes names.
        new("System.IO.Path", FileReach.Named, "GetTempFileName"),

        // The zip libraries: an archive opened or made by its path, and the helpers that unpack
        // into folders or pack files from them (FastZip does so even from a stream).
        new("ICSharpCode.SharpZipLib.Zip.ZipFile", FileReach.NamedTakingPath, FileCallRule.Constructor, "Create"),
        new("ICSharpCode.SharpZipLib.Zip.FastZip", FileReach.Everything),
        new("System.IO.Compression.ZipFile", FileReach.Everything),
        new("System.IO.Compression.ZipFileExtensions", FileReach.Everything),

        // The picture library's readers and writers of a path.
        new("SkiaSharp.SKBitmap", FileReach.NamedTakingPath, "Decode", "DecodeBounds"),
        new("SkiaSharp.SKCodec", FileReach.NamedTakingPath, "Create"),
        new("SkiaSharp.SKData", FileReach.NamedTakingPath, "Create"),
        new("SkiaSharp.SKImage", FileReach.NamedTakingPath, "FromEncodedData"),
        new("SkiaSharp.SKTypeface", FileReach.NamedTakingPath, "FromFile"),
        new("SkiaSharp.SKFontManager", FileReach.NamedTakingPath, "CreateTypeface"),
        new("SkiaSharp.SKDocument", FileReach.NamedTakingPath, "CreatePdf", "CreateXps"),
        new("SkiaSharp.SKFileStream", FileReach.Making),
        new("SkiaSharp.SKFileWStream", FileReach.Making),

        // SQLite opens the database file it is named, and a backup writes one: the few places that
        // open SQLite carry an allowance, SQLite opening a path the door checked.
        new("SQLite.SQLiteConnection", FileReach.Constructors),
        new("SQLite.SQLiteConnection", FileReach.NamedTakingPath, "Backup"),
        new("SQLite.SQLiteAsyncConnection", FileReach.Constructors),
        new("SQLite.SQLiteAsyncConnection", FileReach.NamedTakingPath, "BackupAsync"),
        new("SQLite.SQLiteConnectionString", FileReach.Constructors),
        new("SQLite.SQLiteConnectionWithLock", FileReach.Constructors),
        new("SQLitePCL.raw", FileReach.Named, "sqlite3_open", "sqlite3_open_v2"),

        // Mapping a file into memory by its path opens it.
        new("System.IO.MemoryMappedFiles.MemoryMappedFile", FileReach.NamedTakingPath, "CreateFromFile"),

        // The engine's model and sound libraries, where they read or write a path themselves.
        new("SharpGLTF.Schema2.ModelRoot", FileReach.NamedTakingPath, "Load", "Save", "SaveGLB", "SaveGLTF", "GetSatellitePaths"),
        new("SharpGLTF.Schema2.ReadContext", FileReach.NamedTakingPath, "OpenFile"),
        new("NVorbis.VorbisReader", FileReach.NamedTakingPath, FileCallRule.Constructor),
    ];

    private static readonly ImmutableHashSet<string> s_fullNames = Rules.Select(r => r.FullName).ToImmutableHashSet(StringComparer.Ordinal);

    /// <summary>Whether a table's allowance names a type of the list (by its full name).</summary>
    public static bool Lists(string fullName) => s_fullNames.Contains(fullName);
}

/// <summary>
/// The list as one compilation can reach it: the types it references, and the names a call of
/// theirs must be written with, so that only such names are bound.
/// </summary>
internal sealed class FileCallFinder
{
    private readonly Dictionary<INamedTypeSymbol, List<FileCallRule>> _rules;

    // Identifiers that may bind to a member the list counts: the members' own names.
    private readonly HashSet<string> _members;

    // Names a constructor the list counts may be called by: the types' names and the aliases of using directives.
    private readonly HashSet<string> _made;

    private FileCallFinder(Dictionary<INamedTypeSymbol, List<FileCallRule>> rules, HashSet<string> members, HashSet<string> made)
    {
        _rules = rules;
        _members = members;
        _made = made;
    }

    public static FileCallFinder For(Compilation compilation, IEnumerable<string> aliases)
    {
        var rules = new Dictionary<INamedTypeSymbol, List<FileCallRule>>(SymbolEqualityComparer.Default);
        var members = new HashSet<string>(StringComparer.Ordinal);
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rule in DirectFileCalls.Rules)
        {
            foreach (var type in compilation.GetTypesByMetadataName(rule.MetadataName))
            {
                if (!rules.TryGetValue(type, out var ofType))
                {
                    rules[type] = ofType = [];
                }

                ofType.Add(rule);
                foreach (var member in type.GetMembers())
                {
                    if (!rule.Counts(member))
                    {
                        continue;
                    }

                    if (member is IMethodSymbol { MethodKind: MethodKind.Constructor })
                    {
                        made.Add(type.Name);
                    }
                    else
                    {
                        members.Add(member.Name);
                    }
                }
            }
        }

        if (made.Count > 0)
        {
            made.UnionWith(aliases);
        }

        return new FileCallFinder(rules, members, made);
    }

    /// <summary>Whether the node may call a member the list counts, by its text alone; only these are bound.</summary>
    public bool MayCall(SyntaxNode node) => node switch
    {
        SimpleNameSyntax name => _members.Contains(name.Identifier.ValueText),
        ObjectCreationExpressionSyntax creation => _made.Contains(LastName(creation.Type)),
        PrimaryConstructorBaseTypeSyntax baseType => _made.Contains(LastName(baseType.Type)),
        ImplicitObjectCreationExpressionSyntax or ConstructorInitializerSyntax => _made.Count > 0,
        _ => false,
    };

    /// <summary>The rule and the member of a call the node makes that the list counts; null for every other node.</summary>
    public (FileCallRule Rule, ISymbol Member)? CallOf(SemanticModel model, SyntaxNode node, CancellationToken cancellation)
    {
        // A name that does not bind to one member (nameof, a failed overload resolution) calls nothing.
        var symbol = model.GetSymbolInfo(node, cancellation).Symbol;
        if (symbol is IMethodSymbol { ReducedFrom: { } extension })
        {
            symbol = extension;
        }

        if (symbol is not (IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol)
            || symbol.ContainingType is not { } type
            || !_rules.TryGetValue(type.OriginalDefinition, out var rules))
        {
            return null;
        }

        var member = symbol.OriginalDefinition;
        foreach (var rule in rules)
        {
            if (rule.Counts(member))
            {
                return (rule, member);
            }
        }

        return null;
    }

    private static string LastName(TypeSyntax type) => type switch
    {
        QualifiedNameSyntax qualified => qualified.Right.Identifier.ValueText,
        AliasQualifiedNameSyntax aliased => aliased.Name.Identifier.ValueText,
        SimpleNameSyntax simple => simple.Identifier.ValueText,
        _ => string.Empty,
    };
}
