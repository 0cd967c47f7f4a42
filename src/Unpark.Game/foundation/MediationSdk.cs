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
    readonly Func<double> now;
    readonly Stopwatch wall = Stopwatch.StartNew();
    readonly Thread worker;
    bool raising;
    bool stopping;
    volatile bool interstitialReady, rewardedAvailable, initialized;

    /// <param name="clock">Seconds the service's delays are counted in (by default the wall clock); read from the worker.</param>
    public MediationSdkStandIn(MediationContainer settings, int seed = 7, Func<double>? clock = null)
    {
        this.settings = settings;
        now = clock ?? (() => wall.Elapsed.TotalSeconds);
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
            due.Enqueue(raise, now() + afterSeconds);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks up to <paramref name="seconds"/> of wall-clock time until every event due by now has been delivered.</summary>
    public bool WaitIdle(double seconds = 2)
    {
        var until = wall.Elapsed.TotalSeconds + seconds;
        lock (gate)
        {
            while (Pending() && wall.Elapsed.TotalSeconds < until) Monitor.Wait(gate, 10);
            return !Pending();
        }
    }

    bool Pending() => raising || (due.TryPeek(out _, out double at) && at <= now());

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
                        double wait = at - now();
                        if (wait <= 0) break;
                        // The clock may be a game's, which can run faster than the wall: look again soon.
                        Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Clamp(wait * 1000, 1, 10)));
                    }
                    else Monitor.Wait(gate);
                }
                raise = due.Dequeue();
                raising = true;
            }
            try { raise(); }
            catch (Exception e) { Engine.Log.Error($"[AdsManager]: {e.Message}"); }
            lock (gate)
            {
                raising = false;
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
