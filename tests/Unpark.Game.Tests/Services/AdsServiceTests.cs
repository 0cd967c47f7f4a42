/*
 * Drives AdsService over two fake networks that write down each request, with time moved by hand
 * in half-second frames. The constructor resets the runtime, starts a host, takes the service
 * instance and gives it its networks. A test then chooses what the fakes answer, calls Init, which
 * starts the interval clock, and steps the host between requests. What reached a network is read
 * from its Asked list. The last tests look at the version-dependent configuration and need no
 * network.
 */
using Unpark.Engine;
using Unpark.Game.Services;
using Unpark.Game.Services.Nubo;

namespace Unpark.Game.Tests.Services;

/// <summary>An ad network that shows when told to and keeps what it was asked.</summary>
public sealed class FakeAdNetwork : AdsBase
{
    /// <summary>
    /// One switch answers interstitial shows, rewarded shows and the rewarded cache question. A
    /// show is recorded before it is answered, so a network that refuses still appears in Asked.
    /// </summary>
    public bool HasAds = true;
    public bool HasBanner;
    public readonly List<string> Asked = [];
    public int Inits;

    public override void Init() => Inits++;
    public override AdsData Interstitial_Request() => new("interstitial", "", null);
    public override bool Interstitial_Show(AdsData data) { Asked.Add("interstitial " + data.placement); return HasAds; }
    public override AdsData Rewarded_Request() => new("rewarded", "", null);
    public override bool Rewarded_Show(AdsData data) { Asked.Add("rewarded " + data.placement); return HasAds; }
    public override bool Rewarded_HasCache() => HasAds;
    public override bool Banner_Show() { Asked.Add("banner"); return HasBanner; }
    public override void Banner_Hide() => Asked.Add("banner hidden");
}

public sealed class AdsServiceTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryLogSink log = new();
    readonly AdsService service;
    readonly FakeAdNetwork first, second;

    public AdsServiceTests()
    {
        Runtime.Reset();
        // Half a second is exact in binary, so whole-second steps land on the interval limits
        // without rounding: 5 seconds are 10 frames.
        host = new HeadlessHost(new HostOptions { FrameDelta = 0.5 });
        Log.AddSink(log);
        service = AdsService.Instance!;
        var networks = new GameObject("networks");
        first = networks.AddComponent<FakeAdNetwork>();
        second = networks.AddComponent<FakeAdNetwork>();
        // The null entry makes each test that walks the networks also check that an empty slot is
        // passed over.
        service.adsItems = [first, null, second];
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// The id gets a prefix so that an assertion can tell it from the placement: "video" has the id
    /// "ad-video".
    /// </summary>
    static AdsData Placement(string name) => new("ad-" + name, name, null);

    [Fact]
    public void Interstitials_are_at_least_the_interval_apart_and_the_first_network_that_shows_one_ends_the_search()
    {
        // With an interval of 5, "a" comes at 5 s, is refused by the first network and shown by
        // the second. "b" at 5 s and "c" at 9 s are too soon and reach no network. "d" at 10 s is
        // exactly one interval after "a" and is shown by the first network, so the second is not
        // asked. "e" follows at the same moment and is held back.
        first.HasAds = false;
        service.Init(true, 5f);
        host.StepSeconds(5);

        service.Interstitial_Show(Placement("a"));
        service.Interstitial_Show(Placement("b"));
        host.StepSeconds(4);
        service.Interstitial_Show(Placement("c"));
        host.StepSeconds(1);
        first.HasAds = true;
        service.Interstitial_Show(Placement("d"));
        service.Interstitial_Show(Placement("e"));

        Assert.Equal(["interstitial a", "interstitial d"], first.Asked);
        Assert.Equal(["interstitial a"], second.Asked);
    }

    [Fact]
    public void No_interstitial_in_the_first_interval_after_start_nor_in_debug_mode_nor_with_ads_off()
    {
        service.Init(true, 2f);
        service.Interstitial_Show(Placement("too early"));
        // From here the interval has passed, so "debug" and "off" can be stopped only by their own
        // conditions. No time passes before "shown", which proves that a held-back request does
        // not restart the interval.
        host.StepSeconds(2);
        service.DebugMode = static () => true;
        service.Interstitial_Show(Placement("debug"));
        service.DebugMode = null;
        service.IsEnableAds = false;
        service.Interstitial_Show(Placement("off"));
        service.Banner_Show();
        service.IsEnableAds = true;
        service.Interstitial_Show(Placement("shown"));

        Assert.Equal(["interstitial shown"], first.Asked);
    }

    [Fact]
    public void Init_with_ads_off_leaves_the_service_waiting_and_a_later_one_wires_each_network_once()
    {
        // Held in a local so that the check further down can ask whether the network received this
        // very delegate.
        Func<bool> request = static () => true;
        service.ShouldRequest = request;
        service.Init(false, 3f);
        Assert.False(service.inited);
        // Both settings are stored even though the networks are left alone.
        Assert.Equal((false, 3f), (service.IsEnableAds, service.AdsInterval));
        Assert.Equal(0, first.Inits);

        service.Init(true, 1f);
        // Once the service is inited, another Init changes nothing: the interval stays 1 instead
        // of becoming 9, and the networks are not initialised again.
        service.Init(true, 9f);
        Assert.True(service.inited);
        Assert.Equal((true, 1f), (service.IsEnableAds, service.AdsInterval));
        Assert.Equal((1, 1), (first.Inits, second.Inits));
        Assert.Same(request, second.ShouldRequest);
        Assert.True(log.Contains("-----> AdsManager Inited!"));

        var heard = new List<(ADS_EVENT, string)>();
        service.OnAdsEvent = (e, d) => heard.Add((e, d.id));
        // Of the four events that follow only this one is heard. The others are dropped for an
        // empty id, for the event NONE and for null data.
        first.Rewarded_OnAdLoaded(null, null, ADS_EVENT.REWARDED_ADS_LOAD_SUCCESS, Placement("loaded"));
        first.Interstitial_OnAdClosed(null, null, ADS_EVENT.INTERSTITIAL_CLOSE, new AdsData("", "no id", null));
        second.HandleAds_Event(ADS_EVENT.NONE, Placement("none"));
        service.HandleOnAdsEvent(ADS_EVENT.BANNER_SHOW, null);
        Assert.Equal([(ADS_EVENT.REWARDED_ADS_LOAD_SUCCESS, "ad-loaded")], heard);
    }

    [Fact]
    public void A_rewarded_show_reports_success_only_for_its_success_event_and_keeps_listening()
    {
        service.Init(true, 10f);
        // Twenty seconds clear the interval of 10, so the interstitial asked for 5 seconds after
        // the video can be held back only because the video restarted the interval.
        host.StepSeconds(20);
        var answers = new List<(bool, string, ADS_EVENT)>();
        var video = Placement("video");

        service.Rewarded_Show(video, (ok, data, e) => answers.Add((ok, data.placement, e)));
        first.Rewarded_OnAdOpening(null, null, ADS_EVENT.REWARDED_ADS_OPEN, video);
        first.Rewarded_OnUserEarnedReward(null, null, ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS, video);
        first.Rewarded_OnAdClosed(null, null, ADS_EVENT.REWARDED_ADS_CLOSE, video);
        // A rewarded video shown counts as the last ad for the interstitials' interval.
        host.StepSeconds(5);
        service.Interstitial_Show(Placement("after"));

        Assert.Equal(["rewarded video"], first.Asked);
        Assert.Empty(second.Asked);
        // One show gives three answers, because the callback stays in place after the first event.
        // Opening and closing count as not successful, so a caller has to act on the true answer
        // and not on the last one.
        Assert.Equal([(false, "video", ADS_EVENT.REWARDED_ADS_OPEN), (true, "video", ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS),
            (false, "video", ADS_EVENT.REWARDED_ADS_CLOSE)], answers);

        answers.Clear();
        // In debug mode the success comes within the call and no network is asked, so Asked still
        // holds only the earlier video.
        service.DebugMode = static () => true;
        service.Rewarded_Show(Placement("debug"), (ok, data, e) => answers.Add((ok, data.placement, e)));
        Assert.Equal([(true, "debug", ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS)], answers);
        Assert.Equal(["rewarded video"], first.Asked);
    }

    [Fact]
    public void Banners_come_from_the_first_network_that_has_one_and_every_network_hides_its_own()
    {
        service.Init(true, 1f);
        // The first network keeps HasBanner false: it is asked, refuses, and the search goes on to
        // the second.
        second.HasBanner = true;

        service.Banner_Show();
        Assert.Same(second, service.currentBannerShown);
        service.Banner_Hide();
        // The first network is told to hide although it showed nothing, so hiding does not depend
        // on which network is current.
        Assert.Equal(["banner", "banner hidden"], first.Asked);
        Assert.Equal(["banner", "banner hidden"], second.Asked);

        second.HasBanner = false;
        service.Banner_Show();
        Assert.Null(service.currentBannerShown);
        // The second network still has ads, so a false answer here means that a ready network
        // later in the list is not enough. An empty list answers false as well.
        first.HasAds = false;
        Assert.False(service.Rewarded_HasCache());
        service.adsItems.Clear();
        Assert.False(service.Rewarded_HasCache());
    }

    /// <summary>
    /// Expected values for the entries 1.0 false, 1.2 true and 2.0 false with a default of true.
    /// 1.1 falls back to 1.0, 1.2.5 and 1.9 to 1.2, and 2.3 to 2.0. 0.9 lies below every entry and
    /// gets the default, as do "1", five parts, letters, empty text and a negative number.
    /// </summary>
    public static TheoryData<string, bool> Versions => new()
    {
        { "1.2", true },
        { "1.9", true },
        { "1.2.5", true },
        { "1.0", false },
        { "1.1", false },
        { "2.0", false },
        { "2.3", false },
        { "0.9", true },
        { "1", true },
        { "1.2.3.4.5", true },
        { "1.x", true },
        { "", true },
        { "-1.5", true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_last_entry_not_above_the_version_decides_and_a_version_that_does_not_read_gets_the_default(string version, bool value)
    {
        var config = new BoolConfigByVersion
        {
            defaultValue = true,
            configs =
            [
                new() { value = false, version = "1.0" },
                new() { value = true, version = "1.2" },
                new() { value = true, version = "one.five" },
                new() { value = false, version = "2.0" },
            ],
        };

        Assert.Equal(value, config.GetValueByVersion(version));
        // Without entries the default decides, whether or not the version reads.
        Assert.False(new BoolConfigByVersion { defaultValue = false }.GetValueByVersion(version));
    }

    [Fact]
    public void The_remote_configuration_starts_with_ads_off_for_every_version()
    {
        var config = new RemoteConfigBase();
        Assert.False(config.enableAdsByVersion.GetValueByVersion("1.0"));
        Assert.False(config.enableAdsByVersion.GetValueByVersion("3.4.1"));
        Assert.Equal((1f, 2), (config.adsInterval, config.showISAtPlayTimes));
    }
}
