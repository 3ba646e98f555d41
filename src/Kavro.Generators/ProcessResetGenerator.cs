using System.Collections.Immutable;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kavro.Generators;

/// <summary>
/// Writes an assembly's process reset: the class that declares <c>private static partial void
/// ResetHolders();</c> gets its body, one call of every <c>ResetForNewProcess()</c> the assembly's
/// other types declare (in the order of their full names), and <c>Holders()</c>, the types it calls.
/// A holder's reset is the only initialiser of its assignable statics, so one given a value where it
/// is declared, and a reset or a holder the process class cannot reach, are errors.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ProcessResetGenerator : IIncrementalGenerator
{
    public const string ResetName = "ResetForNewProcess";
    public const string HoldersResetName = "ResetHolders";

    private const string Category = "Kavro.Statics";

    private static readonly DiagnosticDescriptor s_notPublic = new(
        "KAVRO001", "A holder's reset is public",
        "'{0}.ResetForNewProcess' must be a 'public' (or 'internal') 'static void' method without parameters so that the process reset can call it",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_unreachable = new(
        "KAVRO002", "A holder can be reached",
        "'{0}' has a reset the process reset cannot call: a holder of statics is neither private nor generic",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_initialised = new(
        "KAVRO003", "The reset is a static's only initialiser",
        "'{0}.{1}' is given a value where it is declared; '{0}.ResetForNewProcess' is the only place that sets it (declare it without a value, or '= null!' for a reference the reset sets)",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_twoProcesses = new(
        "KAVRO004", "One process reset an assembly",
        "'{0}' declares ResetHolders, but '{1}' already does: an assembly has one process reset",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var methods = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is MethodDeclarationSyntax m
                    && m.Identifier.ValueText is ResetName or HoldersResetName
                    && m.ParameterList.Parameters.Count == 0
                    && m.Modifiers.Any(SyntaxKind.StaticKeyword),
                static (syntax, token) => syntax.SemanticModel.GetDeclaredSymbol((MethodDeclarationSyntax)syntax.Node, token))
            .Where(static m => m is not null)
            .Collect();

        context.RegisterSourceOutput(methods, static (output, found) => Emit(output, found!));
    }

    private static void Emit(SourceProductionContext output, ImmutableArray<IMethodSymbol> found)
    {
        INamedTypeSymbol? process = null;
        foreach (var method in found.Where(m => m.Name == HoldersResetName && m.IsPartialDefinition))
        {
            if (process is not null && !SymbolEqualityComparer.Default.Equals(process, method.ContainingType))
            {
                output.ReportDiagnostic(Diagnostic.Create(s_twoProcesses, method.Locations.FirstOrDefault(), method.ContainingType.Name, process.Name));
                continue;
            }

            process = method.ContainingType;
        }

        if (process is null)
        {
            return;
        }

        var holders = new List<INamedTypeSymbol>();
        foreach (var method in found.Where(m => m.Name == ResetName))
        {
            var holder = method.ContainingType;
            if (SymbolEqualityComparer.Default.Equals(holder, process) || holders.Contains(holder, SymbolEqualityComparer.Default))
            {
                continue;
            }

            if (method.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal) || !method.ReturnsVoid || method.IsGenericMethod)
            {
                output.ReportDiagnostic(Diagnostic.Create(s_notPublic, method.Locations.FirstOrDefault(), holder.Name));
                continue;
            }

            if (!Reachable(holder))
            {
                output.ReportDiagnostic(Diagnostic.Create(s_unreachable, method.Locations.FirstOrDefault(), holder.Name));
                continue;
            }

            ReportInitialisers(output, holder);
            holders.Add(holder);
        }

        var names = holders.Select(h => h.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        output.AddSource(process.Name + ".Holders.g.cs", Source(process, names));
    }

    private static bool Reachable(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.IsGenericType || t.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
            {
                return false;
            }
        }

        return true;
    }

    // Assignable statics and static auto-properties with a setter get their value from the reset
    // alone; read-only ones (constant tables, locks, caches) may be initialised where declared.
    private static void ReportInitialisers(SourceProductionContext output, INamedTypeSymbol holder)
    {
        foreach (var member in holder.GetMembers())
        {
            if (!member.IsStatic || member.IsImplicitlyDeclared)
            {
                continue;
            }

            foreach (var reference in member.DeclaringSyntaxReferences)
            {
                var initializer = (member, reference.GetSyntax(output.CancellationToken)) switch
                {
                    (IFieldSymbol { IsConst: false, IsReadOnly: false }, VariableDeclaratorSyntax declarator) => declarator.Initializer?.Value,
                    (IPropertySymbol { SetMethod: not null }, PropertyDeclarationSyntax property) => property.Initializer?.Value,
                    _ => null,
                };

                if (initializer is not null && !IsNullMark(initializer))
                {
                    output.ReportDiagnostic(Diagnostic.Create(s_initialised, initializer.GetLocation(), holder.Name, member.Name));
                }
            }
        }
    }

    // "= null!" writes nothing (the compiler emits no store for it); it only tells nullable analysis
    // that the reset sets the field before it is read.
    private static bool IsNullMark(ExpressionSyntax value) =>
        value is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression, Operand: LiteralExpressionSyntax { RawKind: (int)SyntaxKind.NullLiteralExpression } };

    private static string Source(INamedTypeSymbol process, IReadOnlyList<string> holders)
    {
        var text = new StringBuilder();
        text.AppendLine("// <auto-generated/>");
        text.AppendLine("#nullable enable");
        if (!process.ContainingNamespace.IsGlobalNamespace)
        {
            text.Append("namespace ").Append(process.ContainingNamespace.ToDisplayString()).AppendLine(";");
        }

        text.AppendLine();
        text.Append("partial class ").AppendLine(process.Name);
        text.AppendLine("{");
        text.Append("    private static partial void ").Append(HoldersResetName).AppendLine("()");
        text.AppendLine("    {");
        foreach (var holder in holders)
        {
            text.Append("        ").Append(holder).Append('.').Append(ResetName).AppendLine("();");
        }

        text.AppendLine("    }");
        text.AppendLine();
        text.AppendLine("    /// <summary>The types whose resets <see cref=\"" + HoldersResetName + "\"/> calls, in its order.</summary>");
        text.AppendLine("    private static global::System.Type[] Holders() =>");
        text.AppendLine("    [");
        foreach (var holder in holders)
        {
            text.Append("        typeof(").Append(holder).AppendLine("),");
        }

        text.AppendLine("    ];");
        text.AppendLine("}");
        return text.ToString();
    }
}
