/*
 * Connects the advertising service to a mediation service in both directions. Init builds the
 * service through sdkFactory, subscribes to its events, hooks up the pause listener and then
 * starts it. Show, load and banner calls go straight to the service, and their outcome comes back
 * as events that Subscribe passes through Main to the private event methods. Those methods answer
 * the waiting callback, raise the matching AdsManager notification and, once an ad has closed, ask
 * for the next one. MediationListener sits on the routine host's object and forwards application
 * pauses.
 */
using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// The mediation module: drives the mediation service and turns its events, which may come on any
/// thread, into the advertising service's answers and notifications, always on the main thread.
/// </summary>
public sealed class MediationHandler : AdvertisingHandler
{
    /// <summary>
    /// Starting value of the retry counters, restored by a successful load. The interstitial
    /// counter is raised before its wait is taken from it, so the first retry waits 2 seconds, not
    /// 1.
    /// </summary>
    public const int RETRY_ATTEMPT_DEFAULT_VALUE = 1;

    /// <summary>Makes the service the handler drives; the desktop's stand-in unless a test gives its own.</summary>
    internal static Func<MediationContainer, IMediationSdk> sdkFactory = StandIn;

    /// <summary>Told with the pause flag when the application pauses or resumes.</summary>
    public static event Action<bool>? OnApplicationPausedCallback;

    int interstitialRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
    int rewardedRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
    /// <summary>
    /// Goes up when a load is asked for, without waiting for the BannerLoaded event, and tells
    /// ShowBanner whether to load or just display. HideBanner leaves it set; DestroyBanner clears
    /// it.
    /// </summary>
    bool isBannerLoaded;
    IMediationSdk? sdk;
    MediationListener? eventsHolder;

    public MediationHandler() : base(AdvertisingModules.Mediation) { }

    public IMediationSdk? Sdk => sdk;
    public int InterstitialRetryAttempt => interstitialRetryAttempt;
    public int RewardedRetryAttempt => rewardedRetryAttempt;
    public bool IsBannerLoaded => isBannerLoaded;

    /// <summary>
    /// While adsSettings is null the comparison gives false, so messages before Init are dropped
    /// without an error.
    /// </summary>
    bool Logs => adsSettings?.systemLogs == true;

    void SystemLog(string message)
    {
        if (Logs) Log.Info(message);
    }

    public override void Init(AdsData adsSettings)
    {
        this.adsSettings = adsSettings;
        var container = adsSettings.mediationContainer;
        sdk = sdkFactory(container);
        // Subscribing comes before ValidateIntegration and Init, so an event raised during either
        // of them already has its handler.
        Subscribe(sdk, adsSettings);
        if (AdsManager.RoutineHost is { } host)
        {
            // A listener already on the host is reused, so initialising again on the same host
            // points it at this handler instead of adding a second component. Without a host,
            // pauses are not forwarded.
            eventsHolder = host.GameObject.GetComponent<MediationListener>() ?? host.GameObject.AddComponent<MediationListener>();
            eventsHolder.handler = this;
        }
        SystemLog("[AdsManager]: Mediation integration is being validated");
        sdk.ValidateIntegration();
        SystemLog($"[AdsManager]: Mediation plug-in version {sdk.PluginVersion}");
        SystemLog("[AdsManager]: Mediation is initialising");
        sdk.Init(container.androidAppKey);
        // Raised after the service's own Init has returned and before the notification, so a
        // listener that asks for an ad at once gets past the isInitialized checks.
        isInitialized = true;
        AdsManager.NotifyModuleInitialized(moduleType);
    }

    void Subscribe(IMediationSdk s, AdsData settings)
    {
        var mediation = AdvertisingModules.Mediation;
        // Events are wired per ad kind, and just for kinds the settings assign to mediation. With
        // interstitials given to another module, for example, this service's interstitial events
        // raise no notifications and start no retries.
        if (settings.rewardedVideoType == mediation)
        {
            s.RewardedVideoAvailabilityChanged += available => Main(() => RewardedAvailabilityChanged(available));
            s.RewardedVideoOpened += () => Main(() => { SystemLog("[AdsManager]: RewardedVideoAdOpenedEvent event received"); AdsManager.OnRewardedAdDisplayedEvent.Invoke(); });
            s.RewardedVideoRewarded += (name, amount) => Main(() => Rewarded(name, amount));
            s.RewardedVideoClosed += () => Main(RewardedClosed);
            s.RewardedVideoStarted += () => Main(() => SystemLog("[AdsManager]: RewardedVideoAdStartedEvent event received"));
            s.RewardedVideoEnded += () => Main(() => SystemLog("[AdsManager]: RewardedVideoAdEndedEvent event received"));
            s.RewardedVideoClicked += () => Main(() => SystemLog("[AdsManager]: RewardedVideoAdClickedEvent event received"));
            s.RewardedVideoShowFailed += error => Main(() => SystemLog("[AdsManager]: RewardedVideoAdShowFailedEvent event received " + error));
        }
        if (settings.interstitialType == mediation)
        {
            s.InterstitialReady += () => Main(InterstitialReady);
            s.InterstitialLoadFailed += error => Main(() => InterstitialLoadFailed(error));
            s.InterstitialShowSucceeded += () => Main(() => { SystemLog("[AdsManager]: InterstitialAdShowSucceededEvent event received"); AdsManager.OnInterstitialDisplayedEvent.Invoke(); });
            s.InterstitialShowFailed += error => Main(() => InterstitialShowFailed(error));
            s.InterstitialClicked += () => Main(() => SystemLog("[AdsManager]: InterstitialAdClickedEvent event received"));
            s.InterstitialOpened += () => Main(() => SystemLog("[AdsManager]: InterstitialAdOpenedEvent event received"));
            s.InterstitialClosed += () => Main(InterstitialClosed);
        }
        if (settings.bannerType == mediation)
        {
            s.BannerLoaded += () => Main(() => { SystemLog("[AdsManager]: BannerAdLoadedEvent event received"); AdsManager.OnBannerAdLoadedEvent.Invoke(); });
            s.BannerLoadFailed += error => Main(() => { SystemLog("[AdsManager]: BannerAdLoadFailedEvent event received with message: " + error); AdsManager.OnBannerAdLoadFailedEvent.Invoke(); });
            s.BannerClicked += () => Main(() => { SystemLog("[AdsManager]: BannerAdClickedEvent event received"); AdsManager.OnBannerAdClickedEvent.Invoke(); });
            s.BannerScreenPresented += () => Main(() => SystemLog("[AdsManager]: BannerAdScreenPresentedEvent event received"));
            s.BannerScreenDismissed += () => Main(() => SystemLog("[AdsManager]: BannerAdScreenDismissedEvent event received"));
            s.BannerLeftApplication += () => Main(() => SystemLog("[AdsManager]: BannerAdLeftApplicationEvent event received"));
        }
        // Subscribed whatever the ad kinds are set to, since an impression can belong to any of
        // them; it feeds the log and nothing else.
        s.ImpressionRecorded += (text, raw) => Main(() =>
        {
            SystemLog("[AdsManager]: ImpressionSuccessEvent impression data: " + text);
            SystemLog("[AdsManager]: ImpressionSuccessEvent raw data: " + raw);
        });
    }

    /// <summary>Every service event waits here for the main thread before it touches anything.</summary>
    static void Main(Action work) => AdsManager.CallEventInMainThread(work);

    /// <summary>
    /// Losing availability is logged and goes no further; gaining it restores the counter before
    /// listeners are told, so they read the restored value.
    /// </summary>
    void RewardedAvailabilityChanged(bool available)
    {
        SystemLog("[AdsManager]: RewardedVideoAvailabilityChangedEvent event received - " + available);
        if (!available) return;
        rewardedRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
        AdsManager.OnRewardedAdLoadedEvent.Invoke();
    }

    /// <summary>
    /// The name and amount go to the log alone; the game's callback learns just that the reward was
    /// earned.
    /// </summary>
    void Rewarded(string name, int amount)
    {
        AdsManager.ExecuteRewardVideoCallback(true);
        SystemLog($"[AdsManager]: HandleRewardBasedVideoRewarded event received for {amount} {name}");
        AdsManager.OnRewardedAdReceivedRewardEvent.Invoke();
    }

    /// <summary>
    /// Reports false whether or not Rewarded ran before it, so telling a rewarded view from an
    /// abandoned one is left to ExecuteRewardVideoCallback. The interstitial delay restarts here
    /// too, which makes a finished video count towards the spacing of interstitials.
    /// </summary>
    void RewardedClosed()
    {
        AdsManager.ExecuteRewardVideoCallback(false);
        SystemLog("[AdsManager]: RewardedVideoAdClosedEvent event received");
        AdsManager.OnRewardedAdHiddenEvent.Invoke();
        AdsManager.ResetInterstitialDelayTime();
        AdsManager.RequestRewardBasedVideo();
    }

    void InterstitialReady()
    {
        SystemLog("[AdsManager]: InterstitialAdReadyEvent event received");
        interstitialRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
        AdsManager.OnInterstitialLoadedEvent.Invoke();
    }

    /// <summary>
    /// The wait grows by one second with each failure in a row: the counter goes from 1 to 2 and
    /// the retry waits 2 seconds, the next failure waits 3, until InterstitialReady sets it back to
    /// 1. With no routine host, no retry is scheduled.
    /// </summary>
    void InterstitialLoadFailed(string error)
    {
        SystemLog("[AdsManager]: InterstitialAdLoadFailedEvent event received with message: " + error);
        AdsManager.OnInterstitialLoadFailedEvent.Invoke();
        interstitialRetryAttempt++;
        AdsManager.RoutineHost?.StartRoutine(RequestInterstitialAfter(interstitialRetryAttempt));
    }

    static IEnumerator RequestInterstitialAfter(float seconds)
    {
        // Real time keeps the retry running when the game's time scale is zero, as in a paused
        // game.
        yield return new WaitForSecondsRealtime(seconds);
        AdsManager.RequestInterstitial();
    }

    /// <summary>
    /// The ad was not seen, so the waiting callback gets false; the delay is restarted and a new ad
    /// requested just as after a normal close.
    /// </summary>
    void InterstitialShowFailed(string error)
    {
        SystemLog("[AdsManager]: InterstitialAdShowFailedEvent event received with message: " + error);
        AdsManager.ExecuteInterstitialCallback(false);
        AdsManager.ResetInterstitialDelayTime();
        AdsManager.RequestInterstitial();
    }

    /// <summary>
    /// Listeners hear that the ad is hidden before the callback gets true, so whatever they restore
    /// is back when the caller continues. The next ad is requested last, to have it loading well
    /// ahead of the next show.
    /// </summary>
    void InterstitialClosed()
    {
        SystemLog("[AdsManager]: InterstitialAdClosedEvent event received");
        AdsManager.OnInterstitialHiddenEvent.Invoke();
        AdsManager.ExecuteInterstitialCallback(true);
        AdsManager.ResetInterstitialDelayTime();
        AdsManager.RequestInterstitial();
    }

    public override bool IsGDPRRequired() => true;
    /// <summary>
    /// Consent reaches the service once Init has created it; before that the call does nothing.
    /// </summary>
    public override void SetGDPR(bool state) => sdk?.SetConsent(state);

    public override void ShowBanner()
    {
        if (!isInitialized || sdk is null) return;
        if (isBannerLoaded)
        {
            sdk.DisplayBanner();
            return;
        }
        var container = adsSettings!.mediationContainer;
        // Any position other than Top is passed on as Bottom, so the service receives one of these
        // two values.
        sdk.LoadBanner(container.bannerType, container.bannerPosition == BannerPosition.Top ? BannerPosition.Top : BannerPosition.Bottom);
        isBannerLoaded = true;
    }

    public override void HideBanner()
    {
        // The flag stays set, so the next ShowBanner displays the same banner again without
        // loading.
        if (isInitialized && isBannerLoaded) sdk?.HideBanner();
    }

    public override void DestroyBanner()
    {
        if (!isInitialized) return;
        sdk?.DestroyBanner();
        // Clearing the flag makes the next ShowBanner load a fresh banner instead of displaying a
        // destroyed one.
        isBannerLoaded = false;
    }

    public override void RequestInterstitial()
    {
        // A ready interstitial is kept: asking again while one is loaded starts no second load.
        if (isInitialized && sdk is not null && !sdk.IsInterstitialReady()) sdk.LoadInterstitial();
    }

    /// <summary>
    /// The callback is used directly only when the service cannot show, because no event would
    /// follow to answer it. Otherwise the answer comes through AdsManager from InterstitialClosed
    /// (true) or InterstitialShowFailed (false).
    /// </summary>
    public override void ShowInterstitial(InterstitialCallback callback)
    {
        if (isInitialized && sdk is not null) sdk.ShowInterstitial();
        else callback(false);
    }

    public override bool IsInterstitialLoaded() => sdk?.IsInterstitialReady() ?? false;

    // The service keeps a rewarded video loaded by itself.
    public override void RequestRewardedVideo() { }

    /// <summary>
    /// The callback is not kept here; Rewarded and RewardedClosed give the answer through
    /// AdsManager.
    /// </summary>
    public override void ShowRewardedVideo(RewardedVideoCallback callback)
    {
        if (isInitialized) sdk?.ShowRewardedVideo();
    }

    public override bool IsRewardedVideoLoaded() => sdk?.IsRewardedVideoAvailable() ?? false;

    public override string GetBannerID() => "";
    public override string GetInterstitialID() => "";
    public override string GetRewardedVideoID() => "";

    /// <summary>The application paused or resumed: the service hears of it, then the listeners.</summary>
    internal void ApplicationPaused(bool paused)
    {
        SystemLog("[AdsManager]: OnApplicationPause = " + paused);
        sdk?.OnApplicationPause(paused);
        OnApplicationPausedCallback?.Invoke(paused);
    }

    /// <summary>
    /// Disposes the service if it is disposable; a null or non-disposable one is left alone.
    /// </summary>
    internal override void Shutdown() => (sdk as IDisposable)?.Dispose();

    /// <summary>
    /// Static state outlives a run within one process, so a reset drops the pause listeners and
    /// puts back the default factory, which keeps a test's own service out of the next run.
    /// </summary>
    static MediationHandler() => ProcessState.OnReset(static () =>
    {
        OnApplicationPausedCallback = null;
        sdkFactory = StandIn;
    });

    /// <summary>The stand-in counts its delays in the run's real time, so a headless run sees them as a player would.</summary>
    static IMediationSdk StandIn(MediationContainer settings) => new MediationSdkStandIn(settings, clock: static () => Time.RealtimeAsDouble);
}

/// <summary>Hands the application's pause and resume to the mediation module.</summary>
public sealed class MediationListener : Behaviour
{
    /// <summary>
    /// Set by MediationHandler.Init; a pause that arrives while it is null is ignored.
    /// </summary>
    internal MediationHandler? handler;

    protected override void OnApplicationPause(bool paused) => handler?.ApplicationPaused(paused);
}
