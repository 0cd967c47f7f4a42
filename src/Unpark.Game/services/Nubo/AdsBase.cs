/*
 * Holds what an ad network's adapter shares with AdsService: the event codes, the data that
 * travels with them, the network's settings and the base class of the adapter itself. Calls go
 * down from AdsService, which initialises each provider and tries them in list order until one
 * returns true from its show method. Reports come back up: each handler passes its code and data
 * to HandleAds_Event, which raises OnAdsEvent, where AdsService listens. Requesting and caching
 * ads is left to the provider, as AdsService calls none of the request methods.
 */
using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>What an ad provider reports, by number.</summary>
    public enum ADS_EVENT
    {
        /// <summary>
        /// AdsService drops an event with this code before it reaches the listener.
        /// </summary>
        NONE = 0,
        BANNER_REQUEST = 1,
        BANNER_REQUEST_FAILED = 2,
        BANNER_REQUEST_SUCCESS = 3,
        BANNER_READY = 4,
        BANNER_NOT_READY = 5,
        BANNER_SHOW = 6,
        BANNER_HIDE = 7,
        BANNER_CLICK = 8,
        INTERSTITIAL_REQUEST = 9,
        INTERSTITIAL_LOAD_SUCCESS = 10,
        INTERSTITIAL_LOAD_FAILED = 11,
        INTERSTITIAL_SHOW_CALLED = 12,
        INTERSTITIAL_OPEN = 13,
        INTERSTITIAL_SHOW_SUCCESS = 14,
        INTERSTITIAL_SHOW_FAILED = 15,
        INTERSTITIAL_SHOW_EXPIRED = 16,
        INTERSTITIAL_SCHEDULE_CHECK_EXPIRED = 17,
        INTERSTITIAL_CLICK = 18,
        INTERSTITIAL_CLOSE = 19,
        INTERSTITIAL_REWARD_RECEIVED = 20,
        INTERSTITIAL_SHOW_READY = 21,
        INTERSTITIAL_SHOW_NOTREADY = 22,
        INTERSTITIAL_NOT_AVAILABLE = 23,
        REWARDED_ADS_REQUEST = 24,
        REWARDED_ADS_LOAD_SUCCESS = 25,
        REWARDED_ADS_LOAD_FAILED = 26,
        REWARDED_ADS_SHOW_CALLED = 27,
        REWARDED_ADS_OPEN = 28,
        /// <summary>
        /// The one code that the callback of AdsService.Rewarded_Show receives as success;
        /// REWARDED_ADS_REWARD_RECEIVED, like the rest, arrives there with false.
        /// </summary>
        REWARDED_ADS_SHOW_SUCCESS = 29,
        REWARDED_ADS_SHOW_FAILED = 30,
        REWARDED_ADS_VIDEO_START = 31,
        REWARDED_ADS_VIDEO_END = 32,
        REWARDED_ADS_CLICK = 33,
        REWARDED_ADS_CLOSE = 34,
        REWARDED_ADS_REWARD_RECEIVED = 35,
        REWARDED_ADS_SHOW_READY = 36,
        REWARDED_ADS_SHOW_NOTREADY = 37,
        REWARDED_ADS_NOT_AVAILABLE = 38,
    }

    /// <summary>One ad request or placement. Events whose data has an empty <see cref="id"/> are not passed on.</summary>
    public class AdsData
    {
        public string id = "";
        public string placement = "";
        public object? data;
        public int number;
        /// <summary>The ad network's own ad object.</summary>
        public object? ads;
        public bool isRequesting;
        public bool isLoaded;
        public bool showAfterLoaded;

        /// <summary>
        /// Leaves the id empty, so events carrying this object stop at AdsService until an id is
        /// set.
        /// </summary>
        public AdsData() { }

        public AdsData(string id, string placement, object? data)
        {
            this.id = id;
            this.placement = placement;
            this.data = data;
        }

        /// <summary>
        /// Clears just the three values the other constructor takes; number, ads and the three
        /// flags keep theirs, so a caller that reuses the object has to set those itself.
        /// </summary>
        public void Reset()
        {
            id = "";
            placement = "";
            data = null;
        }
    }

    /// <summary>One ad network's identifiers and request pacing, supplied with the build.</summary>
    [Serializable]
    public class AdsConfig
    {
        public string name = "";
        /// <summary>
        /// Identifiers come in Android and iOS pairs, and nothing in this class picks between them;
        /// the code that requests an ad has to.
        /// </summary>
        public string appID_Android = "";
        public string appID_iOS = "";
        public string bannerID_Android = "";
        public string interstitialID_Android = "";
        public string rewardedID_Android = "";
        public string bannerID_iOS = "";
        public string interstitialID_iOS = "";
        public string rewardedID_iOS = "";
        public bool enableBanner;
        public int totalCache = 1;
        /// <summary>Seconds.</summary>
        public float delayRequest;
        /// <summary>Seconds.</summary>
        public float requestInterval = 1f;
    }

    /// <summary>
    /// One ad network behind <see cref="AdsService"/>. A provider implements the abstract
    /// operations, reports through its <c>Interstitial_On…</c> and <c>Rewarded_On…</c> handlers
    /// with an <see cref="AdsData"/> whose id is set, and asks <see cref="ShouldRequest"/> and
    /// <see cref="ShouldShowBanner"/> before requesting ads and showing banners.
    /// </summary>
    public abstract class AdsBase : Behaviour
    {
        public AdsConfig adsConfig = new();
        /// <summary>
        /// Neither this base class nor AdsService fills or empties the two queues, so their order
        /// and size are the provider's to keep.
        /// </summary>
        public Queue<AdsData> queueInterstitial = new();
        public Queue<AdsData> queueRewarded = new();
        /// <summary>
        /// Separate from AdsService.inited, which turns true once the providers' Init calls have
        /// returned. Only SetInited changes this one here, so a provider can call it later, when
        /// its network is ready.
        /// </summary>
        public bool isInited;
        public int currentInterstitialCaller;
        public int currentRewardedCaller;
        /// <summary>
        /// Starts as a handler that does nothing. AdsService removes its own handler before adding
        /// it, so that a provider is not subscribed twice and each event arrives once.
        /// </summary>
        public Action<ADS_EVENT, AdsData>? OnAdsEvent { get; set; } = static (_, _) => { };
        /// <summary>
        /// Copied from AdsService during its Init, so a delegate assigned to the service afterwards
        /// does not arrive here. It may be null, and the provider has to handle that.
        /// </summary>
        public Func<bool>? ShouldRequest { get; set; }
        public Func<bool>? ShouldShowBanner { get; set; }

        /// <summary>The network is reachable in any way.</summary>
        public bool HasInternet => Platform.Reachability != NetworkReachability.NotReachable;

        /// <summary>
        /// AdsService calls this before it subscribes to OnAdsEvent and hands over ShouldRequest
        /// and ShouldShowBanner, so an override cannot count on any of the three during the call.
        /// </summary>
        public virtual void Init() { }

        public abstract AdsData Interstitial_Request();

        /// <summary>True when an ad is being shown.</summary>
        public abstract bool Interstitial_Show(AdsData data);

        /// <summary>
        /// Like the other handlers, ignores sender and args and forwards the code it is given; the
        /// method's name does not choose the event. An override that skips the base call must call
        /// HandleAds_Event itself, or the report is lost.
        /// </summary>
        public virtual void Interstitial_OnAdClosed(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Interstitial_OnAdLoaded(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Interstitial_OnAdFailedToLoad(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Interstitial_OnAdOpening(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Interstitial_OnNotAvailable(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);

        public abstract AdsData Rewarded_Request();

        /// <summary>True when an ad is being shown.</summary>
        public abstract bool Rewarded_Show(AdsData data);

        /// <summary>
        /// AdsService puts this question to the first provider in its list only, although showing a
        /// rewarded ad tries them all.
        /// </summary>
        public abstract bool Rewarded_HasCache();

        public virtual void Rewarded_OnAdLoaded(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Rewarded_OnAdFailedToLoad(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Rewarded_OnAdFailedToShow(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        /// <summary>
        /// With AdsService.Rewarded_Show waiting on its callback, passing REWARDED_ADS_SHOW_SUCCESS
        /// here reports success, and any other code that gets through reports failure.
        /// </summary>
        public virtual void Rewarded_OnUserEarnedReward(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Rewarded_OnAdClosed(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Rewarded_OnAdOpening(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);
        public virtual void Rewarded_OnNotAvailable(object? sender, EventArgs? args, ADS_EVENT adsEvent, AdsData data) => HandleAds_Event(adsEvent, data);

        public virtual void SetInited() => isInited = true;

        /// <summary>
        /// Every handler ends here, so an override sees all the reports that go through them. The
        /// listener runs synchronously, before the handler returns.
        /// </summary>
        public virtual void HandleAds_Event(ADS_EVENT adsEvent, AdsData data) => OnAdsEvent?.Invoke(adsEvent, data);

        public virtual void Banner_Request(bool showAfterLoaded) { }

        /// <summary>
        /// False sends AdsService on to the next provider; the first to return true is kept as
        /// currentBannerShown. A network without banners can leave this as it is.
        /// </summary>
        public virtual bool Banner_Show() => false;

        /// <summary>
        /// AdsService calls this on every provider in its list, not just the one showing, so an
        /// override must cope with having no banner up.
        /// </summary>
        public virtual void Banner_Hide() { }
    }
}
