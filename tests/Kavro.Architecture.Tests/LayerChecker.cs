using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kavro.Architecture.Tests;

/// <summary>
/// Finds the references of an assembly's code that go against its <see cref="LayerTable"/>. Every
/// name in the code (identifiers, member accesses, generic arguments, attributes, using
/// directives, base types, the type behind a <c>var</c>) and every operator, indexer or
/// target-typed <c>new</c> that calls a member is resolved by the semantic model to the type that
/// declares it; a type declared in the assembly belongs to the folder of its file. A reference from
/// one layer to a type of a higher one is a problem, and so is a type declared in a folder the
/// table does not list.
/// </summary>
public static class LayerChecker
{
    private static readonly SymbolDisplayFormat s_typeFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    /// <summary>The problems of the assembly the table describes, compiled from its files in this repository.</summary>
    public static IReadOnlyList<string> Check(LayerTable table)
    {
        var folder = Path.Combine(CheckedCompilation.RepositoryRoot(), table.SourceRoot);
        var project = Directory.GetFiles(folder, "*.csproj").Single();
        return Check(table, Path.GetFileNameWithoutExtension(project), CheckedCompilation.ReadSources(folder), CheckedCompilation.InputsOf(folder));
    }

    /// <summary>The problems of <paramref name="sources"/> (paths under the table's source root), one line each, by file and line.</summary>
    public static IReadOnlyList<string> Check(LayerTable table, string assemblyName, IReadOnlyList<SourceFile> sources, CompilationInputs inputs)
    {
        var compilation = CheckedCompilation.Compile(assemblyName, sources, inputs);
        var checkedPaths = sources.Select(s => s.Path).ToHashSet(StringComparer.Ordinal);
        var layerOfType = new ConcurrentDictionary<INamedTypeSymbol, (string Folder, int Layer)?>(SymbolEqualityComparer.Default);
        var problems = new ConcurrentBag<(string Path, int Line, string Text)>();

        Parallel.ForEach(compilation.SyntaxTrees.Where(t => checkedPaths.Contains(t.FilePath)), tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var root = tree.GetRoot();
            if (table.Locate(tree.FilePath) is not { } from)
            {
                foreach (var declaration in root.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
                {
                    problems.Add((tree.FilePath, Line(declaration), $"{tree.FilePath}:{Line(declaration)}: {declaration.Identifier.Text} is declared in a folder that no layer lists"));
                }

                return;
            }

            var seen = new HashSet<(int Line, INamedTypeSymbol Type)>();
            foreach (var node in root.DescendantNodes())
            {
                if (ReferencedType(model, node) is not { } type
                    || layerOfType.GetOrAdd(type, t => LayerOf(table, t, checkedPaths)) is not { } to
                    || to.Layer <= from.Layer
                    || !seen.Add((Line(node), type)))
                {
                    continue;
                }

                var user = Referencing(model, node);
                problems.Add((tree.FilePath, Line(node),
                    $"{tree.FilePath}:{Line(node)}: {user} ({from.Folder}, {table.Describe(from.Layer)}) uses "
                    + $"{type.ToDisplayString(s_typeFormat)} ({to.Folder}, {table.Describe(to.Layer)}), a layer above"));
            }
        });

        return [.. problems.OrderBy(p => p.Path, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Text, StringComparer.Ordinal).Select(p => p.Text)];
    }

    private static int Line(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;

    // The type whose name or member the node uses, if the node uses one.
    private static INamedTypeSymbol? ReferencedType(SemanticModel model, SyntaxNode node)
    {
        if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or BinaryExpressionSyntax
            or AssignmentExpressionSyntax or PrefixUnaryExpressionSyntax or PostfixUnaryExpressionSyntax or ElementAccessExpressionSyntax))
        {
            return null;
        }

        var info = model.GetSymbolInfo(node);
        var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        return symbol is null ? null : OwnerOf(symbol);
    }

    private static INamedTypeSymbol? OwnerOf(ISymbol symbol) => symbol switch
    {
        IAliasSymbol alias => OwnerOf(alias.Target),
        IArrayTypeSymbol array => OwnerOf(array.ElementType),
        IPointerTypeSymbol pointer => OwnerOf(pointer.PointedAtType),
        INamedTypeSymbol type => type.OriginalDefinition,
        IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol => symbol.ContainingType?.OriginalDefinition,
        _ => null,
    };

    // The folder of a type declared in the checked files (the highest of its parts' folders); null for other types.
    private static (string Folder, int Layer)? LayerOf(LayerTable table, INamedTypeSymbol type, HashSet<string> checkedPaths)
    {
        (string Folder, int Layer)? highest = null;
        foreach (var location in type.Locations)
        {
            if (location.SourceTree is { } tree && checkedPaths.Contains(tree.FilePath)
                && table.Locate(tree.FilePath) is { } found && (highest is null || found.Layer > highest.Value.Layer))
            {
                highest = found;
            }
        }

        return highest;
    }

    private static string Referencing(SemanticModel model, SyntaxNode node)
    {
        foreach (var ancestor in node.Ancestors())
        {
            if (ancestor is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax && model.GetDeclaredSymbol(ancestor) is INamedTypeSymbol type)
            {
                return type.ToDisplayString(s_typeFormat);
            }
        }

        return "(file level)";
    }
}
