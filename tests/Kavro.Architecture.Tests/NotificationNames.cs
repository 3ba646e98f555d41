/*
 * Traces the values assigned to one field back to the string constants they come from. Find visits
 * the assignments to that field and hands each right-hand side to Scan.Resolve, which calls itself
 * through branches and, by way of FromCalls, FromLocal and FromInitializer, through parameters,
 * locals and read-only fields. Each path ends in a name with its place or in a null name with a
 * reason, and Find sorts these into the two halves of the NotificationScan. One Scan serves the
 * whole search, because its list of calls is costly to build and belongs to one compilation.
 */
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kavro.Architecture.Tests;

/// <summary>What the system's code can send to the host: the names with the places that give them, and the sends whose name cannot be told.</summary>
public sealed record NotificationScan(IReadOnlyDictionary<string, IReadOnlyList<string>> Names, IReadOnlyList<string> Untold);

/// <summary>
/// Finds every notification name the system's code can send. Every notification is a record whose
/// name field is set (in its initializer or by an assignment); the value set there is followed back
/// through the code by the compiler's semantic model: a constant is a name; a conditional or switch
/// gives the names of its branches; a parameter gives what every call of its method passes (or its
/// default); a local or a read-only field gives what it is set to. Anything else (a name read from
/// data, a parameter of a lambda, a method passed as a delegate) cannot be told, and is reported
/// with its place, so that a sender added anywhere is seen.
/// </summary>
public static class NotificationNames
{
    /// <summary>
    /// Counts steps from a parameter, local or field to its value; parentheses and branches are
    /// free. Depths 0 to 12 are resolved and 13 is given up as untold, which also ends the
    /// recursion when a method passes its own parameter to itself.
    /// </summary>
    private const int MaxDepth = 12;

    /// <summary>The names sent through records of <paramref name="recordType"/> whose name is the field <paramref name="nameField"/>.</summary>
    public static NotificationScan Find(CSharpCompilation compilation, string recordType, string nameField)
    {
        // The lookup takes a metadata name: namespace included, with '+' before a nested type.
        var record = compilation.GetTypeByMetadataName(recordType) ?? throw new InvalidOperationException($"{recordType} is not in the compilation");
        // Single throws when the record has no field of this name; a property of the same name
        // does not count.
        var field = record.GetMembers(nameField).OfType<IFieldSymbol>().Single();
        var scan = new Scan(compilation);
        var names = new ConcurrentDictionary<string, ConcurrentBag<string>>(StringComparer.Ordinal);
        var untold = new ConcurrentBag<string>();

        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            // Entries of object initializers and of with expressions are assignment nodes too, so
            // this one query finds them along with plain statements.
            foreach (var assignment in tree.GetRoot().DescendantNodes().OfType<AssignmentExpressionSyntax>())
            {
                if (!SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(assignment.Left).Symbol, field))
                {
                    continue;
                }

                // One assignment can give several results: a value of ok ? "a" : "b" yields two
                // names, each with the place of its own literal.
                foreach (var (name, place) in scan.Resolve(assignment.Right, model, 0))
                {
                    if (name is not null)
                    {
                        names.GetOrAdd(name, _ => []).Add(place);
                    }
                    else
                    {
                        // The reason often holds only the expression's text, so the assignment's
                        // place is put in front to show which send is meant.
                        untold.Add($"{Place(assignment)}: {place}");
                    }
                }
            }
        }

        // Two assignments can lead back to the same constant, so places are made distinct. Sorting
        // makes the result independent of the order in which calls were gathered; it is by text,
        // so "A.cs:10" comes before "A.cs:9".
        return new NotificationScan(
            names.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)[.. p.Value.Distinct().Order(StringComparer.Ordinal)], StringComparer.Ordinal),
            [.. untold.Distinct().Order(StringComparer.Ordinal)]);
    }

    private static string Place(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        // Roslyn counts lines from 0, while editors count from 1.
        return $"{span.Path}:{span.StartLinePosition.Line + 1}";
    }

    private sealed class Scan(CSharpCompilation compilation)
    {
        /// <summary>
        /// Null until the first parameter is followed. Each call keeps the semantic model of its
        /// tree, since a model answers only for nodes of its own tree and the arguments are
        /// resolved later.
        /// </summary>
        private List<(InvocationExpressionSyntax Call, IMethodSymbol Target, SemanticModel Model)>? _calls;

        // Each name with the place that gives it, or none with the reason it cannot be told.
        public IEnumerable<(string? Name, string Place)> Resolve(ExpressionSyntax expression, SemanticModel model, int depth)
        {
            if (depth > MaxDepth)
            {
                return [(null, $"'{expression}' is passed on more than {MaxDepth} times")];
            }

            // Comes before the switch so that const fields, nameof and joined literals such as "a"
            // + "b" are taken as finished names. A constant null has a value here but is no
            // string, so it is reported as untold.
            if (model.GetConstantValue(expression) is { HasValue: true, Value: var value })
            {
                return value is string text ? [(text, Place(expression))] : [(null, $"'{expression}' is a constant that is not a text")];
            }

            // The syntactic forms stay in the same tree and keep model and depth. Both sides of a
            // choice are followed whatever the condition, so the result is what might be sent, not
            // what will be.
            return expression switch
            {
                ParenthesizedExpressionSyntax inner => Resolve(inner.Expression, model, depth),
                ConditionalExpressionSyntax choice => Resolve(choice.WhenTrue, model, depth).Concat(Resolve(choice.WhenFalse, model, depth)),
                SwitchExpressionSyntax cases => cases.Arms.SelectMany(a => Resolve(a.Expression, model, depth)),
                BinaryExpressionSyntax { RawKind: (int)SyntaxKind.CoalesceExpression } either =>
                    Resolve(either.Left, model, depth).Concat(Resolve(either.Right, model, depth)),
                _ => model.GetSymbolInfo(expression).Symbol switch
                {
                    IParameterSymbol parameter => FromCalls(parameter, expression, depth),
                    ILocalSymbol local => FromLocal(local, expression, depth),
                    IFieldSymbol { IsReadOnly: true } field => FromInitializer(field, expression, depth),
                    _ => [(null, $"'{expression}' is no constant the name can be told from")],
                },
            };
        }

        // What every call of the parameter's method passes for it.
        private IEnumerable<(string?, string)> FromCalls(IParameterSymbol parameter, ExpressionSyntax use, int depth)
        {
            if (parameter.ContainingSymbol is not IMethodSymbol { MethodKind: MethodKind.Ordinary or MethodKind.Constructor } method)
            {
                return [(null, $"'{use}' is a parameter of a lambda or local function")];
            }

            // Both sides are compared as definitions, so a call of Send<int> counts as a call of
            // Send<T>.
            method = method.OriginalDefinition;
            var results = new List<(string?, string)>();
            foreach (var (call, target, model) in Calls())
            {
                if (!SymbolEqualityComparer.Default.Equals(target.OriginalDefinition, method))
                {
                    continue;
                }

                // An omitted argument falls back to a string default, recorded at the call because
                // that is where the name gets chosen. A default of null is not a string and ends
                // as untold.
                if (Argument(call, parameter) is { } argument)
                {
                    results.AddRange(Resolve(argument, model, depth + 1));
                }
                else if (parameter is { HasExplicitDefaultValue: true, ExplicitDefaultValue: string fallback })
                {
                    results.Add((fallback, Place(call)));
                }
                else
                {
                    results.Add((null, $"{Place(call)}: the call gives '{parameter.Name}' no text"));
                }
            }

            // One use as a delegate is enough to make the names open-ended, so the lazy search
            // stops at the first. Names found through direct calls are still returned beside this
            // entry.
            if (MethodGroupUses(method).FirstOrDefault() is { } passed)
            {
                results.Add((null, $"{passed}: {method.Name} is passed as a delegate, so the names given to '{parameter.Name}' cannot be followed"));
            }

            return results;
        }

        /// <summary>
        /// Collects the initializer and the assignments without regard to order or flow: for var n
        /// = "a"; if (x) n = "b"; both names are returned, even if one is overwritten before use.
        /// </summary>
        private IEnumerable<(string?, string)> FromLocal(ILocalSymbol local, ExpressionSyntax use, int depth)
        {
            var results = new List<(string?, string)>();
            foreach (var reference in local.DeclaringSyntaxReferences)
            {
                var declarator = reference.GetSyntax();
                var model = compilation.GetSemanticModel(declarator.SyntaxTree);
                if (declarator is VariableDeclaratorSyntax { Initializer.Value: { } initial })
                {
                    results.AddRange(Resolve(initial, model, depth + 1));
                }

                // The nearest enclosing body is wide enough, as the local cannot be seen outside
                // it, and assignments in lambdas nested inside it are among its descendants.
                // Without such a body only the initializer is used.
                var body = declarator.Ancestors().FirstOrDefault(a => a is BaseMethodDeclarationSyntax or LocalFunctionStatementSyntax or AnonymousFunctionExpressionSyntax or AccessorDeclarationSyntax);
                foreach (var assignment in body?.DescendantNodes().OfType<AssignmentExpressionSyntax>() ?? [])
                {
                    if (SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(assignment.Left).Symbol, local))
                    {
                        results.AddRange(Resolve(assignment.Right, model, depth + 1));
                    }
                }
            }

            // Variables of a foreach or an out declaration have no declarator with an initializer,
            // so they end here too unless an assignment was found.
            return results.Count > 0 ? results : [(null, $"'{use}' is a local that is never set")];
        }

        private IEnumerable<(string?, string)> FromInitializer(IFieldSymbol field, ExpressionSyntax use, int depth)
        {
            // The initializer may be in another file than the use, so its own tree's model is
            // fetched below. A field from a referenced assembly has no syntax and is reported as
            // untold.
            var initial = field.DeclaringSyntaxReferences.Select(r => r.GetSyntax()).OfType<VariableDeclaratorSyntax>().Select(d => d.Initializer?.Value).FirstOrDefault(v => v is not null);
            return initial is null
                ? [(null, $"'{use}' is a read-only field set outside its declaration")]
                : Resolve(initial, compilation.GetSemanticModel(initial.SyntaxTree), depth + 1);
        }

        private static ExpressionSyntax? Argument(InvocationExpressionSyntax call, IParameterSymbol parameter)
        {
            var arguments = call.ArgumentList.Arguments;
            // A named argument may stand anywhere, so names are tried before positions.
            if (arguments.FirstOrDefault(a => a.NameColon?.Name.Identifier.Text == parameter.Name) is { } named)
            {
                return named.Expression;
            }

            // The position counts only if the argument there is unnamed. For Send(int id, string
            // name = "x", bool urgent = false) called as Send(1, urgent: true), name has ordinal 1
            // but finds urgent there, so null is returned and the caller uses "x".
            return parameter.Ordinal < arguments.Count && arguments[parameter.Ordinal].NameColon is null ? arguments[parameter.Ordinal].Expression : null;
        }

        private List<(InvocationExpressionSyntax, IMethodSymbol, SemanticModel)> Calls()
        {
            // The check takes no lock, since Find resolves on one thread; only the gathering below
            // is parallel, hence the concurrent bag.
            if (_calls is null)
            {
                var calls = new ConcurrentBag<(InvocationExpressionSyntax, IMethodSymbol, SemanticModel)>();
                Parallel.ForEach(compilation.SyntaxTrees, tree =>
                {
                    var model = compilation.GetSemanticModel(tree);
                    foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
                    {
                        if (model.GetSymbolInfo(call).Symbol is IMethodSymbol target)
                        {
                            calls.Add((call, target, model));
                        }
                    }
                });
                _calls = [.. calls];
            }

            return _calls;
        }

        // Places where the method is named without being called (a method group turned into a delegate).
        private IEnumerable<string> MethodGroupUses(IMethodSymbol method)
        {
            foreach (var tree in compilation.SyntaxTrees)
            {
                // A cheap look at the tokens, which spares making a semantic model for trees that
                // never mention the name.
                if (!tree.GetRoot().DescendantTokens().Any(t => t.Text == method.Name))
                {
                    continue;
                }

                var model = compilation.GetSemanticModel(tree);
                foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>().Where(n => n.Identifier.Text == method.Name))
                {
                    // Widens the name to the whole expression that stands for the method, as in
                    // sender.Send or sender?.Send, because the test for a call compares the callee
                    // with that whole expression.
                    var used = name.Parent switch
                    {
                        MemberAccessExpressionSyntax access when access.Name == name => access,
                        MemberBindingExpressionSyntax binding => binding,
                        _ => (ExpressionSyntax)name,
                    };
                    if (used.Parent is InvocationExpressionSyntax invocation && invocation.Expression == used)
                    {
                        continue;
                    }

                    // A method group that does not bind to a single method has no Symbol but may
                    // list candidates, of which the first is taken.
                    var symbol = model.GetSymbolInfo(used).Symbol ?? model.GetSymbolInfo(used).CandidateSymbols.FirstOrDefault();
                    if (symbol is IMethodSymbol m && SymbolEqualityComparer.Default.Equals(m.OriginalDefinition, method))
                    {
                        yield return Place(used);
                    }
                }
            }
        }
    }
}
