using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>Kinds of ad an impression is paid for.</summary>
    public enum AdFormat
    {
        interstitial = 0,
        video_rewarded = 1,
    }

    /// <summary>The revenue of one ad shown.</summary>
    public class ImpressionData
    {
        public string CountryCode { get; set; } = "";
        public string NetworkName { get; set; } = "";
        public string AdUnitIdentifier { get; set; } = "";
        public string Placement { get; set; } = "";
        public string AdFormat { get; set; } = "";
        public double Revenue { get; set; }
    }

    /// <summary>
    /// The advertising front that does not depend on an ad network: it asks its providers
    /// (<see cref="adsItems"/>) in order, keeps interstitials at least <see cref="AdsInterval"/>
    /// real seconds apart and passes the providers' events to one listener,
    /// <see cref="OnAdsEvent"/>. No provider ships with this game; see <see cref="AdsBase"/> for
    /// what one must do.
    /// </summary>
    public sealed class AdsService : Singleton<AdsService>
    {
        public List<AdsBase?> adsItems = [];
        public Action<ADS_EVENT, AdsData>? OnAdsEvent { get; set; } = static (_, _) => { };
        public Func<bool>? ShouldRequest { get; set; }
        public Func<bool>? ShouldShowBanner { get; set; }
        public Func<bool>? DebugMode { get; set; }
        public bool inited;
        /// <summary>Real seconds since the application started when an ad was last shown.</summary>
        public float lastTimeAdShown;
        public AdsBase? currentBannerShown;

        public bool IsEnableAds { get; set; }

        /// <summary>Least real seconds between two interstitials.</summary>
        public float AdsInterval { get; set; }

        bool InDebugMode => DebugMode?.Invoke() == true;

        /// <summary>
        /// Sets the service up once. With ads disabled it only keeps the two values and stays
        /// uninitialised, so a later call may still set it up.
        /// </summary>
        public void Init(bool isEnable, float adsInterval)
        {
            if (inited) return;
            IsEnableAds = isEnable;
            AdsInterval = adsInterval;
            if (!isEnable) return;
            foreach (var provider in adsItems)
            {
                if (provider is null) continue;
                provider.Init();
                provider.OnAdsEvent -= HandleOnAdsEvent;
                provider.OnAdsEvent += HandleOnAdsEvent;
                provider.ShouldRequest = ShouldRequest;
                provider.ShouldShowBanner = ShouldShowBanner;
            }
            inited = true;
            Log.Info("-----> AdsManager Inited!");
        }

        public void HandleOnAdsEvent(ADS_EVENT adsEvent, AdsData? data)
        {
            if (adsEvent == ADS_EVENT.NONE || data is null || string.IsNullOrEmpty(data.id)) return;
            OnAdsEvent?.Invoke(adsEvent, data);
        }

        /// <summary>Shows an interstitial from the first provider that has one, unless ads are off, in debug mode or the last ad is too recent.</summary>
        public void Interstitial_Show(AdsData data)
        {
            if (!IsEnableAds || InDebugMode) return;
            if (Time.RealtimeSinceStartup - lastTimeAdShown < AdsInterval) return;
            if (ShowFirst(data, static (p, d) => p.Interstitial_Show(d))) lastTimeAdShown = Time.RealtimeSinceStartup;
        }

        /// <summary>Shows a rewarded ad from the first provider that has one; no enable, pacing or debug check.</summary>
        public void Rewarded_Show(AdsData data) => ShowFirst(data, static (p, d) => p.Rewarded_Show(d));

        /// <summary>
        /// Shows a rewarded ad and reports to <paramref name="callback"/>: success for
        /// <see cref="ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS"/>, failure for any other event passed on.
        /// The listener stays until another call replaces it. In debug mode it reports success at
        /// once and shows nothing.
        /// </summary>
        public void Rewarded_Show(AdsData data, Action<bool, AdsData, ADS_EVENT> callback)
        {
            if (InDebugMode)
            {
                callback(true, data, ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS);
                return;
            }
            OnAdsEvent = (adsEvent, _) => callback(adsEvent == ADS_EVENT.REWARDED_ADS_SHOW_SUCCESS, data, adsEvent);
            if (ShowFirst(data, static (p, d) => p.Rewarded_Show(d))) lastTimeAdShown = Time.RealtimeSinceStartup;
        }

        /// <summary>The first provider's answer; false with none.</summary>
        public bool Rewarded_HasCache() => adsItems.Count > 0 && adsItems[0] is { } first && first.Rewarded_HasCache();

        public void Banner_Show()
        {
            currentBannerShown = null;
            if (!IsEnableAds) return;
            foreach (var provider in adsItems)
            {
                if (provider is null || !provider.Banner_Show()) continue;
                currentBannerShown = provider;
                return;
            }
        }

        public void Banner_Hide()
        {
            foreach (var provider in adsItems) provider?.Banner_Hide();
        }

        bool ShowFirst(AdsData data, Func<AdsBase, AdsData, bool> show)
        {
            foreach (var provider in adsItems)
                if (provider is not null && show(provider, data)) return true;
            return false;
        }
    }
}
