using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Rokabi.Game.Tests.Architecture;

/// <summary>
/// Which namespaces of a body of source use which others: every name in the code (types, members,
/// constants, extension calls) is bound, and the namespace of what it names is an edge from the namespace
/// the name is written in. Only namespaces under the given root count.
/// </summary>
internal static class NamespaceGraph
{
    // The implicit usings of the SDK, as the projects compile with them.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static readonly Lazy<MetadataReference[]> Framework = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => Path.GetFileName(path).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(path) is "mscorlib.dll" or "netstandard.dll")
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>The edges between distinct namespaces under <paramref name="root"/>, each with one place it is used.</summary>
    public static Dictionary<(string From, string To), string> Edges(IEnumerable<(string Path, string Text)> sources, string root, IReadOnlyCollection<(string From, string Type)>? allowed = null)
    {
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, path: s.Path))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings)).ToList();
        var compilation = CSharpCompilation.Create("graph", trees, Framework.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var edges = new Dictionary<(string, string), string>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax))
                    continue;
                var (used, type) = Target(model.GetSymbolInfo(node).Symbol);
                // A name in a type's base list is enclosed by the namespace itself.
                var enclosing = model.GetEnclosingSymbol(node.SpanStart);
                var from = (enclosing as INamespaceSymbol ?? enclosing?.ContainingNamespace)?.ToDisplayString();
                if (allowed is not null && from is not null && allowed.Contains((from, type!))) continue;
                if (used is null || from is null || used == from || !Under(used, root) || !Under(from, root)) continue;
                edges.TryAdd((from, used), $"{tree.FilePath}:{node.GetLocation().GetLineSpan().StartLinePosition.Line + 1} ({node})");
            }
        }
        return edges;
    }

    /// <summary>Each cycle once, as the namespaces around it (the first repeated at the end).</summary>
    public static List<string[]> Cycles(IEnumerable<(string From, string To)> edges)
    {
        var next = edges.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Distinct().Order(StringComparer.Ordinal).ToList());
        var cycles = new List<string[]>();
        var seen = new HashSet<string>();
        foreach (var start in next.Keys.Order(StringComparer.Ordinal))
        {
            // Cycles through start whose other members all sort after it: each cycle is found from its least member.
            var path = new List<string> { start };
            void Walk(string at)
            {
                foreach (var to in next.GetValueOrDefault(at) ?? [])
                {
                    if (to == start)
                    {
                        var cycle = path.Append(start).ToArray();
                        if (seen.Add(string.Join(">", cycle))) cycles.Add(cycle);
                    }
                    else if (string.CompareOrdinal(to, start) > 0 && !path.Contains(to))
                    {
                        path.Add(to);
                        Walk(to);
                        path.RemoveAt(path.Count - 1);
                    }
                }
            }
            Walk(start);
        }
        return cycles;
    }

    // The namespace of what a name names, and the full name of the type it is or belongs to.
    private static (string? Namespace, string? Type) Target(ISymbol? symbol)
    {
        if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
        if (symbol is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol)
            return (null, null);
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        return ((type ?? symbol).ContainingNamespace?.ToDisplayString(), type?.ToDisplayString());
    }

    private static bool Under(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);
}
