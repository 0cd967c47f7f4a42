using System.Net;

namespace Unpark.Engine;

/// <summary>
/// One HTTP GET, run off the main thread. Nothing is called back: the main thread polls
/// <see cref="IsDone"/> (a routine's <see cref="WaitUntil"/>) and then reads <see cref="Error"/>
/// or <see cref="Body"/>, so answers always reach game code on the main thread.
/// </summary>
/// <remarks>
/// Only absolute http and https addresses are fetched, and only with GET. The whole body is
/// read before the request counts as done; redirects are followed (never from https to http).
/// </remarks>
public sealed class HttpGet : IDisposable
{
    /// <summary>The timeout of a request that names none of its own, in seconds.</summary>
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>The error of a request that ran past its timeout.</summary>
    public const string TimeoutError = "Request timeout";

    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        // Each request brings its own timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource cancel = new();
    volatile bool done;
    string? error;
    byte[]? body;
    int statusCode;

    HttpGet() { }

    /// <summary>True once the request has ended, with a body or an error.</summary>
    public bool IsDone => done;

    /// <summary>Why the request failed (a network error, "HTTP/1.1 404 Not Found", <see cref="TimeoutError"/>), or null.</summary>
    public string? Error => done ? error : null;

    /// <summary>The response body of a request that succeeded (possibly empty), else null.</summary>
    public byte[]? Body => done ? body : null;

    /// <summary>The HTTP status of the response, or 0 when none came.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>
    /// Starts a GET of <paramref name="uri"/> that fails after <paramref name="timeoutSeconds"/>
    /// (<see cref="DefaultTimeoutSeconds"/> when not positive). An address that is not absolute
    /// http or https fails at once.
    /// </summary>
    public static HttpGet Start(string? uri, int timeoutSeconds)
    {
        var request = new HttpGet();
        if (!Platform.IsWebAddress(uri))
        {
            request.Finish(null, $"\"{uri}\" is not an http or https address", 0);
            return request;
        }
        var timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds);
        _ = request.Run(new Uri(uri!), timeout);
        return request;
    }

    async Task Run(Uri uri, TimeSpan timeout)
    {
        byte[]? received = null;
        string? failure = null;
        int status = 0;
        try
        {
            cancel.CancelAfter(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                received = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            else
                failure = $"HTTP/{response.Version.ToString(2)} {status} {ReasonOf(response)}";
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            failure = TimeoutError;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            failure = e.Message;
        }
        Finish(received, failure, status);
    }

    static string ReasonOf(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)response.StatusCode).ToString() : response.ReasonPhrase;

    void Finish(byte[]? received, string? failure, int status)
    {
        body = failure is null ? received ?? [] : null;
        error = failure;
        statusCode = status;
        done = true;  // volatile: the fields above are visible to whoever sees this
    }

    /// <summary>Ends a request still running (it fails as timed out) and releases what it holds.</summary>
    public void Dispose()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        if (done) cancel.Dispose();
    }
}
