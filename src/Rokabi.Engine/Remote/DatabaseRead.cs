using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Rokabi.Engine.Remote;

/// <summary>
/// The outcome of one read: either faulted, or completed with the node's snapshot.
/// A completed node is a JSON object; its children that are strings, numbers or booleans are kept as text,
/// and a child with no text value (an object, an array or null) is left out, as if missing. Any other
/// content faults the read.
/// </summary>
public sealed class DatabaseRead
{
    public static readonly DatabaseRead Faulted = new(null);

    private DatabaseRead(DataSnapshot? snapshot) => Snapshot = snapshot;

    public bool IsFaulted => Snapshot is null;

    [MemberNotNullWhen(true, nameof(Snapshot))]
    public bool IsCompleted => Snapshot is not null;

    public DataSnapshot? Snapshot { get; }

    /// <summary>The read of a node whose content is <paramref name="json"/>.</summary>
    public static DatabaseRead FromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return FromDocument(document);
        }
        catch (JsonException)
        {
            return Faulted;
        }
    }

    internal static DatabaseRead FromJson(ReadOnlyMemory<byte> utf8Json)
    {
        ReadOnlySpan<byte> byteOrderMark = [0xEF, 0xBB, 0xBF];
        if (utf8Json.Span.StartsWith(byteOrderMark))
            utf8Json = utf8Json[byteOrderMark.Length..];
        try
        {
            using var document = JsonDocument.Parse(utf8Json);
            return FromDocument(document);
        }
        catch (JsonException)
        {
            return Faulted;
        }
    }

    private static DatabaseRead FromDocument(JsonDocument document)
    {
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return Faulted;
        var children = new Dictionary<string, DataSnapshot>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            string? text = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString(),
                JsonValueKind.Number => property.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (text is not null)
                children[property.Name] = DataSnapshot.Value(text);
        }
        return new DatabaseRead(DataSnapshot.Node(children));
    }
}
