using System.Net.Http.Headers;

namespace Rokabi.Engine.Remote;

/// <summary>
/// Client for the common REST form of hosted JSON-tree databases: reading the node at
/// <c>path</c> is a GET of <c>&lt;address&gt;/&lt;path&gt;.json</c>. A <c>file:</c> address reads
/// <c>&lt;directory&gt;/&lt;path&gt;.json</c> from disk instead, which serves bundled defaults and tests.
/// </summary>
public sealed class JsonTreeClient(JsonTreeOptions? options = null) : IJsonTreeClient
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Each read carries its own deadline from its options.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly JsonTreeOptions _options = options ?? JsonTreeOptions.Default;

    public IJsonTreeDatabase Open(string? address)
    {
        // The scheme must be written out: a bare rooted path is not taken as a file address.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var root) || !address.StartsWith(root.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return new Database(null, _options);
        return new Database(root.Scheme is "https" or "http" or "file" ? root : null, _options);
    }

    private sealed class Database(Uri? root, JsonTreeOptions options) : IJsonTreeDatabase
    {
        public IDatabaseReference Reference(string path) => new Reference(this, path);

        public async Task<DatabaseRead> ReadAsync(string path)
        {
            if (root is null || SplitPath(path) is not { } segments)
                return DatabaseRead.Faulted;
            using var deadline = new CancellationTokenSource(options.Timeout);
            try
            {
                var body = root.IsFile
                    ? await ReadFileAsync(root, segments, options.MaxResponseBytes, deadline.Token).ConfigureAwait(false)
                    : await ReadHttpAsync(root, segments, options.MaxResponseBytes, deadline.Token).ConfigureAwait(false);
                return body is null ? DatabaseRead.Faulted : DatabaseRead.FromJson(body.Value);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException)
            {
                return DatabaseRead.Faulted;
            }
        }
    }

    private sealed class Reference(Database database, string path) : IDatabaseReference
    {
        public void ReadOnce(Action<DatabaseRead> completion) =>
            _ = Task.Run(async () => completion(await database.ReadAsync(path).ConfigureAwait(false)));
    }

    /// <summary>The path's segments, or null when one is empty, a dot segment, or holds a separator.</summary>
    private static string[]? SplitPath(string path)
    {
        var segments = path.Split('/');
        foreach (var segment in segments)
        {
            if (segment is "" or "." or ".." || segment.AsSpan().IndexOfAny('\\', '\0') >= 0)
                return null;
        }
        return segments;
    }

    private static async Task<ReadOnlyMemory<byte>?> ReadHttpAsync(Uri root, string[] segments, long maxBytes, CancellationToken cancel)
    {
        var escaped = string.Join('/', segments.Select(Uri.EscapeDataString));
        var target = new Uri($"{root.GetLeftPart(UriPartial.Path).TrimEnd('/')}/{escaped}.json{root.Query}");
        using var request = new HttpRequestMessage(HttpMethod.Get, target);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > maxBytes)
            return null;
        var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
            return await ReadBoundedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
    }

    private static async Task<ReadOnlyMemory<byte>?> ReadFileAsync(Uri root, string[] segments, long maxBytes, CancellationToken cancel)
    {
        var directory = Path.GetFullPath(root.LocalPath);
        var file = Path.GetFullPath(Path.Combine(directory, Path.Combine(segments) + ".json"));
        if (!file.StartsWith(Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
        await using (stream.ConfigureAwait(false))
            return stream.Length > maxBytes ? null : await ReadBoundedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
    }

    /// <summary>The whole stream, or null as soon as it runs past <paramref name="maxBytes"/>.</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBoundedAsync(Stream stream, long maxBytes, CancellationToken cancel)
    {
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes)
                return null;
            body.Write(buffer, 0, read);
        }
        return body.GetBuffer().AsMemory(0, (int)body.Length);
    }
}
