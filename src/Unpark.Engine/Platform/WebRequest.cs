using System.Net.Http;
using System.Text;

namespace Unpark.Engine;

/// <summary>
/// One HTTP GET, the only kind of request the engine makes. It runs off the main thread; a
/// routine yields <see cref="UntilDone"/> and reads the answer on the main thread once
/// <see cref="IsDone"/>. Every request ends: a caller that gives no timeout gets
/// <see cref="DefaultTimeout"/>.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Seconds a request may take when its caller sets no limit, after an engine reset.</summary>
    public const float StandardTimeout = 30f;

    /// <summary>The text of <see cref="Error"/> when the time ran out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>The text of <see cref="Error"/> when the platform reports no network at all.</summary>
    public const string OfflineError = "No network";

    // One client for the process: redirects and connections are pooled. Its own limit is off;
    // each request carries its own.
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    static float defaultTimeout = StandardTimeout;

    volatile bool isDone;
    WaitUntil? untilDone;

    WebRequest(string url) => Url = url;

    /// <summary>Seconds of real time a request may take when its caller gives no timeout of its own.</summary>
    public static float DefaultTimeout
    {
        get => defaultTimeout;
        set => defaultTimeout = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a timeout is a positive number of seconds");
    }

    public string Url { get; }

    /// <summary>True once the answer, an error or the timeout has arrived.</summary>
    public bool IsDone => isDone;

    /// <summary>Null on success; else what went wrong (no connection, "HTTP 404 Not Found", <see cref="TimeoutError"/>).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as received (also of an HTTP error); empty when none came.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Yield this in a routine to resume once the request is done.</summary>
    public WaitUntil UntilDone => untilDone ??= new WaitUntil(() => isDone);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/>
    /// of real time (0 or less: <see cref="DefaultTimeout"/>). Anything but an absolute http or
    /// https address is done at once with an error, and so is every request while the platform
    /// reports no network.
    /// </summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0f)
    {
        var request = new WebRequest(url ?? "");
        if (!Platform.IsWebAddress(url))
        {
            request.Finish(0, [], $"not a web address: \"{url}\"");
            return request;
        }
        if (Platform.Reachability == NetworkReachability.NotReachable)
        {
            request.Finish(0, [], OfflineError);
            return request;
        }
        float timeout = timeoutSeconds > 0f && float.IsFinite(timeoutSeconds) ? timeoutSeconds : defaultTimeout;
        _ = request.Send(TimeSpan.FromSeconds(timeout));
        return request;
    }

    async Task Send(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(Url, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            Finish(code, body, response.IsSuccessStatusCode ? null : $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Finish(0, [], TimeoutError);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Finish(0, [], e.Message);
        }
    }

    void Finish(int code, byte[] body, string? error)
    {
        ResponseCode = code;
        Data = body;
        Error = error;
        isDone = true; // last: a reader that sees it done sees the rest
    }

    static WebRequest() => ProcessState.OnReset(Reset);

    static void Reset() => defaultTimeout = StandardTimeout;
}
