namespace Rokabi.Game.Tests.Architecture;

/// <summary>Within each project, the namespaces depend on one another without cycles.</summary>
public sealed class NamespaceCycleTests
{
    // Uses that stay although they close a cycle, each with its reason.
    private static readonly (string From, string Type)[] Allowed =
    [
        // The conductor holds the two down-lane receptors (ARR_D_1, ARR_D_2) because they are where each
        // side's pose and hold counter live; the receptors in turn judge against the conductor's clock.
        // Moving the pose fields off the receptors would change the data model every lane writes to.
        ("Rokabi.Game.Match", "Rokabi.Game.Lanes.Arrow_DOWN_1"),
        ("Rokabi.Game.Match", "Rokabi.Game.Lanes.Arrow_DOWN_2"),
    ];

    [Theory]
    [InlineData("Rokabi.Engine")]
    [InlineData("Rokabi.Game")]
    [InlineData("Rokabi.Content")]
    [InlineData("Rokabi.Desktop")]
    public void A_project_s_namespaces_form_no_cycle(string project)
    {
        var edges = NamespaceGraph.Edges(Sources(project), project, Allowed);
        var cycles = NamespaceGraph.Cycles(edges.Keys);
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(cycle =>
            string.Join(" -> ", cycle) + "\n    " + string.Join("\n    ", cycle.Zip(cycle.Skip(1), (a, b) => edges[(a, b)])))));
    }

    // Small sources that show each way one namespace comes to use another.
    [Theory]
    [InlineData("public class A { public B.Two? Other; }", "public class Two { }", true)]
    [InlineData("public class A { public int Get() => B.Two.Limit; }", "public class Two { public const int Limit = 3; }", false)]
    [InlineData("public class A { public void Go() => new B.Two().Run(); }", "public class Two { public void Run() { } }", false)]
    [InlineData("public static class A { public static int Twice(this int x) => 2 * x; }", "public class Two { public int Run() => 3.Twice(); }", false)]
    [InlineData("public class A : B.Two { }", "public class Two { }", true)]
    [InlineData("public class A { }", "public class Two { }", false)]
    public void A_use_from_each_side_makes_a_cycle(string inA, string inB, bool bUsesA)
    {
        var a = $"namespace P.A;\n{inA}\n";
        var b = $"namespace P.B;\nusing P.A;\n{inB}\npublic class Back {{ public {(bUsesA ? "A" : "int")} Field; }}\n";
        var edges = NamespaceGraph.Edges([("a.cs", a), ("b.cs", b)], "P");
        bool aUsesB = inA.Contains("B.", StringComparison.Ordinal);
        bool bUsesAny = bUsesA || inB.Contains(".Twice", StringComparison.Ordinal);
        Assert.Equal(aUsesB, edges.ContainsKey(("P.A", "P.B")));
        Assert.Equal(bUsesAny, edges.ContainsKey(("P.B", "P.A")));
        Assert.Equal(aUsesB && bUsesAny, NamespaceGraph.Cycles(edges.Keys).Count == 1);
    }

    [Fact]
    public void Each_cycle_is_reported_once_from_its_least_namespace()
    {
        var cycles = NamespaceGraph.Cycles([("c", "a"), ("a", "b"), ("b", "c"), ("b", "a"), ("d", "a")]);
        Assert.Equal([["a", "b", "a"], ["a", "b", "c", "a"]], cycles);
    }

    private static IEnumerable<(string Path, string Text)> Sources(string project)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rokabi.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var folder = Path.Combine(dir.FullName, "src", project);
        var skip = new[] { Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar };
        return Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(file => !skip.Any(part => file.Contains(part, StringComparison.Ordinal)))
            .Select(file => (Path.GetRelativePath(dir.FullName, file), File.ReadAllText(file)));
    }
}
