/*
 * Covers AnalyticService: which events reach the engine's analytics, the list of once-only events
 * kept across runs, the queues of failed events and the formatting of names. Each test works on a
 * temporary data folder of its own, and Restart starts another host on that folder, so what the
 * service still knows afterwards was read from disk. Sent events are read back from
 * Analytics.Events, which starts over with each run.
 */
using Unpark.Engine;
using Unpark.Game.Services;
using Unpark.Game.Services.Nubo;

namespace Unpark.Game.Tests.Services;

public sealed class AnalyticServiceTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-analytics-").FullName;
    readonly MemoryLogSink log = new();
    /// <summary>
    /// Replaced by Restart in the middle of a test; Dispose ends whichever host is current.
    /// </summary>
    HeadlessHost host;

    public AnalyticServiceTests()
    {
        host = Start();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
        // The folder goes last, because disposing the host can still write the once-only list into
        // it.
        Directory.Delete(dataDir, recursive: true);
    }

    HeadlessHost Start()
    {
        Runtime.Reset();
        return new HeadlessHost(new HostOptions { DataDir = dataDir });
    }

    /// <summary>A new run on the same data; a killed process never gets to quit.</summary>
    void Restart(bool killed)
    {
        // Disposing the host is the quit, at which the once-only list is stored. A killed run
        // skips it and keeps only what was stored earlier.
        if (!killed) host.Dispose();
        host = Start();
    }

    /// <summary>
    /// Looked up at each use, so that after Restart the tests talk to the service of the new run.
    /// </summary>
    static AnalyticService Service => AnalyticService.Instance!;

    static Dictionary<string, object?> Parameters(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    static List<string> Sent => [.. Analytics.Events.Select(e => e.Name)];

    [Theory]
    [InlineData(ANALYTIC_MODULE.ALL, true)]
    [InlineData(ANALYTIC_MODULE.ENGINE_ANALYTICS, true)]
    [InlineData(ANALYTIC_MODULE.ENGINE_ANALYTICS | ANALYTIC_MODULE.SOCIAL, true)]
    [InlineData(ANALYTIC_MODULE.MOBILE_ANALYTICS | ANALYTIC_MODULE.ATTRIBUTION, false)]
    [InlineData(ANALYTIC_MODULE.SOCIAL, false)]
    [InlineData(ANALYTIC_MODULE.NONE, false)]
    public void An_event_is_logged_with_its_parameters_and_reaches_only_the_engine_s_analytics(ANALYTIC_MODULE type, bool sent)
    {
        Service.LogEvent("level_end", Parameters(("level", 12), ("result", "win"), ("bonus", null)), type);

        // The log line is written whatever the type is. Each parameter takes a line of its own,
        // and a null value is written as nothing after the colon.
        Assert.True(log.Contains("[LogEvent]: level_end\nlevel: 12\nresult: win\nbonus: \n"));
        if (!sent)
        {
            Assert.Empty(Analytics.Events);
            return;
        }
        var reached = Assert.Single(Analytics.Events);
        Assert.Equal("level_end", reached.Name);
        Assert.Equal([new("level", 12), new("result", "win"), new("bonus", null)], reached.Data);
    }

    [Fact]
    public void Without_the_debug_switch_nothing_is_logged_by_the_front_and_no_parameters_give_an_empty_list()
    {
        // NONE is logged but sent nowhere, so the single event found at the end is "silent": the
        // switch turns off the log line and not the sending.
        Service.LogEvent("quiet", null, ANALYTIC_MODULE.NONE);
        Service.isShowDebugLog = false;
        Service.LogEvent("silent", null, ANALYTIC_MODULE.ALL);

        Assert.True(log.Contains("[LogEvent]: quiet\n"));
        Assert.False(log.Contains("[LogEvent]: silent"));
        Assert.Empty(Assert.Single(Analytics.Events).Data);
    }

    [Theory]
    [InlineData("paused, then killed")]
    [InlineData("quit")]
    public void A_once_only_event_is_sent_once_and_stays_sent_after_a_restart(string leaving)
    {
        Service.LogEventOneTime("tutorial_done", null, ANALYTIC_MODULE.ALL);
        Service.LogEventOneTime("tutorial_done", null, ANALYTIC_MODULE.ALL);
        Service.LogEventOneTime("first_win", null, ANALYTIC_MODULE.ALL);
        Assert.Equal(["tutorial_done", "first_win"], Sent);

        bool killed = leaving != "quit";
        if (killed)
        {
            Runtime.NotifyPause(false);
            // Coming back from a pause stores nothing; only going into one does. That is why the
            // killed run needs the second call to keep its list.
            Assert.Equal("", KeyValueStore.GetString(AnalyticService.EVENT_CACHE_LOCAL_KEY));
            Runtime.NotifyPause(true);
        }
        Restart(killed);
        // The names are stored in the order first sent, and the repeated one appears once.
        Assert.Equal("""{"eventNames":["tutorial_done","first_win"]}""", KeyValueStore.GetString(AnalyticService.EVENT_CACHE_LOCAL_KEY));

        Service.LogEventOneTime("first_win", null, ANALYTIC_MODULE.ALL);
        Service.LogEventOneTime("tutorial_done", null, ANALYTIC_MODULE.ALL);
        Service.LogEventOneTime("store_opened", null, ANALYTIC_MODULE.ALL);
        // The two names from the earlier run are held back by the stored list, and only the new
        // one goes out.
        Assert.Equal(["store_opened"], Sent);
    }

    /// <summary>
    /// Text that is not JSON, a string in place of the list, a null list and a null document must
    /// each end in a usable empty list, not in an exception or a null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"eventNames":"first_win"}""")]
    [InlineData("""{"eventNames":null}""")]
    [InlineData("null")]
    public void An_unreadable_once_only_list_starts_over_empty(string stored)
    {
        KeyValueStore.SetString(AnalyticService.EVENT_CACHE_LOCAL_KEY, stored);

        // The service was already running when the text was stored, so Init is called to read the
        // key again.
        Service.Init();
        Service.LogEventOneTime("first_win", null, ANALYTIC_MODULE.ENGINE_ANALYTICS);
        Service.LogEventOneTime("first_win", null, ANALYTIC_MODULE.ENGINE_ANALYTICS);

        Assert.Equal(["first_win"], Sent);
        Assert.Equal(["first_win"], Service.eventCacher!.eventNames);
    }

    /// <summary>
    /// The type is compared as a whole and not flag by flag: SOCIAL alone is queued, but two back
    /// ends together, or ALL, match no queue and the event is not kept.
    /// </summary>
    [Theory]
    [InlineData(ANALYTIC_MODULE.MOBILE_ANALYTICS, 1, 0, 0)]
    [InlineData(ANALYTIC_MODULE.ATTRIBUTION, 0, 1, 0)]
    [InlineData(ANALYTIC_MODULE.SOCIAL, 0, 0, 1)]
    [InlineData(ANALYTIC_MODULE.MOBILE_ANALYTICS | ANALYTIC_MODULE.ATTRIBUTION, 0, 0, 0)]
    [InlineData(ANALYTIC_MODULE.ENGINE_ANALYTICS, 0, 0, 0)]
    [InlineData(ANALYTIC_MODULE.ALL, 0, 0, 0)]
    public void A_failed_event_is_kept_only_for_the_one_back_end_its_type_names(ANALYTIC_MODULE type, int mobile, int attribution, int social)
    {
        var service = Service;
        service.StoreFailedEvent(new AnalyticService.AnalycticEventData { eventName = "purchase", type = type });

        Assert.Equal((mobile, attribution, social),
            (service.mobileAnalyticsEventQueue.Count, service.attributionEventQueue.Count, service.socialEventQueue.Count));

        // Resending empties the two queues, and the event does not turn up in the engine's
        // analytics on the way.
        service.ReSendEventFailedMobileAnalyticsEventQueue();
        service.ReSendEventFailedAttributionEventQueue();
        Assert.Empty(service.mobileAnalyticsEventQueue);
        Assert.Empty(service.attributionEventQueue);
        Assert.Empty(Analytics.Events);
    }

    /// <summary>
    /// An underscore goes in only between a letter from a to z and a capital, and then everything
    /// is lowered. URLPath has no such pair, in level2Index a digit stands before the capital, and
    /// é is outside a to z, so these stay in one piece.
    /// </summary>
    [Theory]
    [InlineData("levelIndex", "level_index")]
    [InlineData("winCoinAmount", "win_coin_amount")]
    [InlineData("already_lower", "already_lower")]
    [InlineData("URLPath", "urlpath")]
    [InlineData("LevelIndex", "level_index")]
    [InlineData("level2Index", "level2index")]
    [InlineData("caféBar", "cafébar")]
    [InlineData("", "")]
    public void FormatParameter_splits_camel_case_words_with_underscores(string text, string formatted)
    {
        Assert.Equal(formatted, AnalyticsParameterFormatter.FormatParameter(text));
    }

    /// <summary>
    /// Each space or dash becomes an underscore of its own, so runs keep their length: two spaces
    /// give two underscores. A tab is not replaced.
    /// </summary>
    [Theory]
    [InlineData("level-up bonus", "level_up_bonus")]
    [InlineData("a  b--c", "a__b__c")]
    [InlineData("tab\there", "tab\there")]
    [InlineData("plain", "plain")]
    public void ValidateMobileAnalyticsName_turns_blanks_and_dashes_into_underscores(string input, string valid)
    {
        Assert.Equal(valid, AnalyticService.ValidateMobileAnalyticsName(input));
    }
}
