using System.Diagnostics;

namespace Unpark.Game.Foundation;

/// <summary>
/// The ad-mediation service the mediation module drives: the operations it calls and the events
/// it hears. Events may be raised on any thread.
/// </summary>
public interface IMediationSdk
{
    string PluginVersion { get; }
    void Init(string appKey);
    void ValidateIntegration();
    void SetConsent(bool consent);
    void OnApplicationPause(bool paused);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void LoadBanner(BannerPlacementType size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoStarted, RewardedVideoEnded, RewardedVideoClicked;
    event Action<string, int>? RewardedVideoRewarded;
    event Action<string>? RewardedVideoShowFailed;
    event Action? InterstitialReady, InterstitialShowSucceeded, InterstitialClicked, InterstitialOpened, InterstitialClosed;
    event Action<string>? InterstitialLoadFailed, InterstitialShowFailed;
    event Action? BannerLoaded, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
    event Action<string>? BannerLoadFailed;
    event Action<string, string>? ImpressionRecorded;
}

/// <summary>
/// The desktop's own stand-in for the mediation service. It fills load requests at a set rate,
/// fails show requests at a set rate, plays an advertisement for a set time and raises every
/// event from a worker thread of its own, the way the real service calls back. Its random draws
/// are made on the caller's thread from a seed of its own, so the game's seeded draws are untouched.
/// </summary>
public sealed class MediationSdkStandIn : IMediationSdk, IDisposable
{
    readonly MediationContainer settings;
    readonly System.Random random;
    readonly object gate = new();
    readonly PriorityQueue<Action, double> due = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Thread worker;
    int busy;
    bool stopping;
    volatile bool interstitialReady, rewardedAvailable, initialized;

    public MediationSdkStandIn(MediationContainer settings, int seed = 7)
    {
        this.settings = settings;
        random = new System.Random(seed);
        worker = new Thread(Work) { IsBackground = true, Name = "Mediation stand-in" };
        worker.Start();
    }

    /// <summary>Threads the events were raised on, for checks that they came from elsewhere than the caller.</summary>
    public int WorkerThreadId => worker.ManagedThreadId;

    public string PluginVersion => "stand-in 1.0";
    public bool Consent { get; private set; }
    public int InterstitialLoads { get; private set; }
    public int BannerLoads { get; private set; }
    public bool BannerShown { get; private set; }

    public void Init(string appKey)
    {
        // The key is checked for presence only; it is the product's secret and is never written out.
        if (string.IsNullOrEmpty(appKey)) Engine.Log.Warning("[AdsManager]: the mediation application key is not set; the stand-in serves anyway");
        initialized = true;
        // The service keeps a rewarded video loaded by itself.
        LoadRewardedVideo();
    }

    public void ValidateIntegration() { }
    public void SetConsent(bool consent) => Consent = consent;
    public void OnApplicationPause(bool paused) { }

    bool Fills() => random.NextDouble() < settings.fillRate;
    bool ShowFails() => random.NextDouble() < settings.showFailureRate;

    void LoadRewardedVideo()
    {
        bool fills = Fills();
        Raise(0.1, () =>
        {
            rewardedAvailable = fills;
            RewardedVideoAvailabilityChanged?.Invoke(fills);
        });
    }

    public void LoadInterstitial()
    {
        InterstitialLoads++;
        bool fills = Fills();
        Raise(0.1, () =>
        {
            interstitialReady = fills;
            if (fills) InterstitialReady?.Invoke();
            else InterstitialLoadFailed?.Invoke("No fill");
        });
    }

    public bool IsInterstitialReady() => initialized && interstitialReady;
    public bool IsRewardedVideoAvailable() => initialized && rewardedAvailable;

    public void ShowInterstitial()
    {
        bool fails = !interstitialReady || ShowFails();
        interstitialReady = false;
        if (fails)
        {
            Raise(0, () => InterstitialShowFailed?.Invoke("Show failed"));
            return;
        }
        Raise(0, () => { InterstitialOpened?.Invoke(); InterstitialShowSucceeded?.Invoke(); ImpressionRecorded?.Invoke("interstitial", "{}"); });
        Raise(settings.playSeconds, () => InterstitialClosed?.Invoke());
    }

    public void ShowRewardedVideo()
    {
        bool fails = !rewardedAvailable || ShowFails();
        if (fails)
        {
            Raise(0, () => RewardedVideoShowFailed?.Invoke("Show failed"));
            return;
        }
        rewardedAvailable = false;
        bool watched = random.NextDouble() < settings.watchRate;
        Raise(0, () => { RewardedVideoAvailabilityChanged?.Invoke(false); RewardedVideoOpened?.Invoke(); RewardedVideoStarted?.Invoke(); });
        Raise(settings.playSeconds, () =>
        {
            if (watched)
            {
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke("coins", 1);
            }
            RewardedVideoClosed?.Invoke();
        });
        LoadRewardedVideoLater();
    }

    void LoadRewardedVideoLater()
    {
        bool fills = Fills();
        Raise(settings.playSeconds + 0.5, () =>
        {
            rewardedAvailable = fills;
            RewardedVideoAvailabilityChanged?.Invoke(fills);
        });
    }

    public void LoadBanner(BannerPlacementType size, BannerPosition position)
    {
        BannerLoads++;
        BannerShown = true;
        bool fills = Fills();
        Raise(0.1, () => { if (fills) BannerLoaded?.Invoke(); else BannerLoadFailed?.Invoke("No fill"); });
    }

    public void DisplayBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public void DestroyBanner() => BannerShown = false;

    void Raise(double afterSeconds, Action raise)
    {
        lock (gate)
        {
            busy++;
            due.Enqueue(raise, clock.Elapsed.TotalSeconds + afterSeconds);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every event raised so far that is due within <paramref name="seconds"/> has been delivered.</summary>
    public bool WaitIdle(double seconds = 2)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        lock (gate)
        {
            while (busy > 0 && clock.Elapsed.TotalSeconds < until) Monitor.Wait(gate, 10);
            return busy == 0;
        }
    }

    void Work()
    {
        while (true)
        {
            Action raise;
            lock (gate)
            {
                while (true)
                {
                    if (stopping) return;
                    if (due.TryPeek(out _, out double at))
                    {
                        double wait = at - clock.Elapsed.TotalSeconds;
                        if (wait <= 0) break;
                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(wait, 1)));
                    }
                    else Monitor.Wait(gate);
                }
                raise = due.Dequeue();
            }
            try { raise(); }
            catch (Exception e) { Engine.Log.Error($"[AdsManager]: {e.Message}"); }
            lock (gate)
            {
                busy--;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }

    // Clicks and banner screens come from a player's taps inside a real network's ad; the stand-in
    // shows none, so it never raises them.
#pragma warning disable CS0067
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoStarted, RewardedVideoEnded, RewardedVideoClicked;
    public event Action<string, int>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? InterstitialReady, InterstitialShowSucceeded, InterstitialClicked, InterstitialOpened, InterstitialClosed;
    public event Action<string>? InterstitialLoadFailed, InterstitialShowFailed;
    public event Action? BannerLoaded, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
    public event Action<string>? BannerLoadFailed;
    public event Action<string, string>? ImpressionRecorded;
#pragma warning restore CS0067
}
