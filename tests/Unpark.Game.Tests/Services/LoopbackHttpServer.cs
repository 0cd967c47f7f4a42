/*
 * Serves one configurable reply to whatever HTTP request reaches a free loopback port. The
 * constructor starts the listener and then an accept loop, which hands each request to a task of
 * its own, so a delayed reply does not hold up the next request. Status, Body and Delay are read
 * while answering, so a test can change them between requests. Dispose cancels pending delays and
 * closes the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Unpark.Engine;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// A small HTTP server of the test's own on 127.0.0.1 and a free port. Every request gets
/// <see cref="Status"/> and <see cref="Body"/>, after <see cref="Delay"/>; the requests are
/// kept as "METHOD /path".
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stopping = new();
    readonly Task serving;

    public LoopbackHttpServer(int status = 200, string body = "", double delaySeconds = 0)
    {
        Status = status;
        Body = body;
        Delay = TimeSpan.FromSeconds(delaySeconds);
        // FreePort releases the port before the listener takes it, so another process may grab it
        // in between. Attempts 0 to 4 swallow the failure and pick a new port; a failure on
        // attempt 5, the sixth try, goes to the caller.
        for (int attempt = 0; ; attempt++)
        {
            Url = $"http://127.0.0.1:{FreePort()}/";
            // Removes the prefix of a failed attempt, so that only the current address is
            // registered.
            listener.Prefixes.Clear();
            listener.Prefixes.Add(Url);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        serving = Task.Run(Serve);
    }

    /// <summary>The server's address, ending in "/".</summary>
    public string Url { get; }

    /// <summary>
    /// Volatile because the test thread writes it while pool threads read it.
    /// </summary>
    public volatile int Status;
    public volatile string Body;
    public TimeSpan Delay;

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port, which is read back before the
    /// probe lets go of it.
    /// </summary>
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            // GetContextAsync takes no cancellation token; closing the listener makes it throw,
            // and that is the normal way out of the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        // Recorded before the delay, so a request the client gives up on is still listed.
        Requests.Enqueue($"{context.Request.HttpMethod} {context.Request.RawUrl}");
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stopping.Token);
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            context.Response.ContentType = "application/json";
            // The length counts encoded bytes, which can be more than the characters in Body.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, stopping.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException) { }
    }

    /// <summary>Runs frames of <paramref name="host"/> until <paramref name="condition"/> holds or a few real seconds have passed.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        // Cancelling first wakes delayed answers, and closing then releases the pending accept.
        // The wait for the loop is bounded at two seconds, and the token source goes last because
        // the loop reads it.
        stopping.Cancel();
        listener.Close();
        try { serving.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        stopping.Dispose();
    }
}
