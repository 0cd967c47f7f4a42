using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The placeholder-ads canvas (banner strip, interstitial card, rewarded card) and the consent
/// panel, laid out for a 1080 × 1920 portrait screen above the game's UI.
/// </summary>
public static class AdsTemplates
{
    /// <summary>
    /// These strings are the registration keys, so code that asks Templates for either canvas has
    /// to use the same constants.
    /// </summary>
    public const string PLACEHOLDER = "UI/Ads Placeholder";
    public const string CONSENT = "UI/Consent Panel";

    /// <summary>Above the game UI and the store, below the floating message (which tells of a missing video).</summary>
    public const int CANVAS_ORDER = 90;

    /// <summary>
    /// The alpha of 0.82 keeps the game faintly visible behind a card, while the card itself has
    /// alpha 1.
    /// </summary>
    static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.82f);
    static readonly Color Card = new(0.97f, 0.97f, 1f, 1f);
    static readonly Color Ink = new(0.1f, 0.12f, 0.25f, 1f);
    static readonly Color Muted = new(0.35f, 0.38f, 0.5f, 1f);
    static readonly Color Accent = Color.FromBytes(255, 170, 40);
    static readonly Color Go = Color.FromBytes(70, 190, 90);
    static readonly Color Stop = Color.FromBytes(120, 126, 150);
    static readonly Color BannerColor = Color.FromBytes(40, 60, 120);

    /// <summary>
    /// Passes the build methods themselves, not finished objects, so this call creates no canvas.
    /// It has to run before either name is requested.
    /// </summary>
    public static void Register()
    {
        Templates.Register(PLACEHOLDER, BuildPlaceholder);
        Templates.Register(CONSENT, BuildConsent);
    }

    /// <summary>
    /// Makes the root that both builders start from. The reference resolution is set before the
    /// scaler goes to FitToScreen, and sizes and offsets in the builders are in those 1080 × 1920
    /// units.
    /// </summary>
    static GameObject Canvas(string name, int order)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = order;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UICanvasAbstract.FitToScreen(scaler);
        return root;
    }

    /// <summary>A full-screen dimmed layer that takes every tap, so nothing behind a card is touched.</summary>
    static GameObject Screen(string name, Transform parent)
    {
        var backdrop = UiKit.Panel(name, parent, Backdrop, 0);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true;
        return backdrop.GameObject;
    }

    /// <summary>
    /// Centres a card on its parent. Its contents are placed from the card's centre, so on a card
    /// 1100 high the usable y offsets run from -550 to 550.
    /// </summary>
    static Image CardPanel(Transform parent, Vector2 size)
    {
        var card = UiKit.Panel("Card", parent, Card, 48, shadow: 12);
        UiKit.Place(card.RectTransform, new Vector2(0.5f), Vector2.Zero, size);
        return card;
    }

    /// <summary>
    /// Places centred text at height y from the parent's centre. The box height follows the font
    /// size at 2.4 times, so size 40 gets a box 96 high, and the default width of 820 leaves 40 at
    /// each side of a 900 wide card.
    /// </summary>
    static Text Line(string name, Transform parent, string content, int size, Color color, float y, float width = 820)
    {
        var text = UiKit.Label(name, parent, content, size, color, TextAnchor.MiddleCenter);
        UiKit.Place(text.RectTransform, new Vector2(0.5f), new Vector2(0, y), new Vector2(width, size * 2.4f));
        return text;
    }

    /// <summary>
    /// The size is given both when the button is made and when it is placed, so the two stay equal.
    /// </summary>
    static Button ButtonAt(string name, Transform parent, string label, Color color, Vector2 at, Vector2 size)
    {
        var button = UiKit.Button(name, parent, label, color, size);
        UiKit.Place(button.RectTransform()!, new Vector2(0.5f), at, size);
        return button;
    }

    static GameObject BuildPlaceholder()
    {
        var root = Canvas("Ads Placeholder Canvas", CANVAS_ORDER);
        var controller = root.AddComponent<AdsDummyController>();

        // The banner: a strip across the chosen edge (anchored by the controller at start).
        var banner = UiKit.Panel("Banner", root.Transform, BannerColor, 0);
        // The anchors span the bottom edge, so the width follows the canvas and a SizeDelta x of 0
        // adds nothing to it. The y anchors coincide, which makes 150 the actual height, and the
        // bottom pivot makes the strip grow upwards.
        banner.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        banner.RectTransform.Pivot = new Vector2(0.5f, 0);
        banner.RectTransform.SizeDelta = new Vector2(0, 150);
        // The placeholder banner has nothing to open, so taps go through it to the game.
        banner.RaycastTarget = false;
        // Stretch replaces the centred placement that Line has just made, so the text fills the
        // strip whatever its width.
        Line("Text", banner.Transform, "AD · Your banner could be here", 44, Color.White, 0).RectTransform.Stretch();
        controller.bannerObject = banner.GameObject;

        // The interstitial: a full-screen card with a countdown, then a close button.
        var interstitial = Screen("Interstitial", root.Transform);
        var icard = CardPanel(interstitial.Transform, new Vector2(900, 1100));
        Line("Badge", icard.Transform, "AD", 56, Accent, 440);
        Line("Title", icard.Transform, "Placeholder advertisement", 62, Ink, 300);
        Line("Body", icard.Transform, "A real ad would play here between levels.", 40, Muted, 130);
        controller.interstitialCountdownText = Line("Countdown", icard.Transform, "", 48, Ink, -120);
        controller.interstitialCloseButton = ButtonAt("Close", icard.Transform, "Close", Stop, new Vector2(0, -380), new Vector2(460, 150));
        controller.interstitialObject = interstitial;

        // The rewarded video: a card saying what it pays, a progress bar, then the reward.
        var rewarded = Screen("Rewarded Video", root.Transform);
        var rcard = CardPanel(rewarded.Transform, new Vector2(900, 1200));
        Line("Badge", rcard.Transform, "REWARDED VIDEO", 48, Accent, 500);
        controller.rewardedOfferText = Line("Offer", rcard.Transform, AdsManager.DEFAULT_REWARDED_OFFER, 60, Ink, 340);
        controller.rewardedStatusText = Line("Status", rcard.Transform, "", 42, Muted, 150);
        var track = UiKit.Panel("Progress", rcard.Transform, new Color(0.85f, 0.87f, 0.93f, 1f), 20);
        UiKit.Place(track.RectTransform, new Vector2(0.5f), new Vector2(0, 20), new Vector2(720, 44));
        var fill = UiKit.Panel("Fill", track.Transform, Go, 20);
        // The fill starts with no width at the track's left edge and takes the track's full
        // height. With the pivot on the left, added width extends to the right: 360 would cover
        // half of the 720 wide track.
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RectTransform.AnchoredPosition = Vector2.Zero;
        controller.rewardedProgressFill = fill.RectTransform;
        controller.rewardedRewardButton = ButtonAt("Reward", rcard.Transform, "Get reward", Go, new Vector2(0, -230), new Vector2(560, 160));
        controller.rewardedCloseButton = ButtonAt("Close", rcard.Transform, "Close", Stop, new Vector2(0, -440), new Vector2(360, 120));
        controller.rewardedVideoObject = rewarded;

        return root;
    }

    static GameObject BuildConsent()
    {
        // One above the placeholder canvas, 91 against 90, so the consent panel is drawn over an
        // advertisement.
        var root = Canvas("Consent Canvas", CANVAS_ORDER + 1);
        var panel = root.AddComponent<GDPRPanel>();
        var window = Screen("Window", root.Transform);
        var card = CardPanel(window.Transform, new Vector2(920, 1180));
        Line("Title", card.Transform, "Personalised ads", 64, Ink, 460);
        panel.descriptionText = Line("Description", card.Transform, "", 40, Muted, 290, 800);
        Line("Question", card.Transform, "May we show you ads picked for you?", 44, Ink, 130, 800);
        // Two 400 wide buttons centred at -215 and 215 cover -415 to -15 and 15 to 415, leaving a
        // gap of 30 and staying inside the 920 wide card.
        panel.privacyButton = ButtonAt("Privacy", card.Transform, "Privacy policy", Stop, new Vector2(-215, -40), new Vector2(400, 110));
        panel.termsButton = ButtonAt("Terms", card.Transform, "Terms of use", Stop, new Vector2(215, -40), new Vector2(400, 110));
        panel.yesButton = ButtonAt("Yes", card.Transform, "Yes", Go, new Vector2(0, -250), new Vector2(620, 150));
        panel.noButton = ButtonAt("No", card.Transform, "No, thanks", Stop, new Vector2(0, -440), new Vector2(460, 120));
        panel.panelObject = window;
        // Only the window starts hidden. The root with GDPRPanel stays active, so the component
        // can still run and show the window through panelObject; deactivating the root instead
        // would stop the component too.
        window.SetActive(false);
        return root;
    }
}
