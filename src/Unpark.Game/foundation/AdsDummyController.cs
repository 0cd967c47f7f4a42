using System.Globalization;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services.Dravik.GUI;

namespace Unpark.Game.Foundation;

/// <summary>
/// The placeholder canvas: a banner strip at the chosen edge, an interstitial card that counts
/// down before it can be closed, and a rewarded card that plays a few seconds of progress before
/// its reward can be taken. Its buttons answer the advertising service; the back key (Escape)
/// closes an open card as its close button does, when the card is the top screen. Runs on unscaled time and survives scene changes.
/// </summary>
public sealed class AdsDummyController : Behaviour, IBackKeyScreen
{
    // Settings of the component, set by the template; required (checked in Awake).
    public GameObject bannerObject = null!;
    public GameObject interstitialObject = null!;
    public GameObject rewardedVideoObject = null!;
    public Text interstitialCountdownText = null!;
    public Button interstitialCloseButton = null!;
    public Text rewardedOfferText = null!;
    public Text rewardedStatusText = null!;
    public RectTransform rewardedProgressFill = null!;
    public Button rewardedRewardButton = null!;
    public Button rewardedCloseButton = null!;

    /// <summary>The banner panel's layout rectangle, taken at creation.</summary>
    public RectTransform? bannerRect;

    float interstitialSeconds = 3f, rewardedSeconds = 3f;
    float interstitialLeft, rewardedPlayed;
    int shownSecond = -1;

    static readonly Dictionary<int, string> countdownTexts = [];
    const string WATCHING = "Video playing…", WATCHED = "Thanks for watching!";

    /// <summary>The instance of this run: the autoplay bot and the desktop's checks find the panels here.</summary>
    public static AdsDummyController? Instance { get; private set; }

    static AdsDummyController() => ProcessState.OnReset(static () => Instance = null);

    public bool IsBannerShown => bannerObject.ActiveSelf;
    public bool IsInterstitialShown => interstitialObject.ActiveSelf;
    public bool IsRewardedVideoShown => rewardedVideoObject.ActiveSelf;
    /// <summary>The interstitial's countdown is over: its close button is up.</summary>
    public bool CanCloseInterstitial => IsInterstitialShown && interstitialLeft <= 0;
    /// <summary>The rewarded video has played to its end: its reward button is up.</summary>
    public bool IsRewardReady => IsRewardedVideoShown && rewardedPlayed >= rewardedSeconds;

    protected override void Awake()
    {
        Require(bannerObject); Require(interstitialObject); Require(rewardedVideoObject);
        Require(interstitialCountdownText); Require(interstitialCloseButton);
        Require(rewardedOfferText); Require(rewardedStatusText); Require(rewardedProgressFill);
        Require(rewardedRewardButton); Require(rewardedCloseButton);
    }

    GUIManagerBase? joinedManager;

    public int BackKeyOrder => GetComponent<Canvas>()?.SortingOrder ?? 0;
    public bool IsBackKeyOpen => IsInterstitialShown || IsRewardedVideoShown;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        joinedManager?.LeaveBackKey(this);
    }

    /// <summary>The back key went down for this canvas this frame (joining the screen manager's choice when there is one).</summary>
    bool BackKey()
    {
        var manager = GUIManagerBase.Instance;
        if (manager is null) return EventSystem.BackKeyPressed;
        if (joinedManager != manager)
        {
            manager.JoinBackKey(this);
            joinedManager = manager;
        }
        return manager.TakeBackKey(this);
    }

    /// <summary>Takes the settings, anchors the banner at its edge and wires the buttons.</summary>
    public void Init(AdsData settings)
    {
        Instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        BackKey();
        interstitialSeconds = MathF.Max(0, settings.dummyContainer.interstitialSeconds);
        rewardedSeconds = MathF.Max(0, settings.dummyContainer.rewardedSeconds);
        bannerRect = bannerObject.GetComponent<RectTransform>();
        if (bannerRect is not null)
        {
            bool top = settings.dummyContainer.bannerPosition == BannerPosition.Top;
            bannerRect.AnchorMin = new Vector2(0, top ? 1 : 0);
            bannerRect.AnchorMax = new Vector2(1, top ? 1 : 0);
            bannerRect.Pivot = new Vector2(0.5f, top ? 1 : 0);
            bannerRect.AnchoredPosition = Vector2.Zero;
        }
        interstitialCloseButton.OnClick.AddListener(CloseInterstitial);
        rewardedRewardButton.OnClick.AddListener(TakeReward);
        rewardedCloseButton.OnClick.AddListener(CloseRewardedVideo);
        bannerObject.SetActive(false);
        interstitialObject.SetActive(false);
        rewardedVideoObject.SetActive(false);
    }

    public void ShowBanner() => bannerObject.SetActive(true);
    public void HideBanner() => bannerObject.SetActive(false);

    public void ShowInterstitial()
    {
        interstitialLeft = interstitialSeconds;
        shownSecond = -1;
        interstitialObject.SetActive(true);
        RefreshInterstitial();
    }

    public void ShowRewardedVideo(string offer)
    {
        rewardedPlayed = 0;
        rewardedOfferText.Content = offer;
        rewardedVideoObject.SetActive(true);
        RefreshRewarded();
    }

    /// <summary>The interstitial's close button: answers true once the countdown is over.</summary>
    public void CloseInterstitial()
    {
        if (!CanCloseInterstitial) return;
        interstitialObject.SetActive(false);
        AdsManager.ExecuteInterstitialCallback(true);
        AdsManager.OnInterstitialHiddenEvent.Invoke();
    }

    /// <summary>The reward button: answers true once the video has played.</summary>
    public void TakeReward()
    {
        if (!IsRewardReady) return;
        rewardedVideoObject.SetActive(false);
        AdsManager.ExecuteRewardVideoCallback(true);
        AdsManager.OnRewardedAdHiddenEvent.Invoke();
    }

    /// <summary>The rewarded card's close button: answers false (a video closed early pays nothing).</summary>
    public void CloseRewardedVideo()
    {
        if (!IsRewardedVideoShown) return;
        rewardedVideoObject.SetActive(false);
        AdsManager.ExecuteRewardVideoCallback(false);
        AdsManager.OnRewardedAdHiddenEvent.Invoke();
    }

    protected override void Update()
    {
        if (!IsBackKeyOpen) return;
        bool back = BackKey();
        if (IsInterstitialShown)
        {
            if (interstitialLeft > 0) interstitialLeft -= Time.UnscaledDeltaTime;
            RefreshInterstitial();
            if (back) CloseInterstitial();
        }
        if (IsRewardedVideoShown)
        {
            if (rewardedPlayed < rewardedSeconds) rewardedPlayed += Time.UnscaledDeltaTime;
            RefreshRewarded();
            if (back) CloseRewardedVideo();
        }
    }

    void RefreshInterstitial()
    {
        int second = (int)MathF.Ceiling(MathF.Max(0, interstitialLeft));
        interstitialCloseButton.GameObject.SetActive(second == 0);
        if (second == shownSecond) return;
        shownSecond = second;
        interstitialCountdownText.Content = CountdownText(second);
    }

    static string CountdownText(int second)
    {
        if (second == 0) return "You can close this ad now";
        if (!countdownTexts.TryGetValue(second, out var text))
            countdownTexts[second] = text = "You can close this ad in " + second.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    void RefreshRewarded()
    {
        float share = rewardedSeconds <= 0 ? 1 : Math.Clamp(rewardedPlayed / rewardedSeconds, 0, 1);
        rewardedProgressFill.AnchorMax = new Vector2(share, 1);
        bool ready = share >= 1;
        rewardedRewardButton.GameObject.SetActive(ready);
        rewardedStatusText.Content = ready ? WATCHED : WATCHING;
    }

}
