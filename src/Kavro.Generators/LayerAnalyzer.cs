using System.Collections.Concurrent;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Kavro.Generators;

/// <summary>
/// Holds an assembly's code to the layers of its "layers.txt" (an additional file of the project;
/// its folder is the root of the paths it lists). Every name in the code (identifiers, member
/// accesses, generic arguments, attributes, using directives, base types, the type behind a
/// <c>var</c>) and every operator, indexer or target-typed <c>new</c> that calls a member is
/// resolved to the type that declares it; a type declared in the assembly belongs to the folder of
/// its file (the highest of its parts' folders). A reference from one layer to a type of a higher
/// one is an error, and so is a type declared in a folder the table does not list. A project
/// without a table is not checked.
/// A table with a door line also holds the project to its door: a call that reaches the file
/// system by itself (the list of <see cref="DirectFileCalls"/>) is an error outside the door's
/// folders, found by the call's names and bound only where a name is one of the list's.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerAnalyzer : DiagnosticAnalyzer
{
    private const string Category = "Kavro.Layers";

    public static readonly DiagnosticDescriptor UpwardReference = new(
        "KAVRO010", "A folder uses only its own layer and those below",
        "{0} ({1}, {2}) uses {3} ({4}, {5}), a layer above",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor FolderOfNoLayer = new(
        "KAVRO011", "Every folder has a layer",
        "{0} is declared in a folder that no layer of " + LayerTable.FileName + " lists",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnreadableTable = new(
        "KAVRO012", "The layer table can be read",
        "The layer table {0} cannot be used: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    private static readonly SymbolDisplayFormat s_typeFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypes,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    public static readonly DiagnosticDescriptor UnneededAllowance = new(
        "KAVRO013", "An allowance stands only while a reference needs it",
        "No reference of {0} to {1} stands above it any more: the allowance goes",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public static readonly DiagnosticDescriptor UnneededDoorAllowance = new(
        "KAVRO013", "An allowance stands only while a reference needs it",
        "No call of {0} to {1} passes by the door any more: the allowance goes",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true, customTags: WellKnownDiagnosticTags.CompilationEnd);

    public static readonly DiagnosticDescriptor DirectFileCall = new(
        "KAVRO014", "Files are reached only through the door",
        "{0} is called directly in {1}: a file call goes through {2}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } =
        [UpwardReference, FolderOfNoLayer, UnreadableTable, UnneededAllowance, UnneededDoorAllowance, DirectFileCall];

    public override void Initialize(AnalysisContext context)
    {
        context.EnableConcurrentExecution();
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.RegisterCompilationStartAction(start =>
        {
            var tables = start.Options.AdditionalFiles
                .Where(f => string.Equals(Path.GetFileName(f.Path), LayerTable.FileName, StringComparison.Ordinal))
                .ToList();
            if (tables.Count == 0)
            {
                return;
            }

            if (tables.Count > 1)
            {
                start.RegisterCompilationEndAction(end => end.ReportDiagnostic(Diagnostic.Create(UnreadableTable, Location.None,
                    tables[1].Path, $"the project has {tables.Count} of them ({string.Join(", ", tables.Select(t => t.Path))}), it may have one")));
                return;
            }

            var file = tables[0];
            var text = file.GetText(start.CancellationToken);
            IReadOnlyList<(int Line, string Fault)> faults = [(0, "it cannot be read")];
            if ((text is null ? null : LayerTable.Read(text, out faults)) is not { } table)
            {
                start.RegisterCompilationEndAction(end =>
                {
                    foreach (var (line, fault) in faults)
                    {
                        end.ReportDiagnostic(Diagnostic.Create(UnreadableTable, LineOf(file.Path, text, line), file.Path, fault));
                    }
                });
                return;
            }

            var aliases = AliasesOf(start.Compilation);
            var door = table.Door is null ? null : FileCallFinder.For(start.Compilation, aliases);
            var check = new Check(table, Normalised(Path.GetDirectoryName(file.Path)!) + "/", NamesOfTheAssembly(start.Compilation, aliases), door);
            start.RegisterSemanticModelAction(check.Analyse);
            if (table.Allowances.Count > 0)
            {
                start.RegisterCompilationEndAction(end =>
                {
                    foreach (var allowance in table.Allowances.Where(a => !check.Used(a)))
                    {
                        end.ReportDiagnostic(Diagnostic.Create(DirectFileCalls.Lists(allowance.Type) ? UnneededDoorAllowance : UnneededAllowance,
                            LineOf(file.Path, text, allowance.Line), allowance.From, allowance.Type));
                    }
                });
            }
        });
    }

    private static Location LineOf(string path, SourceText? text, int line) =>
        text is null || text.Lines.Count == 0 ? Location.None
            : Location.Create(path, text.Lines[line].Span, new LinePositionSpan(new LinePosition(line, 0), new LinePosition(line, text.Lines[line].Span.Length)));

    private static string Normalised(string path) => path.Replace('\\', '/');

    /// <summary>
    /// The names by which code can reach a type declared in the compilation: its types' names (an
    /// attribute's also without its suffix), their members' names (operators and indexers among
    /// them) and the aliases of using directives. A name outside them cannot resolve to such a type,
    /// so the check binds only these, and "var".
    /// </summary>
    private static HashSet<string> NamesOfTheAssembly(Compilation compilation, IEnumerable<string> aliases)
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "var" };
        var namespaces = new Stack<INamespaceSymbol>([compilation.Assembly.GlobalNamespace]);
        var types = new Stack<INamedTypeSymbol>();
        while (namespaces.Count > 0)
        {
            var space = namespaces.Pop();
            foreach (var inner in space.GetNamespaceMembers())
            {
                namespaces.Push(inner);
            }

            foreach (var type in space.GetTypeMembers())
            {
                types.Push(type);
            }
        }

        while (types.Count > 0)
        {
            var type = types.Pop();
            names.Add(type.Name);
            if (type.Name.EndsWith("Attribute", StringComparison.Ordinal))
            {
                names.Add(type.Name.Substring(0, type.Name.Length - "Attribute".Length));
            }

            names.UnionWith(type.MemberNames);
            foreach (var nested in type.GetTypeMembers())
            {
                types.Push(nested);
            }
        }

        names.UnionWith(aliases);
        return names;
    }

    // The names using directives give types and namespaces in the compilation.
    private static List<string> AliasesOf(Compilation compilation)
    {
        var aliases = new List<string>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            foreach (var alias in tree.GetRoot().DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
                .OfType<UsingDirectiveSyntax>().Select(u => u.Alias))
            {
                if (alias is not null)
                {
                    aliases.Add(alias.Name.Identifier.ValueText);
                }
            }
        }

        return aliases;
    }

    private sealed class Check(LayerTable table, string root, HashSet<string> names, FileCallFinder? door)
    {
        // User-defined operators and indexers are member names too; without them, no operator or element access can name a type of the assembly.
        private readonly bool _operators = names.Any(n => n.StartsWith("op_", StringComparison.Ordinal));
        private readonly bool _indexers = names.Contains(WellKnownMemberNames.Indexer);

        private readonly ConcurrentDictionary<INamedTypeSymbol, (string Folder, int Layer)?> _layerOfType = new(SymbolEqualityComparer.Default);
        private readonly ConcurrentDictionary<LayerTable.Allowance, bool> _used = new();

        public bool Used(LayerTable.Allowance allowance) => _used.ContainsKey(allowance);

        public void Analyse(SemanticModelAnalysisContext context)
        {
            var tree = context.SemanticModel.SyntaxTree;
            if (RelativePath(tree.FilePath) is not { } path)
            {
                return;
            }

            var syntax = tree.GetRoot(context.CancellationToken);
            var from = table.Locate(path);
            if (from is null)
            {
                foreach (var declaration in syntax.DescendantNodes().Where(n => n is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax))
                {
                    var name = declaration is BaseTypeDeclarationSyntax type ? type.Identifier : ((DelegateDeclarationSyntax)declaration).Identifier;
                    context.ReportDiagnostic(Diagnostic.Create(FolderOfNoLayer, name.GetLocation(), name.ValueText));
                }
            }

            // A file of no layer is still held to the door: the folder it lies in is no way past it.
            var outsideDoor = door is not null && !table.InDoor(path) ? door : null;
            if (from is null && outsideDoor is null)
            {
                return;
            }

            // One report a line for each type it names above (a line that names one type often says
            // it once), and for each file call.
            var seen = new HashSet<(int Line, INamedTypeSymbol Type)>();
            var calls = new HashSet<(int Line, FileCallRule Rule, string Member)>();
            foreach (var node in syntax.DescendantNodes())
            {
                if (from is { } layer && MayNameTheAssembly(node))
                {
                    CheckReference(context, path, layer, node, seen);
                }

                if (outsideDoor is not null && outsideDoor.MayCall(node))
                {
                    CheckFileCall(context, path, outsideDoor, node, calls);
                }
            }
        }

        private void CheckReference(SemanticModelAnalysisContext context, string path, (string Folder, int Layer) from, SyntaxNode node,
            HashSet<(int Line, INamedTypeSymbol Type)> seen)
        {
            var model = context.SemanticModel;
            if (ReferencedType(model, node, context.CancellationToken) is not { } type
                || _layerOfType.GetOrAdd(type, LayerOf) is not { } to
                || to.Layer <= from.Layer)
            {
                return;
            }

            if (table.AllowanceFor(path, type.ToDisplayString(s_typeFormat)) is { } allowance)
            {
                _used.TryAdd(allowance, true);
                return;
            }

            var location = node.GetLocation();
            if (seen.Add((location.GetLineSpan().StartLinePosition.Line, type)))
            {
                context.ReportDiagnostic(Diagnostic.Create(UpwardReference, location,
                    Referencing(model, node, context.CancellationToken), from.Folder, table.Describe(from.Layer),
                    type.ToDisplayString(s_typeFormat), to.Folder, table.Describe(to.Layer)));
            }
        }

        private void CheckFileCall(SemanticModelAnalysisContext context, string path, FileCallFinder finder, SyntaxNode node,
            HashSet<(int Line, FileCallRule Rule, string Member)> calls)
        {
            if (finder.CallOf(context.SemanticModel, node, context.CancellationToken) is not { } call)
            {
                return;
            }

            if (table.AllowanceFor(path, call.Rule.FullName) is { } allowance)
            {
                _used.TryAdd(allowance, true);
                return;
            }

            var location = node.GetLocation();
            if (calls.Add((location.GetLineSpan().StartLinePosition.Line, call.Rule, call.Member.Name)))
            {
                var slash = path.LastIndexOf('/');
                context.ReportDiagnostic(Diagnostic.Create(DirectFileCall, location,
                    call.Rule.Describe(call.Member), slash < 0 ? "the project's own folder" : path.Substring(0, slash),
                    table.Door is { Count: > 0 } folders ? "the door in " + string.Join(", ", folders) : "the door of a project it references"));
            }
        }

        private bool MayNameTheAssembly(SyntaxNode node) => node switch
        {
            SimpleNameSyntax name => names.Contains(name.Identifier.ValueText),
            ImplicitObjectCreationExpressionSyntax => true,
            ElementAccessExpressionSyntax => _indexers,
            BinaryExpressionSyntax or AssignmentExpressionSyntax or PrefixUnaryExpressionSyntax or PostfixUnaryExpressionSyntax => _operators,
            _ => false,
        };

        // The path under the table's folder of a file of the checked code; null for files elsewhere
        // (linked in) and for the build's own outputs.
        private string? RelativePath(string filePath)
        {
            var path = Normalised(filePath);
            if (!path.StartsWith(root, StringComparison.Ordinal))
            {
                return null;
            }

            var relative = path.Substring(root.Length);
            return relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal) ? null : relative;
        }

        // The folder of a type declared in the checked code (the highest of its parts' folders); null for other types.
        private (string Folder, int Layer)? LayerOf(INamedTypeSymbol type)
        {
            (string Folder, int Layer)? highest = null;
            foreach (var location in type.Locations)
            {
                if (location.SourceTree is { } tree && RelativePath(tree.FilePath) is { } path
                    && table.Locate(path) is { } found && (highest is null || found.Layer > highest.Value.Layer))
                {
                    highest = found;
                }
            }

            return highest;
        }
    }

    // The type whose name or member the node uses, if the node uses one.
    private static INamedTypeSymbol? ReferencedType(SemanticModel model, SyntaxNode node, CancellationToken cancellation)
    {
        if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or BinaryExpressionSyntax
            or AssignmentExpressionSyntax or PrefixUnaryExpressionSyntax or PostfixUnaryExpressionSyntax or ElementAccessExpressionSyntax))
        {
            return null;
        }

        var info = model.GetSymbolInfo(node, cancellation);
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

    private static string Referencing(SemanticModel model, SyntaxNode node, CancellationToken cancellation)
    {
        foreach (var ancestor in node.Ancestors())
        {
            if (ancestor is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax && model.GetDeclaredSymbol(ancestor, cancellation) is INamedTypeSymbol type)
            {
                return type.ToDisplayString(s_typeFormat);
            }
        }

        return "(file level)";
    }
}
