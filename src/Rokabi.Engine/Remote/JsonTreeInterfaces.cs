namespace Rokabi.Engine.Remote;

/// <summary>Opens hosted databases; the world's default is <see cref="JsonTreeClient"/>, tests give a fake.</summary>
public interface IJsonTreeClient
{
    /// <summary>
    /// The database at an <c>https:</c>, <c>http:</c> or <c>file:</c> address. Never throws:
    /// a missing or unusable address gives a database whose every read faults.
    /// </summary>
    IJsonTreeDatabase Open(string? address);
}

/// <summary>A hosted JSON-tree database: every node has an address made of a path under the database root.</summary>
public interface IJsonTreeDatabase
{
    /// <summary>The node at a slash-separated path such as "ads".</summary>
    IDatabaseReference Reference(string path);
}

/// <summary>One node of a database.</summary>
public interface IDatabaseReference
{
    /// <summary>
    /// Reads the node once in the background and hands the outcome to <paramref name="completion"/>,
    /// which runs exactly once, possibly on a thread-pool thread.
    /// </summary>
    void ReadOnce(Action<DatabaseRead> completion);
}
