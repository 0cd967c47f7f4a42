using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>Answers an interstitial request: whether one was displayed.</summary>
public delegate void InterstitialCallback(bool isDisplayed);

/// <summary>
/// The process-wide advertisement front. No ad module is active yet, so every interstitial
/// request is answered with false, on the main thread, by the next drain of the event queue.
/// </summary>
public static class AdsManager
{
    static readonly object queueGate = new();
    static readonly List<Action> mainThreadEvents = [];
    static int mainThreadEventsCount;
    static InterstitialCallback? interstitalCallback;

    // Cached so that answering allocates nothing; each reads the callback pending when it runs.
    static readonly Action answerNotDisplayed = () => interstitalCallback?.Invoke(false);
    static readonly Action answerDisplayed = () => interstitalCallback?.Invoke(true);

    /// <summary>While any of these answers false, no interstitial is displayed.</summary>
    public static readonly List<Func<bool>> ExtraInterstitialReadyConditions = [];

    /// <summary>Asks for an interstitial; <paramref name="callback"/> is answered exactly once, on the main thread.</summary>
    public static void ShowInterstitial(InterstitialCallback callback)
    {
        interstitalCallback = callback;
        // No active module: the request cannot be shown.
        ExecuteInterstitialCallback(false);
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

    internal static void Reset()
    {
        lock (queueGate)
        {
            mainThreadEvents.Clear();
            mainThreadEventsCount = 0;
        }
        interstitalCallback = null;
        ExtraInterstitialReadyConditions.Clear();
    }
}

/// <summary>Drains the advertisement front's main-thread queue once per frame.</summary>
public sealed class AdEventExecutor : Behaviour
{
    protected override void Update() => AdsManager.ExecuteMainThreadEvents();
}
