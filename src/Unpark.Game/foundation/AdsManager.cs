using System.Collections;
using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Foundation;

/// <summary>A list of no-argument listeners that ad modules notify.</summary>
public sealed class AdNotification
{
    readonly List<Action> listeners = [];

    public void Add(Action listener) => listeners.Add(listener);
    public void Remove(Action listener) => listeners.Remove(listener);
    internal void Clear() => listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>The kinds of advertisement the events file tells apart.</summary>
public enum AdKind { Interstitial, RewardedVideo }

/// <summary>
/// The process-wide advertising service. Game code asks it for an interstitial, a rewarded video
/// or the banner; it decides whether one may be shown (module active, the time gate and the
/// game's conditions), forwards the request to the selected module's handler and answers the
/// caller on the main thread, from a queue drained once per frame. Module events may come from
/// any thread: they only ever append to that queue.
/// </summary>
public static class AdsManager
{
    public const int INIT_ATTEMPTS_AMOUNT = 30;
    public const string GDPR_PREF_NAME = "GDPR_STATE";

    /// <summary>What the player reads when a rewarded video cannot be shown.</summary>
    public const string REWARDED_VIDEO_ERROR = "Network error. Please try again later";

    /// <summary>What the placeholder rewarded video offers when its caller names nothing.</summary>
    public const string DEFAULT_REWARDED_OFFER = "Watch a short video to get a reward";

    static bool isModuleInitialized;
    static AdsData? settings;
    static Template? dummyCanvasTemplate;
    static AdvertisingHandler[] advertisingModules = NewHandlers();
    static readonly List<AdvertisingHandler> advertisingActiveModules = [];
    static double lastInterstitialTime;
    static double clockOrigin;
    static InterstitialCallback? interstitalCallback;
    static RewardedVideoCallback? rewardedVideoCallback;
    static bool waitingForRewardVideoCallback;
    static bool interstitialShown, rewardedVideoShown;
    static bool isFirstAdLoaded;
    static int initAttemps;
    static AdEventExecutor? executor;
    static Routine? firstAdsRoutine;

    static readonly object queueGate = new();
    static readonly List<Action> mainThreadEvents = [];
    static int mainThreadEventsCount;

    static AdsManager() => ProcessState.OnReset(Reset);

    // Cached so that answering allocates nothing; each reads the callback pending when it runs.
    static readonly Action answerNotDisplayed = () => AnswerInterstitial(false);
    static readonly Action answerDisplayed = () => AnswerInterstitial(true);
    static readonly Action answerNotRewarded = () => AnswerRewardedVideo(false);
    static readonly Action answerRewarded = () => AnswerRewardedVideo(true);
    static readonly Action resetInterstitialDelay = ResetInterstitialDelayTime;
    static readonly Func<bool> interstitialTimeGate = CheckInterstitialTime;

    public static readonly AdNotification OnBannerAdLoadedEvent = new(), OnBannerAdLoadFailedEvent = new(), OnBannerAdClickedEvent = new();
    public static readonly AdNotification OnInterstitialLoadedEvent = new(), OnInterstitialLoadFailedEvent = new(), OnInterstitialHiddenEvent = new(),
        OnInterstitialDisplayedEvent = new(), OnInterstitialClickedEvent = new();
    public static readonly AdNotification OnRewardedAdLoadedEvent = new(), OnRewardedAdLoadFailedEvent = new(), OnRewardedAdDisplayedEvent = new(),
        OnRewardedAdHiddenEvent = new(), OnRewardedAdClickedEvent = new(), OnRewardedAdReceivedRewardEvent = new();

    /// <summary>Told with the module each time a module has initialised.</summary>
    public static event Action<AdvertisingModules>? OnAdsModuleInitializedEvent;

    /// <summary>Told on the main thread when a shown advertisement has been answered, with its answer.</summary>
    public static event Action<AdKind, bool>? AdShown;

    /// <summary>The ads settings (defaults until <see cref="Init"/>).</summary>
    public static AdsData Settings => settings ??= new AdsData();

    /// <summary>While any of these answers false, no interstitial is displayed; the time gate is one of them.</summary>
    public static readonly List<Func<bool>> ExtraInterstitialReadyConditions = [];

    /// <summary>While any of these answers false, the banner is not shown. Nothing in the game adds one.</summary>
    public static readonly List<Func<bool>> ExtraBannerReadyConditions = [];

    /// <summary>What the next rewarded video offers the player, set with the request.</summary>
    public static string RewardedOffer { get; private set; } = DEFAULT_REWARDED_OFFER;

    public static bool IsModuleInitialized => isModuleInitialized;
    /// <summary>An interstitial or a rewarded video has been handed to its module and not answered yet.</summary>
    public static bool IsAdShowing => interstitialShown || rewardedVideoShown;
    public static bool IsFirstAdLoaded => isFirstAdLoaded;
    public static int InitAttempts => initAttemps;

    /// <summary>Seconds since 1970 on the device's clock: the clock at start plus the real time run since.</summary>
    public static double Now => clockOrigin + Time.RealtimeAsDouble;

    /// <summary>Earliest time at which the next interstitial may be shown.</summary>
    public static double LastInterstitialTime => lastInterstitialTime;

    /// <summary>The handler of <paramref name="module"/> when an ad type names it, else null.</summary>
    public static AdvertisingHandler? GetActiveHandler(AdvertisingModules module)
    {
        foreach (var handler in advertisingActiveModules)
            if (handler.moduleType == module) return handler;
        return null;
    }

    static AdvertisingHandler[] NewHandlers() => [new DummyHandler(), new MediationHandler()];

    static void SystemLog(string message)
    {
        if (Settings.systemLogs) Log.Info(message);
    }

    /// <summary>Starts the service with the init module's settings, once per process.</summary>
    public static void Init(AdsManagerInitModule module, bool loadOnStart)
    {
        if (isModuleInitialized)
        {
            Log.Warning("[AdsManager]: Module already exists!");
            return;
        }
        isModuleInitialized = true;
        isFirstAdLoaded = false;
        initAttemps = 0;
        settings = module.settings;
        dummyCanvasTemplate = module.dummyCanvasTemplate;
        if (settings is null)
        {
            Log.Error("[AdsManager]: Settings don't exist!");
            return;
        }
        clockOrigin = (DateTime.Now - DateTime.UnixEpoch).TotalSeconds - Time.RealtimeAsDouble;

        var host = Initialiser.InitialiserObject;
        if (host is null) Log.Error("[AdsManager]: started without a start-up object; queued answers will not be delivered");
        executor = host is null ? null : host.GetComponent<AdEventExecutor>() ?? host.AddComponent<AdEventExecutor>();

        advertisingActiveModules.Clear();
        foreach (var handler in advertisingModules)
            if (IsModuleEnabled(handler.moduleType)) advertisingActiveModules.Add(handler);

        if (settings.systemLogs)
        {
            WarnInactive(settings.bannerType, "Banner");
            WarnInactive(settings.interstitialType, "Interstitial");
            WarnInactive(settings.rewardedVideoType, "Rewarded Video");
        }

        if (IsModuleEnabled(AdvertisingModules.Dummy)) CreateDummyCanvas();
        if (module.consentPanelTemplate is { } consent) CreateConsentPanel(consent);

        lastInterstitialTime = Now + settings.interstitialShowingDelay;

        OnInterstitialDisplayedEvent.Add(resetInterstitialDelay);
        OnInterstitialHiddenEvent.Add(resetInterstitialDelay);
        OnRewardedAdHiddenEvent.Add(resetInterstitialDelay);
        OnRewardedAdReceivedRewardEvent.Add(resetInterstitialDelay);
        ExtraInterstitialReadyConditions.Add(interstitialTimeGate);

        if (!settings.isGDPREnabled || IsGDPRStateExist())
            foreach (var handler in advertisingActiveModules) InitModule(handler.moduleType);

        if (loadOnStart) TryToLoadFirstAds();
    }

    static bool IsModuleEnabled(AdvertisingModules module) =>
        module != AdvertisingModules.Disable && settings is { } s
        && (module == s.bannerType || module == s.interstitialType || module == s.rewardedVideoType);

    static void WarnInactive(AdvertisingModules type, string name)
    {
        if (type != AdvertisingModules.Disable && GetActiveHandler(type) is null)
            Log.Warning($"[AdsManager]: {name} type ({type}) is selected, but isn't active!");
    }

    static void InitModule(AdvertisingModules module)
    {
        if (GetActiveHandler(module) is { } handler)
        {
            SystemLog($"[AdsManager]: Module {module} trying to initialize!");
            handler.Init(Settings);
        }
        else if (Settings.systemLogs)
        {
            Log.Warning($"[AdsManager]: Module {module} is disabled!");
        }
    }

    static void CreateDummyCanvas()
    {
        if (dummyCanvasTemplate is null)
        {
            Log.Error("[AdsManager]: Dummy controller can't be null!");
            return;
        }
        var canvas = EngineObject.Instantiate(dummyCanvasTemplate);
        canvas.Transform.Position = System.Numerics.Vector3.Zero;
        canvas.Transform.LocalScale = System.Numerics.Vector3.One;
        canvas.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (canvas.GetComponent<AdsDummyController>() is not { } controller)
        {
            Log.Error("[AdsManager]: Dummy controller can't be null!");
            return;
        }
        controller.Init(Settings);
        foreach (var handler in advertisingModules)
            if (handler is DummyHandler dummy) dummy.SetDummyController(controller);
    }

    static void CreateConsentPanel(Template template)
    {
        var go = EngineObject.Instantiate(template);
        if (go.GetComponent<GDPRPanel>() is { } panel) panel.Init(Settings);
        else Log.Error("[AdsManager]: the consent panel template has no GDPRPanel");
    }

    /// <summary>Starts the routine that requests the first advertisements once the modules are ready.</summary>
    public static void TryToLoadFirstAds()
    {
        // The init module and the start-up object both ask; one routine serves both.
        if (executor is null || firstAdsRoutine is { IsDone: false } || isFirstAdLoaded) return;
        firstAdsRoutine = executor.StartRoutine(FirstAds());
    }

    static IEnumerator FirstAds()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            if (isFirstAdLoaded && initAttemps <= INIT_ATTEMPTS_AMOUNT) break;
            if (LoadFirstAds()) break;
            yield return new WaitForSeconds(initAttemps + 1);
            initAttemps++;
        }
        SystemLog("[AdsManager]: First ads have loaded!");
    }

    /// <summary>Requests the first advertisements when consent and the modules allow; true once they have been.</summary>
    public static bool LoadFirstAds()
    {
        if (isFirstAdLoaded) return true;
        var s = Settings;
        if (s.isGDPREnabled && !IsGDPRStateExist()) return false;
        if (!TypeReady(s.bannerType) || !TypeReady(s.interstitialType) || !TypeReady(s.rewardedVideoType)) return false;
        if (s.rewardedVideoType != AdvertisingModules.Disable) RequestRewardBasedVideo();
        if (s.interstitialType != AdvertisingModules.Disable) RequestInterstitial();
        if (s.bannerType != AdvertisingModules.Disable) ShowBanner();
        isFirstAdLoaded = true;
        return true;
    }

    static bool TypeReady(AdvertisingModules type) =>
        type == AdvertisingModules.Disable || GetActiveHandler(type) is { isInitialized: true };

    // ---- the main-thread queue

    /// <summary>Queues <paramref name="callback"/> for the main thread (safe from any thread).</summary>
    public static void CallEventInMainThread(Action? callback)
    {
        if (callback is null) return;
        lock (queueGate)
        {
            mainThreadEvents.Add(callback);
            mainThreadEventsCount++;
        }
    }

    /// <summary>Runs the queued work, including work queued while draining; called once per frame.</summary>
    internal static void ExecuteMainThreadEvents()
    {
        for (int i = 0; ; i++)
        {
            Action callback;
            lock (queueGate)
            {
                if (i >= mainThreadEventsCount)
                {
                    if (i > 0)
                    {
                        mainThreadEvents.Clear();
                        mainThreadEventsCount = 0;
                    }
                    return;
                }
                callback = mainThreadEvents[i];
            }
            try { callback(); }
            catch (Exception e) { Log.Error($"[AdsManager]: {e}"); }
        }
    }

    // ---- gates

    public static bool CheckInterstitialTime()
    {
        double now = Now;
        SystemLog($"[AdsManager]: Interstitial Time: {lastInterstitialTime}; Time: {now}");
        return lastInterstitialTime < now;
    }

    public static void ResetInterstitialDelayTime() => lastInterstitialTime = Now + Settings.interstitialShowingDelay;

    /// <summary>True when every registered condition answers true (asked in order, up to the first false).</summary>
    public static bool CheckExtraInterstitialCondition()
    {
        bool result = AllHold(ExtraInterstitialReadyConditions);
        SystemLog($"[AdsManager]: Extra condition interstitial state: {result}");
        return result;
    }

    public static bool CheckExtraBannerCondition()
    {
        bool result = AllHold(ExtraBannerReadyConditions);
        SystemLog($"[AdsManager]: Extra condition banner state: {result}");
        return result;
    }

    static bool AllHold(List<Func<bool>> conditions)
    {
        foreach (var condition in conditions)
            if (!condition()) return false;
        return true;
    }

    // ---- interstitials

    /// <summary>Asks for an interstitial; answered false at once (next drain) when none may be shown, else when it ends.</summary>
    public static void ShowInterstitial(InterstitialCallback callback) => ShowInterstitial(Settings.interstitialType, callback);

    public static void ShowInterstitial(AdvertisingModules module, InterstitialCallback callback)
    {
        interstitalCallback = callback;
        var handler = GetActiveHandler(module);
        if (handler is null || !CheckExtraInterstitialCondition() || !handler.IsInterstitialLoaded())
        {
            ExecuteInterstitialCallback(false);
            return;
        }
        interstitialShown = true;
        handler.ShowInterstitial(callback);
    }

    /// <summary>Queues a call of the pending interstitial callback with <paramref name="result"/>.</summary>
    public static void ExecuteInterstitialCallback(bool result)
    {
        if (interstitalCallback is null) return;
        CallEventInMainThread(result ? answerDisplayed : answerNotDisplayed);
    }

    static void AnswerInterstitial(bool result)
    {
        interstitalCallback?.Invoke(result);
        if (!interstitialShown) return;
        interstitialShown = false;
        AdShown?.Invoke(AdKind.Interstitial, result);
    }

    public static bool IsInterstitialLoaded() => IsInterstitialLoaded(Settings.interstitialType);
    public static bool IsInterstitialLoaded(AdvertisingModules module) => GetActiveHandler(module)?.IsInterstitialLoaded() ?? false;

    public static void RequestInterstitial() => RequestInterstitial(Settings.interstitialType);
    public static void RequestInterstitial(AdvertisingModules module)
    {
        if (GetActiveHandler(module) is { } handler && !handler.IsInterstitialLoaded()) handler.RequestInterstitial();
    }

    // ---- rewarded videos

    /// <summary>
    /// Asks for a rewarded video; <paramref name="callback"/> is answered at most once, on the
    /// main thread. A new request replaces a pending one. When none can be shown and
    /// <paramref name="showErrorMessage"/> is set, the player is told by a floating message.
    /// </summary>
    public static void ShowRewardBasedVideo(RewardedVideoCallback callback, bool showErrorMessage) =>
        ShowRewardBasedVideo(Settings.rewardedVideoType, callback, showErrorMessage, DEFAULT_REWARDED_OFFER);

    /// <summary>The same, telling the player what the video pays (<paramref name="offer"/>, shown by the placeholder).</summary>
    public static void ShowRewardBasedVideo(RewardedVideoCallback callback, bool showErrorMessage, string offer) =>
        ShowRewardBasedVideo(Settings.rewardedVideoType, callback, showErrorMessage, offer);

    public static void ShowRewardBasedVideo(AdvertisingModules module, RewardedVideoCallback callback, bool showErrorMessage, string offer)
    {
        rewardedVideoCallback = callback;
        waitingForRewardVideoCallback = true;
        RewardedOffer = offer;
        if (GetActiveHandler(module) is { } handler && handler.IsRewardedVideoLoaded())
        {
            rewardedVideoShown = true;
            handler.ShowRewardedVideo(callback);
            return;
        }
        ExecuteRewardVideoCallback(false);
        if (showErrorMessage) FloatingMessage.ShowMessage(REWARDED_VIDEO_ERROR, 1.0f);
    }

    /// <summary>Queues the answer of the pending rewarded-video request; later answers for the same request are dropped.</summary>
    public static void ExecuteRewardVideoCallback(bool result)
    {
        if (rewardedVideoCallback is null || !waitingForRewardVideoCallback) return;
        CallEventInMainThread(result ? answerRewarded : answerNotRewarded);
        waitingForRewardVideoCallback = false;
        SystemLog($"[AdsManager]: Reward received: {result}");
    }

    static void AnswerRewardedVideo(bool result)
    {
        rewardedVideoCallback?.Invoke(result);
        if (!rewardedVideoShown) return;
        rewardedVideoShown = false;
        AdShown?.Invoke(AdKind.RewardedVideo, result);
    }

    public static bool IsRewardBasedVideoLoaded() => IsRewardBasedVideoLoaded(Settings.rewardedVideoType);
    public static bool IsRewardBasedVideoLoaded(AdvertisingModules module) => GetActiveHandler(module)?.IsRewardedVideoLoaded() ?? false;

    public static void RequestRewardBasedVideo() => RequestRewardBasedVideo(Settings.rewardedVideoType);
    public static void RequestRewardBasedVideo(AdvertisingModules module)
    {
        if (GetActiveHandler(module) is { } handler && !handler.IsRewardedVideoLoaded()) handler.RequestRewardedVideo();
    }

    // ---- banner

    public static void ShowBanner() => ShowBanner(Settings.bannerType);
    public static void ShowBanner(AdvertisingModules module)
    {
        if (GetActiveHandler(module) is { } handler && CheckExtraBannerCondition()) handler.ShowBanner();
    }

    public static void HideBanner() => HideBanner(Settings.bannerType);
    public static void HideBanner(AdvertisingModules module) => GetActiveHandler(module)?.HideBanner();

    public static void DestroyBanner() => DestroyBanner(Settings.bannerType);
    public static void DestroyBanner(AdvertisingModules module) => GetActiveHandler(module)?.DestroyBanner();

    // ---- consent

    public static bool IsGDPRStateExist() => KeyValueStore.HasKey(GDPR_PREF_NAME);
    public static bool GetGDPRState() => KeyValueStore.GetInt(GDPR_PREF_NAME) == 1;

    /// <summary>Stores the player's answer and starts (or tells) every active module.</summary>
    public static void SetGDPR(bool state)
    {
        KeyValueStore.SetInt(GDPR_PREF_NAME, state ? 1 : 0);
        foreach (var handler in advertisingActiveModules)
        {
            if (handler.isInitialized) handler.SetGDPR(state);
            else InitModule(handler.moduleType);
        }
    }

    internal static void NotifyModuleInitialized(AdvertisingModules module) => OnAdsModuleInitializedEvent?.Invoke(module);

    /// <summary>The routine host of the service (the start-up object's executor), for handlers' timed work.</summary>
    internal static Behaviour? RoutineHost => executor;

    static void Reset()
    {
        lock (queueGate)
        {
            mainThreadEvents.Clear();
            mainThreadEventsCount = 0;
        }
        foreach (var handler in advertisingModules) handler.Shutdown();
        advertisingModules = NewHandlers();
        advertisingActiveModules.Clear();
        isModuleInitialized = false;
        isFirstAdLoaded = false;
        initAttemps = 0;
        interstitalCallback = null;
        rewardedVideoCallback = null;
        waitingForRewardVideoCallback = false;
        interstitialShown = rewardedVideoShown = false;
        settings = null;
        dummyCanvasTemplate = null;
        executor = null;
        firstAdsRoutine = null;
        lastInterstitialTime = 0;
        RewardedOffer = DEFAULT_REWARDED_OFFER;
        ExtraInterstitialReadyConditions.Clear();
        ExtraBannerReadyConditions.Clear();
        foreach (var list in (AdNotification[])[OnBannerAdLoadedEvent, OnBannerAdLoadFailedEvent, OnBannerAdClickedEvent,
                     OnInterstitialLoadedEvent, OnInterstitialLoadFailedEvent, OnInterstitialHiddenEvent, OnInterstitialDisplayedEvent,
                     OnInterstitialClickedEvent, OnRewardedAdLoadedEvent, OnRewardedAdLoadFailedEvent, OnRewardedAdDisplayedEvent,
                     OnRewardedAdHiddenEvent, OnRewardedAdClickedEvent, OnRewardedAdReceivedRewardEvent])
            list.Clear();
        OnAdsModuleInitializedEvent = null;
        AdShown = null;
    }
}

/// <summary>Drains the advertising service's main-thread queue once per frame.</summary>
public sealed class AdEventExecutor : Behaviour
{
    protected override void Update() => AdsManager.ExecuteMainThreadEvents();
}

/// <summary>A module's handler: the operations the advertising service forwards, in this order.</summary>
public abstract class AdvertisingHandler
{
    public AdvertisingModules moduleType;
    public AdsData? adsSettings;
    public bool isInitialized;

    protected AdvertisingHandler(AdvertisingModules module) => moduleType = module;

    public abstract void Init(AdsData adsSettings);
    public abstract bool IsGDPRRequired();
    public abstract void SetGDPR(bool state);
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void DestroyBanner();
    public abstract void RequestInterstitial();
    public abstract void ShowInterstitial(InterstitialCallback callback);
    public abstract bool IsInterstitialLoaded();
    public abstract void RequestRewardedVideo();
    public abstract void ShowRewardedVideo(RewardedVideoCallback callback);
    public abstract bool IsRewardedVideoLoaded();
    public abstract string GetBannerID();
    public abstract string GetInterstitialID();
    public abstract string GetRewardedVideoID();

    /// <summary>Lets go of what the handler holds outside the game (threads); the process-wide state is reset after.</summary>
    internal virtual void Shutdown() { }
}
