using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Foundation;

/// <summary>Answers an interstitial request: whether one was displayed.</summary>
public delegate void InterstitialCallback(bool isDisplayed);

/// <summary>Answers a rewarded-video request: whether the video was watched to its reward.</summary>
public delegate void RewardedVideoCallback(bool hasReward);

/// <summary>The ad modules an ad type can be served by.</summary>
public enum AdvertisingModules { Disable = 0, Dummy = 1, AdNetwork = 2, VideoNetwork = 3, Mediation = 4 }

/// <summary>The ads settings: which module serves each ad type.</summary>
public sealed class AdsData
{
    public AdvertisingModules bannerType = AdvertisingModules.Dummy;
    public AdvertisingModules interstitialType = AdvertisingModules.Dummy;
    /// <summary><see cref="AdvertisingModules.Disable"/> hides every rewarded offer.</summary>
    public AdvertisingModules rewardedVideoType = AdvertisingModules.Dummy;
}

/// <summary>
/// The process-wide advertisement front. No ad module is active yet, so every interstitial
/// or rewarded-video request is answered with false, on the main thread, by the next drain of
/// the event queue.
/// </summary>
public static class AdsManager
{
    static readonly object queueGate = new();
    static readonly List<Action> mainThreadEvents = [];
    static int mainThreadEventsCount;
    static InterstitialCallback? interstitalCallback;
    static RewardedVideoCallback? rewardedVideoCallback;
    static bool waitingForRewardVideoCallback;
    static AdsData settings = new();
    static bool isModuleInitialized;

    static AdsManager() => ProcessState.OnReset(Reset);

    // Cached so that answering allocates nothing; each reads the callback pending when it runs.
    static readonly Action answerNotDisplayed = () => interstitalCallback?.Invoke(false);
    static readonly Action answerDisplayed = () => interstitalCallback?.Invoke(true);
    static readonly Action answerNotRewarded = () => rewardedVideoCallback?.Invoke(false);
    static readonly Action answerRewarded = () => rewardedVideoCallback?.Invoke(true);

    /// <summary>The ads settings.</summary>
    public static AdsData Settings => settings;

    /// <summary>
    /// Starts the manager (once per process; a second call only warns): takes the settings of the
    /// ads init module and attaches the per-frame queue drain to the start-up object.
    /// </summary>
    public static void Init(AdsManagerInitModule module, bool loadOnStart)
    {
        if (isModuleInitialized)
        {
            Log.Warning("[AdsManager]: Module already exists!");
            return;
        }
        isModuleInitialized = true;
        settings = module.settings;
        if (Initialiser.InitialiserObject is { } host) host.AddComponent<AdEventExecutor>();
        else Log.Error("[AdsManager]: started without a start-up object; queued answers will not be delivered");
    }

    /// <summary>Asks for the first advertisements once start-up has finished; no ad module can load any yet.</summary>
    public static void TryToLoadFirstAds() { }

    /// <summary>While any of these answers false, no interstitial is displayed.</summary>
    public static readonly List<Func<bool>> ExtraInterstitialReadyConditions = [];

    /// <summary>Asks for an interstitial; <paramref name="callback"/> is answered exactly once, on the main thread.</summary>
    public static void ShowInterstitial(InterstitialCallback callback)
    {
        interstitalCallback = callback;
        // No active module: the request cannot be shown.
        ExecuteInterstitialCallback(false);
    }

    /// <summary>
    /// Asks for a rewarded video; <paramref name="callback"/> is answered at most once, on the
    /// main thread. A new request replaces a pending one. When none can be shown and
    /// <paramref name="showErrorMessage"/> is set, the player is told by a floating message.
    /// </summary>
    public static void ShowRewardBasedVideo(RewardedVideoCallback callback, bool showErrorMessage)
    {
        rewardedVideoCallback = callback;
        waitingForRewardVideoCallback = true;
        // No active module: nothing can be shown.
        ExecuteRewardVideoCallback(false);
        if (showErrorMessage) FloatingMessage.ShowMessage(REWARDED_VIDEO_ERROR, 1.0f);
    }

    /// <summary>Shows the banner; no ad module is active, so nothing appears.</summary>
    public static void ShowBanner() { }

    /// <summary>Hides the banner; no ad module is active, so there is none to hide.</summary>
    public static void HideBanner() { }
    /// <summary>What the player reads when a rewarded video cannot be shown.</summary>
    public const string REWARDED_VIDEO_ERROR = "Network error. Please try again later";

    /// <summary>Queues the answer of the pending rewarded-video request; later answers for the same request are dropped.</summary>
    public static void ExecuteRewardVideoCallback(bool result)
    {
        if (rewardedVideoCallback is null || !waitingForRewardVideoCallback) return;
        waitingForRewardVideoCallback = false;
        CallEventInMainThread(result ? answerRewarded : answerNotRewarded);
    }

    /// <summary>True when every registered condition answers true (asked in order, up to the first false).</summary>
    public static bool CheckExtraInterstitialCondition()
    {
        foreach (var condition in ExtraInterstitialReadyConditions)
            if (!condition()) return false;
        return true;
    }

    /// <summary>Queues a call of the pending interstitial callback with <paramref name="result"/>.</summary>
    public static void ExecuteInterstitialCallback(bool result)
    {
        if (interstitalCallback is null) return;
        CallEventInMainThread(result ? answerDisplayed : answerNotDisplayed);
    }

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
                    mainThreadEvents.Clear();
                    mainThreadEventsCount = 0;
                    return;
                }
                callback = mainThreadEvents[i];
            }
            try { callback(); }
            catch (Exception e) { Log.Error($"[AdsManager]: {e}"); }
        }
    }

    static void Reset()
    {
        lock (queueGate)
        {
            mainThreadEvents.Clear();
            mainThreadEventsCount = 0;
        }
        interstitalCallback = null;
        rewardedVideoCallback = null;
        waitingForRewardVideoCallback = false;
        settings = new AdsData();
        isModuleInitialized = false;
        ExtraInterstitialReadyConditions.Clear();
    }
}

/// <summary>Drains the advertisement front's main-thread queue once per frame.</summary>
public sealed class AdEventExecutor : Behaviour
{
    protected override void Update() => AdsManager.ExecuteMainThreadEvents();
}
