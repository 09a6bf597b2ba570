namespace Rokabi.Engine.Remote;

/// <summary>What a node held when it was read: either an object of named children or a single value.</summary>
public sealed class DataSnapshot
{
    private static readonly DataSnapshot Missing = new(false, null, null);

    private readonly IReadOnlyDictionary<string, DataSnapshot>? _children;

    private DataSnapshot(bool exists, string? text, IReadOnlyDictionary<string, DataSnapshot>? children)
    {
        Exists = exists;
        Text = text;
        _children = children;
    }

    public bool Exists { get; }

    /// <summary>The value as text: a string as is, a number as written, a boolean as "true" or "false"; null for an object or a missing node.</summary>
    public string? Text { get; }

    /// <summary>The child of that name; a snapshot that does not exist when there is none.</summary>
    public DataSnapshot Child(string name) =>
        _children is not null && _children.TryGetValue(name, out var child) ? child : Missing;

    internal static DataSnapshot Value(string text) => new(true, text, null);

    internal static DataSnapshot Node(IReadOnlyDictionary<string, DataSnapshot> children) => new(true, null, children);
}
