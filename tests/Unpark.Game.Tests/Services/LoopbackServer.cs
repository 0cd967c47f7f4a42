/*
 * Serves canned HTTP replies per path on a free loopback port. The constructor starts listening
 * and launches an accept loop that gives each request its own task. Answer fills a table that
 * those tasks consult, so replies can be added or replaced while the server runs. The table and
 * the request list are shared between the test thread and pool threads, and each is guarded by a
 * lock on itself.
 */
using System.Net;
using System.Net.Sockets;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port. Each path answers with the status, body and
/// delay set for it (404 for paths it does not know); the requests it saw are kept in order.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Keyed by the path with its leading slash, as it appears in the request line.
    /// </summary>
    readonly Dictionary<string, (int Status, byte[] Body, TimeSpan Delay)> answers = [];
    readonly List<string> requests = [];
    readonly CancellationTokenSource stop = new();

    public string BaseAddress { get; }

    public LoopbackServer()
    {
        BaseAddress = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(BaseAddress);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path) => BaseAddress + path;

    public void Answer(string path, string body, int status = 200, double delaySeconds = 0) =>
        Answer(path, System.Text.Encoding.UTF8.GetBytes(body), status, delaySeconds);

    public void Answer(string path, byte[] body, int status = 200, double delaySeconds = 0)
    {
        // A path is given without its leading slash: "json/" is stored as "/json/". A second call
        // for the same path replaces the first.
        lock (answers) answers["/" + path] = (status, body, TimeSpan.FromSeconds(delaySeconds));
    }

    /// <summary>"METHOD /path" of every request so far.</summary>
    public List<string> Requests
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while further requests
        // arrive.
        get { lock (requests) return [.. requests]; }
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes this pending call throw, which ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Respond(context));
        }
    }

    async Task Respond(HttpListenerContext context)
    {
        // RawUrl keeps any query string, so a path requested with a query matches only if it was
        // registered with that query.
        string path = context.Request.RawUrl ?? "/";
        lock (requests) requests.Add(context.Request.HttpMethod + " " + path);
        (int Status, byte[] Body, TimeSpan Delay) answer;
        // The reply is fixed here, before its delay: replacing the answer during the wait affects
        // only later requests.
        lock (answers) answer = answers.TryGetValue(path, out var known) ? known : (404, [], TimeSpan.Zero);
        try
        {
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, stop.Token);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentLength64 = answer.Body.Length;
            await context.Response.OutputStream.WriteAsync(answer.Body, stop.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException) { }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel comes before Close so that delayed replies stop waiting at once instead of
        // sleeping out their delay.
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}
