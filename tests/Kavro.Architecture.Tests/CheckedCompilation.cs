using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Kavro.Architecture.Tests;

/// <summary>One source file of the checked assembly: its path under the source root (with '/') and its text.</summary>
public sealed record SourceFile(string Path, string Text);

/// <summary>The references, source generators and global usings of the project a compilation is made from.</summary>
public sealed record CompilationInputs(IReadOnlyList<MetadataReference> References, IReadOnlyList<ISourceGenerator> Generators, string GlobalUsings);

/// <summary>
/// A compilation of an assembly's sources as the build makes it: the framework's reference
/// assemblies and source generators of the installed reference packs, the compile assemblies of
/// the project's packages, the projects it references, the source generators of the projects it
/// loads as analyzers, the SDK's implicit usings and the project's own. A scan of the code is only as good as its symbols, so a compilation with any error is refused,
/// naming the errors.
/// </summary>
public static class CheckedCompilation
{
    // The SDK's implicit usings for a plain library (what ImplicitUsings=enable, set for every project, generates).
    private static readonly string[] s_implicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    private static readonly IAnalyzerAssemblyLoader s_loader = new FolderAssemblyLoader();
    private static readonly ConcurrentDictionary<string, CompilationInputs> s_inputs = new(StringComparer.Ordinal);

    /// <summary>The sources under <paramref name="sourceRoot"/> (outside "bin" and "obj"), by their path under it.</summary>
    public static List<SourceFile> ReadSources(string sourceRoot)
    {
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceRoot, path).Replace('\\', '/');
            if (relative.Split('/') is ["bin" or "obj", ..])
            {
                continue;
            }

            files.Add(new SourceFile(relative, File.ReadAllText(path)));
        }

        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }

    /// <summary>The repository's folder, found upwards from the test's own.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kavro.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Kavro.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Compiles <paramref name="sources"/> as assembly <paramref name="assemblyName"/> with
    /// <paramref name="inputs"/>; throws when anything does not compile.
    /// </summary>
    public static CSharpCompilation Compile(string assemblyName, IReadOnlyList<SourceFile> sources, CompilationInputs inputs)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest, DocumentationMode.None);
        var trees = sources
            .AsParallel().AsOrdered()
            .Select(s => CSharpSyntaxTree.ParseText(s.Text, parse, s.Path))
            .Append(CSharpSyntaxTree.ParseText(inputs.GlobalUsings, parse, "(global usings)"))
            .ToList();
        // Nullable annotations on, as every project has them.
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable);
        var compilation = CSharpCompilation.Create(assemblyName, trees, inputs.References, options);

        CSharpGeneratorDriver.Create(inputs.Generators, parseOptions: parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var generated, out var generatorDiagnostics);
        var errors = generatorDiagnostics.Concat(generated.GetDiagnostics())
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .ToList();
        if (errors.Count > 0)
        {
            throw new InvalidOperationException(
                $"{assemblyName} does not compile as the scan sees it ({errors.Count} errors), so its symbols cannot be trusted:\n"
                + string.Join("\n", errors.Take(20).Select(e => e.ToString())));
        }

        return (CSharpCompilation)generated;
    }

    /// <summary>
    /// What the project in <paramref name="projectFolder"/> compiles against, as its restore resolved
    /// it ("obj/project.assets.json"): the reference packs of its frameworks, with their source
    /// generators, the compile assemblies of its packages from the package folders, and the
    /// projects it references, built into this test's output folder (the test project references
    /// them); and the global usings its project file adds to the SDK's.
    /// </summary>
    public static CompilationInputs InputsOf(string projectFolder) => s_inputs.GetOrAdd(Path.GetFullPath(projectFolder), ReadInputs);

    private static CompilationInputs ReadInputs(string projectFolder)
    {
        var assetsFile = Path.Combine(projectFolder, "obj", "project.assets.json");
        if (!File.Exists(assetsFile))
        {
            throw new InvalidOperationException($"{assetsFile} is missing: restore the project first");
        }

        using var assets = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var root = assets.RootElement;
        var packageFolders = root.GetProperty("packageFolders").EnumerateObject().Select(f => f.Name).ToList();
        var libraries = root.GetProperty("libraries");
        var (targetName, target) = root.GetProperty("targets").EnumerateObject()
            .Where(t => !t.Name.Contains('/'))
            .Select(t => (t.Name, t.Value))
            .Single();

        var references = new List<MetadataReference>();
        var generators = new List<ISourceGenerator>();
        var frameworks = root.GetProperty("project").GetProperty("frameworks").EnumerateObject().Single().Value;
        foreach (var framework in frameworks.GetProperty("frameworkReferences").EnumerateObject())
        {
            var pack = ReferencePack(framework.Name);
            references.AddRange(Directory.GetFiles(Path.Combine(pack, "ref", targetName), "*.dll").Select(Reference));
            var analyzers = Path.Combine(pack, "analyzers", "dotnet", "cs");
            if (Directory.Exists(analyzers))
            {
                generators.AddRange(Directory.GetFiles(analyzers, "*.dll")
                    .SelectMany(p => new AnalyzerFileReference(p, s_loader).GetGenerators(LanguageNames.CSharp)));
            }
        }

        foreach (var library in target.EnumerateObject())
        {
            var name = library.Name[..library.Name.IndexOf('/')];
            if (library.Value.GetProperty("type").GetString() == "project")
            {
                var built = Path.Combine(AppContext.BaseDirectory, name + ".dll");
                references.Add(File.Exists(built) ? Reference(built)
                    : throw new InvalidOperationException($"{name} is not built into {AppContext.BaseDirectory}: reference its project from the test project"));
                continue;
            }

            if (!library.Value.TryGetProperty("compile", out var compile))
            {
                continue;
            }

            var packagePath = libraries.GetProperty(library.Name).GetProperty("path").GetString()!;
            foreach (var asset in compile.EnumerateObject().Where(a => Path.GetFileName(a.Name) != "_._"))
            {
                var path = packageFolders.Select(f => Path.Combine(f, packagePath, asset.Name)).FirstOrDefault(File.Exists)
                    ?? throw new InvalidOperationException($"{library.Name}'s {asset.Name} is in no package folder ({string.Join(", ", packageFolders)})");
                references.Add(Reference(path));
            }
        }

        var projectFile = Directory.GetFiles(projectFolder, "*.csproj").Single();
        foreach (var analyzer in AnalyzerProjects(projectFile))
        {
            var built = Path.Combine(AppContext.BaseDirectory, analyzer + ".dll");
            generators.AddRange(File.Exists(built) ? new AnalyzerFileReference(built, s_loader).GetGenerators(LanguageNames.CSharp)
                : throw new InvalidOperationException($"{analyzer} is not built into {AppContext.BaseDirectory}: reference its project from the test project"));
        }

        return new CompilationInputs(references, generators, GlobalUsings(projectFile));
    }

    // The projects the project file loads into the compiler as analyzers (its source generators).
    private static IEnumerable<string> AnalyzerProjects(string projectFile) =>
        XDocument.Load(projectFile).Descendants("ProjectReference")
            .Where(r => string.Equals((string?)r.Attribute("OutputItemType"), "Analyzer", StringComparison.OrdinalIgnoreCase))
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include"))!.Replace('\\', '/')));

    private static string GlobalUsings(string projectFile)
    {
        var usings = s_implicitUsings.Select(n => $"global using {n};").ToList();
        foreach (var item in XDocument.Load(projectFile).Descendants("Using"))
        {
            var name = (string?)item.Attribute("Include");
            if (name is null)
            {
                continue;
            }

            usings.Add((string?)item.Attribute("Alias") is { } alias ? $"global using {alias} = {name};"
                : string.Equals((string?)item.Attribute("Static"), "true", StringComparison.OrdinalIgnoreCase) ? $"global using static {name};"
                : $"global using {name};");
        }

        return string.Join("\n", usings.Distinct());
    }

    private static MetadataReference Reference(string path) => MetadataReference.CreateFromFile(path);

    // The installed reference pack of a framework for the running major version (its newest, as the SDK picks).
    private static string ReferencePack(string framework)
    {
        var dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var packs = Path.Combine(dotnetRoot, "packs", framework + ".Ref");
        var pack = Directory.Exists(packs)
            ? Directory.GetDirectories(packs)
                .Select(d => (Dir: d, Version: Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : null))
                .Where(p => p.Version?.Major == Environment.Version.Major)
                .OrderByDescending(p => p.Version)
                .Select(p => p.Dir)
                .FirstOrDefault()
            : null;
        return pack ?? throw new InvalidOperationException($"No {framework} {Environment.Version.Major} reference pack under {packs}");
    }

    private sealed class FolderAssemblyLoader : IAnalyzerAssemblyLoader
    {
        public void AddDependencyLocation(string fullPath)
        {
        }

        public Assembly LoadFromPath(string fullPath) => Assembly.LoadFrom(fullPath);
    }
}
