namespace Rokabi.Game.Tests.Architecture;

/// <summary>
/// A layer's rules file read for the compiled assemblies: the analyzer's banned lines ("ID;reason"), and the
/// lines only this reading sees ("//+ ID;reason" allows, "//- ID;reason" refuses). IDs are documentation
/// IDs: N: a namespace, T: a type, M:, P:, F:, E: a member.
/// </summary>
public sealed class LayerRules
{
    private readonly List<Rule> _rules;

    private LayerRules(List<Rule> rules) => _rules = rules;

    private enum Level { Namespace, Type, Member }

    private sealed record Rule(string Id, bool Allows, string Line)
    {
        public Level Level => Id[0] switch { 'N' => Level.Namespace, 'T' => Level.Type, _ => Level.Member };
        public string Name => Id[2..];
    }

    /// <summary>Why a use is allowed or refused: the deciding line, or none when no line covers it.</summary>
    public readonly record struct Verdict(bool Allowed, string Why);

    /// <summary>Every line's ID and the line itself.</summary>
    public IEnumerable<(string Id, string Line)> Lines => _rules.Select(r => (r.Id, r.Line));

    public static LayerRules Parse(string text)
    {
        var rules = new List<Rule>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            bool allows = line.StartsWith("//+ ", StringComparison.Ordinal);
            bool refuses = line.StartsWith("//- ", StringComparison.Ordinal);
            if (allows || refuses) line = line[4..];
            else if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            int semicolon = line.IndexOf(';', StringComparison.Ordinal);
            var id = (semicolon < 0 ? line : line[..semicolon]).Trim();
            if (id.Length < 3 || id[1] != ':' || !"NTMPFE".Contains(id[0], StringComparison.Ordinal))
                throw new FormatException($"not a rule: {raw}");
            rules.Add(new Rule(id, allows, raw.Trim()));
        }
        return new LayerRules(rules);
    }

    /// <summary>
    /// The verdict on a use of <paramref name="memberIds"/> (a member's IDs, or none for a use of the type
    /// alone) of <paramref name="type"/> (a full name, nested types joined by '.'), in <paramref name="ns"/>.
    /// </summary>
    public Verdict Judge(string ns, string type, IReadOnlyCollection<string> memberIds)
    {
        // Member lines first, the longest match deciding; then the type and its enclosing types, innermost
        // first; then the namespace and its parents, for refusals, or the namespace itself, for allowances.
        var member = Decide(_rules.Where(r => r.Level == Level.Member && memberIds.Any(id => MemberMatches(r.Name, id[2..]) && r.Id[0] == id[0])),
            r => r.Name.Length);
        if (member is not null) return member.Value;
        var typeRule = Decide(_rules.Where(r => r.Level == Level.Type && (type == r.Name || type.StartsWith(r.Name + ".", StringComparison.Ordinal))),
            r => r.Name.Length);
        if (typeRule is not null) return typeRule.Value;
        var nsRule = Decide(_rules.Where(r => r.Level == Level.Namespace &&
                (r.Allows ? ns == r.Name : ns == r.Name || ns.StartsWith(r.Name + ".", StringComparison.Ordinal))),
            r => r.Name.Length);
        return nsRule ?? new Verdict(false, "no line allows it");
    }

    private static Verdict? Decide(IEnumerable<Rule> matches, Func<Rule, int> specificity)
    {
        var best = matches.GroupBy(specificity).OrderByDescending(g => g.Key).FirstOrDefault();
        if (best is null) return null;
        var refusal = best.FirstOrDefault(r => !r.Allows);
        var rule = refusal ?? best.First();
        return new Verdict(refusal is null, rule.Line);
    }

    /// <summary>
    /// A member line names one member (with its parameters, or without for every overload) or the start
    /// of a parameter list ("M:T.#ctor(System.String" is every constructor whose first parameter is a string).
    /// </summary>
    internal static bool MemberMatches(string rule, string id)
    {
        if (id == rule) return true;
        if (!id.StartsWith(rule, StringComparison.Ordinal)) return false;
        char next = id[rule.Length];
        return next is '(' or '`' || (rule.Contains('(', StringComparison.Ordinal) && next is ',' or ')');
    }
}
