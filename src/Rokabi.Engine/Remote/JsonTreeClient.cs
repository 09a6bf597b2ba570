using System.Net.Http.Headers;
using Rokabi.Engine.Platform;

namespace Rokabi.Engine.Remote;

/// <summary>
/// Client for the common REST form of hosted JSON-tree databases: reading the node at
/// <c>path</c> is a GET of <c>&lt;address&gt;/&lt;path&gt;.json</c>. A <c>file:</c> address reads
/// <c>&lt;directory&gt;/&lt;path&gt;.json</c> from disk instead (a regular file only), which serves bundled
/// defaults and tests. Every read completes exactly once, within its deadline, whatever goes wrong; redirects
/// are followed only to the same scheme, host and port, at most <see cref="MaxRedirects"/> times.
/// </summary>
public sealed class JsonTreeClient(JsonTreeOptions? options = null) : IJsonTreeClient
{
    public const int MaxRedirects = 3;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Redirects are followed here, so that one to another host or scheme faults the read.
        AllowAutoRedirect = false,
    })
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

        /// <summary>The read's outcome; never throws, and is done by the deadline even if the source blocks.</summary>
        public async Task<DatabaseRead> ReadAsync(string path)
        {
            if (root is null || SplitPath(path) is not { } segments)
                return DatabaseRead.Faulted;
            using var deadline = new CancellationTokenSource(options.Timeout);
            try
            {
                // A file read runs on its own pool task, so a source that blocks cannot hold the read past its deadline.
                var reading = root.IsFile
                    ? Task.Run(() => ReadFile(root, segments, options.MaxResponseBytes))
                    : ReadHttpAsync(root, segments, options.MaxResponseBytes, deadline.Token);
                var body = await reading.WaitAsync(deadline.Token).ConfigureAwait(false);
                return body is null ? DatabaseRead.Faulted : DatabaseRead.FromJson(body.Value);
            }
            // Whatever the failure (network, protocol, file, a redirect of a kind the handler refuses), the read faults.
            catch (Exception)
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
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is 301 or 302 or 303 or 307 or 308)
            {
                if (redirects == MaxRedirects || response.Headers.Location is not { } location) return null;
                var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                // The answer must come from where the read was sent: same scheme, host and port.
                if (Uri.Compare(next, root, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
                    return null;
                target = next;
                continue;
            }
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > maxBytes)
                return null;
            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
                return await ReadBoundedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
        }
    }

    private static ReadOnlyMemory<byte>? ReadFile(Uri root, string[] segments, long maxBytes)
    {
        var directory = Path.GetFullPath(root.LocalPath);
        var file = Path.GetFullPath(Path.Combine(directory, Path.Combine(segments) + ".json"));
        if (!file.StartsWith(Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return BoundedFile.TryReadRegular(file, (int)Math.Min(maxBytes, int.MaxValue - 1), out var bytes) == BoundedRead.Read ? bytes : null;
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
