using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BayRush.Tests.Fixtures;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 and a free port, for download tests: each path answers with a
/// status and a body, hangs without answering, or is unknown (404). It remembers what was asked.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Route> routes = new();
    private readonly ConcurrentQueue<string> requested = new();

    private sealed record Route(int Status, byte[] Body, string ContentType, bool Hang, string? Location = null, int DelayMs = 0, Task? Gate = null);

    public LocalHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyCollection<string> Requested => requested.ToArray();

    public void Serve(string path, string body, int status = 200, string contentType = "application/json") =>
        Serve(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Serve(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        routes[path] = new Route(status, body, contentType, false);

    /// <summary>The path answers like <see cref="Serve(string, string, int, string)"/>, after <paramref name="delayMs"/> of real time.</summary>
    public void ServeSlowly(string path, string body, int delayMs) =>
        routes[path] = new Route(200, Encoding.UTF8.GetBytes(body), "application/json", false, DelayMs: delayMs);

    /// <summary>
    /// The path answers like <see cref="Serve(string, string, int, string)"/> once the returned action is
    /// called, so a test can hold a download back for as long as its game steps take, however loaded the machine.
    /// </summary>
    public Action ServeWhenReleased(string path, string body)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        routes[path] = new Route(200, Encoding.UTF8.GetBytes(body), "application/json", false, Gate: gate.Task);
        return () => gate.TrySetResult();
    }

    /// <summary>The path answers with a redirect to <paramref name="location"/>, taken as it stands.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        routes[path] = new Route(status, Array.Empty<byte>(), "text/plain", false, location);

    /// <summary>The path is accepted and never answered.</summary>
    public void Hang(string path) => routes[path] = new Route(0, Array.Empty<byte>(), "", true);

    /// <summary>An address on which nothing listens (the connection is refused).</summary>
    public static string ClosedPortUrl(string path = "/config.json")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                requested.Enqueue(path);
                if (!routes.TryGetValue(path, out var route))
                    route = new Route(404, Encoding.UTF8.GetBytes("not here"), "text/plain", false);
                if (route.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                if (route.DelayMs > 0)
                    await Task.Delay(route.DelayMs, stop.Token);
                if (route.Gate != null)
                    await route.Gate.WaitAsync(stop.Token);
                string reason = route.Status switch { 200 => "OK", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
                string location = route.Location == null ? "" : $"Location: {route.Location}\r\n";
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {route.Status} {reason}\r\n{location}Content-Type: {route.ContentType}\r\nContent-Length: {route.Body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(route.Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && seen.Length < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
                break;
            seen.Append((char)one[0]);
        }
        var requestLine = seen.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
