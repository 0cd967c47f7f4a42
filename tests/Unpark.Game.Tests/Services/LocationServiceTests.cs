/*
 * Checks how LocationService settles on a country code, with a loopback HTTP server as the lookup
 * and a headless platform supplying the language and the offline state. The constructor builds a
 * fresh host for each test, and Service points the service at the server before the first frame,
 * because stepping the host is what sends the lookup. Replies arrive from another thread in real
 * time, so StepUntil mixes frames with short sleeps until the service reports itself initialised.
 * A usable answer gives its own country; any other outcome tested here falls back to the one
 * mapped from the system language.
 */
using Unpark.Engine;
using Unpark.Game.Services;
using Unpark.Game.Services.Nubo;

namespace Unpark.Game.Tests.Services;

public sealed class LocationServiceTests : IDisposable
{
    /// <summary>
    /// DE differs from the fallback of each language used with this body (US, JP and FR), so the
    /// resulting code shows whether the answer or the language decided.
    /// </summary>
    const string GermanAnswer = """{"status":"success","country":"Germany","countryCode":"DE","regionName":"Berlin"}""";

    readonly HeadlessHost host;
    readonly MemoryLogSink log = new();
    readonly HeadlessPlatform platform;

    public LocationServiceTests()
    {
        Runtime.Reset();
        host = new HeadlessHost();
        // The cast needs the host to exist already, since creating it is what puts a
        // HeadlessPlatform in Platform.Current.
        platform = (HeadlessPlatform)Platform.Current;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// Relative to a base address that ends in "/", so the server sees the request as "/json/".
    /// </summary>
    const string LOOKUP = "json/";

    /// <summary>A loopback server whose lookup path answers <paramref name="body"/>.</summary>
    static LoopbackServer Answering(string body, int status = 200, double delaySeconds = 0)
    {
        var server = new LoopbackServer();
        server.Answer(LOOKUP, body, status, delaySeconds);
        return server;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or a few real seconds have passed (the answers come from another thread).</summary>
    static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        // Real time is measured because frames can run far faster than the server thread replies;
        // a limit counted in frames could run out too early.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The service as the first frame finds it, asking <paramref name="server"/> (none: the shipped settings).</summary>
    static LocationService Service(LoopbackServer? server = null)
    {
        // Call this before the first host.Step: the address has to be in place when the service
        // sends its first lookup.
        var service = LocationService.Instance!;
        if (server is not null)
        {
            service.serverURL = server.BaseAddress;
            service.functionName = LOOKUP;
        }
        return service;
    }

    /// <summary>
    /// Only the first row takes its country from the answer. The others each spoil one thing: a
    /// status of fail beside a valid code, no status at all, HTTP 503 with a good body, text that
    /// is not JSON, an array at the root, a numeric code, and a reply 30 seconds late. The last
    /// column is a log fragment that tells these paths apart.
    /// </summary>
    [Theory]
    [InlineData("English", 200, GermanAnswer, 0, "DE", "RefeshLocation2:: DE")]
    [InlineData("Japanese", 200, """{"status":"fail","message":"private range","countryCode":"DE"}""", 0, "JP", "RefeshLocation1:: JP")]
    [InlineData("Japanese", 200, """{"country":"Germany","countryCode":"DE"}""", 0, "JP", "RefeshLocation1:: JP")]
    [InlineData("Japanese", 503, GermanAnswer, 0, "JP", "Error While Sending: HTTP 503 Service Unavailable")]
    [InlineData("Japanese", 200, "<html>busy</html>", 0, "JP", "GetLocation error:: ")]
    [InlineData("Japanese", 200, """["DE"]""", 0, "JP", "GetLocation error:: ")]
    [InlineData("Japanese", 200, """{"status":"success","countryCode":7}""", 0, "JP", "GetLocation error:: ")]
    [InlineData("Japanese", 200, GermanAnswer, 30, "JP", "Error While Sending: " + WebRequest.TimeoutError)]
    public void The_lookup_keeps_the_answer_s_country_and_otherwise_the_language_s(
        string language, int status, string body, double delaySeconds, string expected, string line)
    {
        using var server = Answering(body, status, delaySeconds);
        platform.SystemLanguage = language;
        // Half a second makes the row with the 30-second delay time out well inside StepUntil's
        // limit of 10 seconds.
        WebRequest.DefaultTimeout = 0.5f;
        var service = Service(server);

        // After one frame the lookup is still pending and GetCountryCode answers from the
        // language: the English row reads US here and DE once the reply is in.
        host.Step();
        Assert.False(service.isInit);
        Assert.Equal(ISystemLanguageExtensions.ToCountryCode(language), service.GetCountryCode());

        Assert.True(StepUntil(host, () => service.isInit));
        Assert.Equal(expected, service.countryCode);
        Assert.Equal(expected, service.GetCountryCode());
        // Exactly one request is expected in the failing rows too, so a failed lookup is not
        // retried before the service counts as initialised.
        Assert.Equal(["GET /json/"], server.Requests);
        Assert.True(log.Contains(line), $"no line \"{line}\"");
    }

    [Fact]
    public void With_no_address_configured_the_language_decides_at_once()
    {
        platform.SystemLanguage = "German";
        var service = Service();
        Assert.Equal("", service.serverURL);

        // A single frame is enough, as there is no reply to wait for.
        host.Step();

        Assert.True(service.isInit);
        Assert.Equal("DE", service.countryCode);
    }

    [Fact]
    public void An_offline_english_device_is_in_the_US_once_the_lookup_failed_at_once()
    {
        // The server holds a good German answer, so ending with US and an empty request list
        // proves that it was not contacted.
        using var server = Answering(GermanAnswer);
        platform.Offline = true;
        var service = Service(server);

        host.Step();

        Assert.True(service.isInit);
        Assert.Equal("US", service.GetCountryCode());
        Assert.Empty(server.Requests);
        Assert.True(log.Contains("Error While Sending: " + WebRequest.OfflineError));
    }

    [Fact]
    public void Later_lookups_answer_on_the_main_thread_and_leave_the_service_as_it_was()
    {
        using var server = Answering(GermanAnswer);
        platform.SystemLanguage = "French";
        var service = Service(server);
        Assert.True(StepUntil(host, () => service.isInit));

        const string Italian = """{"status":"success","countryCode":"IT"}""";
        // Replaces the answer for the same path while the server keeps running; the next request
        // gets IT.
        server.Answer(LOOKUP, Italian);
        var answers = new List<(string Code, int Thread)>();
        service.GetLocation((string code) => answers.Add((code, Environment.CurrentManagedThreadId)));
        Assert.True(StepUntil(host, () => answers.Count == 1));
        // With HTTP 500 the callback still runs, and receives FR from the language rather than the
        // DE already stored in the service.
        server.Answer(LOOKUP, Italian, status: 500);
        service.GetLocation((string code) => answers.Add((code, Environment.CurrentManagedThreadId)));
        Assert.True(StepUntil(host, () => answers.Count == 2));
        // Once initialised, this call sends nothing: the three requests counted below are the
        // first lookup and the two GetLocation calls.
        service.RefeshLocation();
        host.Step(5);

        // The test thread is the one that steps the host, so matching ids show that the callbacks
        // ran inside a frame and not on a network thread.
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("IT", main), ("FR", main)], answers);
        Assert.Equal("DE", service.countryCode);
        Assert.Equal(3, server.Requests.Count);
    }

    /// <summary>
    /// Some pairs are not the obvious ones, such as Dutch with BE and Basque with US. Hindi is not
    /// in the mapping and so gets the same US as Unknown.
    /// </summary>
    [Theory]
    [InlineData("English", "US")]
    [InlineData("Dutch", "BE")]
    [InlineData("Basque", "US")]
    [InlineData("Catalan", "ES")]
    [InlineData("Chinese (traditional)", "CN")]
    [InlineData("Afrikaans", "ZA")]
    [InlineData("Belarusian", "BY")]
    [InlineData("Hebrew", "IL")]
    [InlineData("Bulgarian", "BG")]
    [InlineData("Czech", "CZ")]
    [InlineData("Faroese", "FO")]
    [InlineData("Greek", "GR")]
    [InlineData("Serbo-Croatian", "RS")]
    [InlineData("Unknown", "US")]
    [InlineData("Hindi", "US")]
    [InlineData("", "US")]
    public void Each_language_has_its_country_and_a_language_not_listed_counts_as_unknown(string language, string code)
    {
        Assert.Equal(code, ISystemLanguageExtensions.ToCountryCode(language));
    }
}
