namespace Rokabi.Engine.Remote;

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
