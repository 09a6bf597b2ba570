using System.Reflection;
using Assembly = System.Reflection.Assembly;
using ArchUnitNET.Domain;
using ArchUnitNET.Domain.Dependencies;
using ArchUnitNET.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Rokabi.Content;
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Tests.Architecture;

/// <summary>
/// Each layer's compiled assemblies use only what its rules file allows, and declare no native entry point
/// it does not name. The analyzer sees the source; this sees what the compiler made of it, and refuses
/// whatever no line allows, which a list of banned symbols cannot say.
/// </summary>
public sealed class LayerRulesTests
{
    public static TheoryData<string> Layers => ["engine", "game"];

    private static (string RulesFile, Assembly[] Assemblies) Layer(string name) => name switch
    {
        "engine" => ("src/Rokabi.Engine/BannedSymbols.txt", [typeof(World).Assembly]),
        _ => ("src/Rokabi.Game/BannedSymbols.txt", [typeof(ControlLight).Assembly, typeof(Assets).Assembly]),
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_uses_only_what_its_rules_allow(string layer)
    {
        var (file, assemblies) = Layer(layer);
        var rules = LayerRules.Parse(File.ReadAllText(RepoPath(file)));
        var refused = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (origin, use) in Uses(assemblies))
        {
            var verdict = rules.Judge(use.Namespace, use.Type, use.MemberIds);
            if (!verdict.Allowed) refused.Add($"{origin} uses {use.MemberIds.FirstOrDefault() ?? "T:" + use.Type}  ({verdict.Why})");
        }
        Assert.True(refused.Count == 0, $"{file} refuses:\n" + string.Join("\n", refused));
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_declares_only_the_native_entry_points_its_rules_name(string layer)
    {
        var (file, assemblies) = Layer(layer);
        var rules = LayerRules.Parse(File.ReadAllText(RepoPath(file)));
        var unnamed = NativeEntryPoints(assemblies).Where(id => !rules.Judge("", "", [id]).Allowed).ToList();
        Assert.True(unnamed.Count == 0, $"{file} names no native entry point {string.Join(", ", unnamed)}");
    }

    // The analyzer passes over an ID it cannot resolve, so a misspelt line would ban nothing. Every line must
    // name a namespace, type or member that exists, or (a member line that names the start of a parameter
    // list) the start of one; a line under a root namespace no assembly here has at all guards a package the
    // layer does not reference yet.
    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_line_names_something_that_exists(string layer)
    {
        var rules = LayerRules.Parse(File.ReadAllText(RepoPath(Layer(layer).RulesFile)));
        var compilation = Everything.Value;
        var roots = compilation.GlobalNamespace.GetNamespaceMembers().Select(n => n.Name).ToHashSet();
        var unknown = rules.Lines.Where(l => !Exists(compilation, l.Id) && roots.Contains(l.Id[2..].Split('.')[0])).Select(l => l.Line).ToList();
        Assert.True(unknown.Count == 0, "names nothing:\n" + string.Join("\n", unknown));
    }

    // Every assembly this test process can load, private members included (native entry points are private).
    private static readonly Lazy<CSharpCompilation> Everything = new(() => CSharpCompilation.Create("rules",
        references: ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        options: new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary).WithMetadataImportOptions(MetadataImportOptions.All)));

    private static bool Exists(Compilation compilation, string id)
    {
        if (DocumentationCommentId.GetSymbolsForDeclarationId(id, compilation).Length > 0) return true;
        if (id[0] is 'N' or 'T') return false;
        // A member line without its parameters, or with the start of them: a member of its type that it matches.
        var name = id[2..];
        int open = name.IndexOf('(', StringComparison.Ordinal);
        var path = open < 0 ? name : name[..open];
        var typeId = "T:" + path[..path.LastIndexOf('.')];
        return DocumentationCommentId.GetSymbolsForDeclarationId(typeId, compilation).OfType<INamedTypeSymbol>()
            .SelectMany(t => t.GetMembers())
            .Select(DocumentationCommentId.CreateDeclarationId)
            .Any(member => member is not null && member[0] == id[0] && LayerRules.MemberMatches(name, member[2..]));
    }

    private const string Fixture = """
        //+ N:System;base types
        //+ N:System.Collections.Generic;collections
        //+ T:System.IO.Stream;streams
        //+ T:System.IO.StreamReader;readers
        //- M:System.IO.StreamReader.#ctor(System.String;paths
        T:System.Random;random
        P:System.DateTime.Now;clock
        T:System.Environment;host
        //+ P:System.Environment.CurrentManagedThreadId;iterators
        N:System.Net;network
        //+ N:System.Net.Http;client
        //+ T:System.Threading.Lock;locks
        //+ T:System.Console;both
        T:System.Console;both
        //+ M:Native.Calls.Stat;reasoned
        """;

    // Each case: namespace, type, member IDs (empty for a use of the type alone), allowed.
    [Theory]
    [InlineData("System", "System.String", "", true)]
    [InlineData("System.Collections", "System.Collections.ArrayList", "", false)] // an allowed namespace is that namespace alone
    [InlineData("System.IO", "System.IO.File", "M:System.IO.File.ReadAllText(System.String)", false)] // no line: refused
    [InlineData("System.IO", "System.IO.Stream", "M:System.IO.Stream.Read(System.Span{System.Byte})", true)]
    [InlineData("System.IO", "System.IO.StreamReader", "M:System.IO.StreamReader.#ctor(System.IO.Stream)", true)]
    [InlineData("System.IO", "System.IO.StreamReader", "M:System.IO.StreamReader.#ctor(System.String)", false)] // member over type
    [InlineData("System.IO", "System.IO.StreamReader", "M:System.IO.StreamReader.#ctor(System.String,System.Text.Encoding)", false)]
    [InlineData("System", "System.Random", "M:System.Random.Next", false)] // type over namespace
    [InlineData("System", "System.DateTime", "M:System.DateTime.get_Now P:System.DateTime.Now", false)]
    [InlineData("System", "System.DateTime", "M:System.DateTime.Parse(System.String)", true)]
    [InlineData("System", "System.Environment", "M:System.Environment.get_CurrentManagedThreadId P:System.Environment.CurrentManagedThreadId", true)]
    [InlineData("System", "System.Environment", "M:System.Environment.get_ProcessId P:System.Environment.ProcessId", false)]
    [InlineData("System.Net.Sockets", "System.Net.Sockets.Socket", "", false)] // a banned namespace takes its children
    [InlineData("System.Net.Http", "System.Net.Http.HttpClient", "", true)] // the deeper line wins
    [InlineData("System.Threading", "System.Threading.Lock.Scope", "", true)] // a type's line covers its nested types
    [InlineData("System.Threading", "System.Threading.Monitor", "", false)]
    [InlineData("System", "System.Console", "", false)] // at a tie, refusal
    [InlineData("", "", "M:Native.Calls.Stat", true)]
    [InlineData("", "", "M:Native.Calls.Open", false)]
    public void The_most_specific_line_decides(string ns, string type, string members, bool allowed)
    {
        var ids = members.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(allowed, LayerRules.Parse(Fixture).Judge(ns, type, ids).Allowed);
    }

    /// <summary>One use: what namespace and type it reaches, and the member's IDs when it reaches a member.</summary>
    private readonly record struct Use(string Namespace, string Type, string[] MemberIds);

    private static IEnumerable<(string Origin, Use Use)> Uses(Assembly[] assemblies)
    {
        var names = assemblies.Select(a => a.GetName().Name).ToHashSet();
        var architecture = new ArchLoader().LoadAssemblies(assemblies).Build();
        foreach (var type in architecture.Types.Where(t => !t.IsStub && names.Contains(t.Assembly.Name.Split(',')[0])))
        {
            var dependencies = type.Dependencies.Concat(type.Members.SelectMany(m => m.MemberDependencies));
            foreach (var dependency in dependencies)
            {
                var use = UseOf(dependency, out var target);
                // What the layer declares itself is its own.
                if (!names.Contains(target.Assembly.Name.Split(',')[0])) yield return (type.FullName, use);
            }
        }
    }

    private static Use UseOf(ITypeDependency dependency, out IType target)
    {
        IMember? member = dependency switch
        {
            MethodCallDependency call => call.TargetMember,
            AccessFieldDependency field => field.TargetMember,
            _ => null,
        };
        target = member?.DeclaringType ?? dependency.Target;
        var type = target.FullName.Replace('+', '.');
        return new Use(target.Namespace.FullName, type, member is null ? [] : MemberIds(type, member));
    }

    /// <summary>Documentation IDs of a member, from the loader's IL names: a property's accessors also by the property's ID.</summary>
    private static string[] MemberIds(string type, IMember member)
    {
        if (member is FieldMember) return [$"F:{type}.{member.Name}"];
        var name = member.Name;
        int open = name.IndexOf('(', StringComparison.Ordinal);
        var method = open < 0 ? name : name[..open];
        var parameters = open < 0 ? "" : name[open..];
        if (parameters == "()") parameters = "";
        parameters = parameters.Replace('<', '{').Replace('>', '}').Replace("!!", "``", StringComparison.Ordinal).Replace('!', '`').Replace('&', '@');
        method = method switch { ".ctor" => "#ctor", ".cctor" => "#cctor", _ => method };
        var ids = new List<string> { $"M:{type}.{method}{parameters}" };
        foreach (var (prefix, kind) in new[] { ("get_", 'P'), ("set_", 'P'), ("add_", 'E'), ("remove_", 'E') })
            if (method.StartsWith(prefix, StringComparison.Ordinal)) ids.Add($"{kind}:{type}.{method[prefix.Length..]}");
        return [.. ids];
    }

    /// <summary>Every method that calls into native code (DllImport, or the stub LibraryImport generates), by the method's ID.</summary>
    private static IEnumerable<string> NativeEntryPoints(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            foreach (var method in type.GetMethods(all).Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)))
            {
                // A generated stub is a local function "<Caller>g__Name|..." of the method it serves.
                var name = method.Name.StartsWith('<') ? method.Name[1..method.Name.IndexOf('>', StringComparison.Ordinal)] : method.Name;
                yield return $"M:{type.FullName!.Replace('+', '.')}.{name}";
            }
        }
    }

    private static string RepoPath(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rokabi.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, relative);
    }
}
