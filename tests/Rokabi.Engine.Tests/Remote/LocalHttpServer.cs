using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rokabi.Engine.Tests.Remote;

/// <summary>
/// A real HTTP server on 127.0.0.1 with canned answers per request path. Unknown paths get 404.
/// Requests to a held path wait until the server is disposed, to stand for a server that never answers in time.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();

    public LocalHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Json(string path, string body, int status = 200) =>
        _routes[path] = context => WriteAsync(context, status, Encoding.UTF8.GetBytes(body), chunked: false);

    public void Bytes(string path, byte[] body, bool chunked) =>
        _routes[path] = context => WriteAsync(context, 200, body, chunked);

    /// <summary>Answers with a redirect to <paramref name="location"/> (absolute or relative).</summary>
    public void Redirect(string path, string location, int status = 302) =>
        _routes[path] = context =>
        {
            context.Response.Headers["Location"] = location;
            return WriteAsync(context, status, [], chunked: false);
        };

    /// <summary>Answers after <paramref name="delay"/> of real time, as a distant server would.</summary>
    public void Late(string path, string body, TimeSpan delay) =>
        _routes[path] = async context =>
        {
            await Task.Delay(delay);
            await WriteAsync(context, 200, Encoding.UTF8.GetBytes(body), chunked: false);
        };

    public void Hold(string path) =>
        _routes[path] = async context =>
        {
            await Task.Delay(Timeout.Infinite, _stopping.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            await WriteAsync(context, 200, "{}"u8.ToArray(), chunked: false);
        };

    /// <summary>Answers with the request's query string as the value of "AppId".</summary>
    public void EchoQuery(string path) =>
        _routes[path] = context =>
            WriteAsync(context, 200, Encoding.UTF8.GetBytes($"{{\"AppId\":\"{context.Request.Url!.Query}\"}}"), chunked: false);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var route = _routes.GetValueOrDefault(context.Request.Url!.AbsolutePath);
                    await (route is null ? WriteAsync(context, 404, "{}"u8.ToArray(), chunked: false) : route(context));
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The client gave up on the answer (a capped or timed-out read).
                }
            });
        }
    }

    private static async Task WriteAsync(HttpListenerContext context, int status, byte[] body, bool chunked)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json";
        response.SendChunked = chunked;
        if (!chunked)
            response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Close();
        _stopping.Dispose();
    }
}
