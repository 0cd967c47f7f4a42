namespace Unpark.Game.Foundation;

/// <summary>Answers an interstitial request: whether one was displayed.</summary>
public delegate void InterstitialCallback(bool isDisplayed);

/// <summary>Answers a rewarded-video request: whether the video was watched to its reward.</summary>
public delegate void RewardedVideoCallback(bool hasReward);

/// <summary>The ad modules an ad type can be served by.</summary>
public enum AdvertisingModules { Disable = 0, Dummy = 1, AdNetwork = 2, VideoNetwork = 3, Mediation = 4 }

/// <summary>The screen edge a banner sits on.</summary>
public enum BannerPosition { Bottom = 0, Top = 1 }

/// <summary>The banner sizes of the mediation module.</summary>
public enum BannerPlacementType { Banner = 0, Large = 1, Rectangle = 2, Smart = 3 }

/// <summary>Settings of a module that has no handler here: kept so that a settings asset round-trips.</summary>
public sealed class AdNetworkContainer
{
    public string appId = "";
    public string bannerId = "";
    public string interstitialId = "";
    public string rewardedVideoId = "";
    public BannerPosition bannerPosition = BannerPosition.Bottom;
}

/// <summary>Settings of the mediation module. The application keys are secrets of the product: never logged.</summary>
public sealed class MediationContainer
{
    public string androidAppKey = "";
    public string iOSAppKey = "";
    public BannerPosition bannerPosition = BannerPosition.Bottom;
    public BannerPlacementType bannerType = BannerPlacementType.Banner;

    /// <summary>Share of load requests the desktop stand-in of the mediation service fills (0 to 1).</summary>
    public float fillRate = 1f;
    /// <summary>Share of show requests the stand-in fails (0 to 1).</summary>
    public float showFailureRate;
    /// <summary>Share of the stand-in's rewarded videos watched to their reward; the rest are closed early.</summary>
    public float watchRate = 1f;
    /// <summary>Seconds the stand-in's videos and interstitials play before they end by themselves.</summary>
    public float playSeconds = 2f;
}

/// <summary>Settings of the placeholder module.</summary>
public sealed class DummyContainer
{
    public BannerPosition bannerPosition = BannerPosition.Bottom;
    /// <summary>Seconds the placeholder interstitial counts down before it can be closed.</summary>
    public float interstitialSeconds = 3f;
    /// <summary>Seconds the placeholder rewarded video plays before its reward can be taken.</summary>
    public float rewardedSeconds = 3f;
}

/// <summary>The ads settings: which module serves each ad type, the gates and the consent question.</summary>
public sealed class AdsData
{
    public AdvertisingModules bannerType = AdvertisingModules.Dummy;
    public AdvertisingModules interstitialType = AdvertisingModules.Dummy;
    /// <summary><see cref="AdvertisingModules.Disable"/> hides every rewarded offer.</summary>
    public AdvertisingModules rewardedVideoType = AdvertisingModules.Dummy;

    public AdNetworkContainer adNetworkContainer = new();
    public AdNetworkContainer videoNetworkContainer = new();
    public MediationContainer mediationContainer = new();
    public DummyContainer dummyContainer = new();

    public bool testMode;
    public bool systemLogs;
    /// <summary>Carried for the settings asset; the first interstitial waits <see cref="interstitialShowingDelay"/> from start.</summary>
    public float insterstitialFirstDelay = 40;
    /// <summary>Seconds between interstitials, counted from start and from every ad that ended.</summary>
    public float interstitialShowingDelay = 30;
    public bool isGDPREnabled;
    public bool isIDFAEnabled;
    public string trackingDescription = "Your data will be used to deliver personalized ads to you.";
    public string privacyLink = "https://example.com/privacy";
    public string termsOfUseLink = "https://example.com/terms";

    public bool IsDummyEnabled() =>
        bannerType == AdvertisingModules.Dummy || interstitialType == AdvertisingModules.Dummy || rewardedVideoType == AdvertisingModules.Dummy;

    /// <summary>The same settings with every ad type served by <paramref name="module"/>.</summary>
    public AdsData AllServedBy(AdvertisingModules module)
    {
        var copy = (AdsData)MemberwiseClone();
        copy.bannerType = copy.interstitialType = copy.rewardedVideoType = module;
        return copy;
    }
}
