/*
 * Answers the advertising service without any network behind it. A request sets a flag and
 * announces the load within the same call, while the show and banner calls go to the canvas
 * controller handed in through SetDummyController. As long as that controller is null the canvas
 * part is skipped, but the load and display notifications are still raised.
 */
namespace Unpark.Game.Foundation;

/// <summary>
/// The placeholder module: stands in for an ad network with the panels of the placeholder canvas.
/// Once requested, an interstitial or a video counts as loaded for the rest of the process.
/// </summary>
public sealed class DummyHandler : AdvertisingHandler
{
    AdsDummyController? dummyController;
    bool isInterstitialLoaded;
    bool isRewardVideoLoaded;

    public DummyHandler() : base(AdvertisingModules.Dummy) { }

    public AdsDummyController? DummyController => dummyController;

    public void SetDummyController(AdsDummyController controller) => dummyController = controller;

    public override void Init(AdsData adsSettings)
    {
        this.adsSettings = adsSettings;
        isInitialized = true;
        if (adsSettings.systemLogs) Engine.Log.Info($"[AdsManager]: Module {moduleType} has initialized!");
        // Announced last, so code reacting to it finds the settings and the initialised flag
        // already in place.
        AdsManager.NotifyModuleInitialized(moduleType);
    }

    public override bool IsGDPRRequired() => false;
    public override void SetGDPR(bool state) { }

    public override void ShowBanner() => dummyController?.ShowBanner();
    public override void HideBanner() => dummyController?.HideBanner();
    /// <summary>
    /// No banner was loaded from anywhere, so destroying comes down to hiding, and a later
    /// ShowBanner works without a new request.
    /// </summary>
    public override void DestroyBanner() => dummyController?.HideBanner();

    public override void RequestInterstitial()
    {
        // Set before the event, so a listener that asks IsInterstitialLoaded from inside it gets
        // true.
        isInterstitialLoaded = true;
        AdsManager.OnInterstitialLoadedEvent.Invoke();
    }

    public override void ShowInterstitial(InterstitialCallback callback)
    {
        dummyController?.ShowInterstitial();
        AdsManager.OnInterstitialDisplayedEvent.Invoke();
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;

    public override void RequestRewardedVideo()
    {
        isRewardVideoLoaded = true;
        AdsManager.OnRewardedAdLoadedEvent.Invoke();
    }

    public override void ShowRewardedVideo(RewardedVideoCallback callback)
    {
        dummyController?.ShowRewardedVideo(AdsManager.RewardedOffer);
        AdsManager.OnRewardedAdDisplayedEvent.Invoke();
    }

    public override bool IsRewardedVideoLoaded() => isRewardVideoLoaded;

    public override string GetBannerID() => "dummyBanner";
    public override string GetInterstitialID() => "dummyInterstitial";
    public override string GetRewardedVideoID() => "dummyRewardedVideo";
}
