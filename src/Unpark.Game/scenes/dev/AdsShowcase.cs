using System.Collections;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// The game scene with one of the placeholder ads opened over it a moment after start, for
/// looking at them: "ads-interstitial", "ads-rewarded", "ads-banner" and "ads-consent" (the
/// consent question as a first run with consent asked for sees it).
/// </summary>
public static class AdsShowcase
{
    public enum Panel { Interstitial, Rewarded, Banner, Consent }

    public static void Register()
    {
        SceneManager.Register("ads-interstitial", static () => Build(Panel.Interstitial));
        SceneManager.Register("ads-rewarded", static () => Build(Panel.Rewarded));
        SceneManager.Register("ads-banner", static () => Build(Panel.Banner));
        SceneManager.Register("ads-consent", static () => Build(Panel.Consent));
    }

    static void Build(Panel panel)
    {
        if (panel == Panel.Consent) GameScene.adsSettingsSource = static () => new AdsData { isGDPREnabled = true };
        GameScene.Build();
        new GameObject("Ads Showcase").AddComponent<Opener>().panel = panel;
    }

    sealed class Opener : Behaviour
    {
        public Panel panel;

        protected override void Start() => StartRoutine(Open());

        IEnumerator Open()
        {
            yield return new WaitForSecondsRealtime(1.5f);
            var ads = AdsDummyController.Instance;
            switch (panel)
            {
                case Panel.Interstitial:
                    ads?.ShowInterstitial();
                    break;
                case Panel.Rewarded:
                    AdsManager.ShowRewardBasedVideo(static _ => { }, true, EnvironmentController.BonusOffer(24));
                    break;
                case Panel.Banner:
                    ads?.ShowBanner();
                    break;
            }
        }
    }
}
