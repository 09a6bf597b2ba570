namespace Rokabi.Engine.Remote;

/// <summary>Limits for one database read.</summary>
public sealed record JsonTreeOptions
{
    public static readonly JsonTreeOptions Default = new();

    /// <summary>Longest time a whole read (connect, headers and body) may take before it faults.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Largest response body accepted; anything longer faults the read.</summary>
    public long MaxResponseBytes { get; init; } = 1024 * 1024;
}
