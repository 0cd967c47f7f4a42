using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Prefabs;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// A developer scene with the fold-out settings panel ("--scene settingspanel"): a gear button at
/// the top right opens and closes a column of sound, vibration, consent and link buttons over a
/// background card that scales in with the scene; the row at the bottom picks the opening style (fade, slide, scale) and switches the
/// consent button on or off, rebuilding the panel.
/// </summary>
public static class SettingsPanelScene
{
    public const string NAME = "settingspanel";
    public static readonly string[] Styles = ["fade", "slide", "scale"];

    static string style = Styles[0];
    static bool consentAsked = true;

    static SettingsPanelScene() => ProcessState.OnReset(static () => { style = Styles[0]; consentAsked = true; });

    static readonly Color Ink = Color.FromBytes(38, 44, 66);
    static readonly Color Blue = Color.FromBytes(70, 140, 230);
    static readonly Sprite Ring = Sprite.Generate("ring", 64, 64, static (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
        return d is > 22 and < 30 ? Color.White : new Color(1, 1, 1, 0);
    });

    public static void Register() => SceneManager.Register(NAME, () => Build(style, consentAsked));

    public static SettingsAnimation Animation(string name) => name switch
    {
        "slide" => new SettingsPositionAnimation(),
        "scale" => new SettingsScaleAnimation(),
        _ => new SettingsFadeAnimation(),
    };

    /// <summary>The panel on a screen canvas with the given opening style; the consent button is in the column when <paramref name="consent"/>.</summary>
    /// <para>Without <paramref name="camera"/> it lays over whatever scene is running.</para>
    public static SettingsPanel Build(string animation, bool consent, bool camera = true)
    {
        if (camera) new GameObject("Main Camera").AddComponent<Camera>().BackgroundColor = Color.FromBytes(150, 206, 235);
        var root = UiShowcase.ScreenCanvas("Settings canvas", 50).Transform;

        var title = UiKit.Label("Title", root, "Settings panel · " + animation, 64, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1000, 100));

        // Everything hangs from the top right corner: the background, the column, the gear on top.
        var corner = UiKit.Rect("Corner", root);
        UiKit.Place(corner, new Vector2(1, 1), new Vector2(-120, -300), Vector2.Zero);
        var background = UiKit.Panel("Background", corner.Transform, new Color(1, 1, 1, 0.85f), 50, shadow: 10);
        UiKit.Place(background.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(190, 660), pivot: new Vector2(0.5f, 1));
        background.GameObject.SetActive(false);

        var panelObject = new GameObject("Settings panel", corner.Transform);
        panelObject.SetActive(false);
        panelObject.Rect();
        var buttons = new List<SettingsButtonInfo>();
        SettingsButtonInfo Add<T>(string name, string label) where T : SettingsButtonBase, new()
        {
            var button = UiKit.Button(name, panelObject.Transform, "", Blue, new Vector2(140, 140));
            UiKit.Place(button.RectTransform()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
            var text = UiKit.Label("Label", button.Transform, label, 26, Color.White, TextAnchor.MiddleCenter);
            UiKit.Place(text.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(140, 40));
            var info = new SettingsButtonInfo { settingsButton = button.GameObject.AddComponent<T>() };
            if (info.settingsButton is SettingsToggleButton toggle)
            {
                var icon = UiKit.Icon("Icon", button.Transform, UiKit.Disc, Color.White);
                UiKit.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(56, 56));
                (toggle.imageRef, toggle.activeSprite, toggle.disableSprite) = (icon, UiKit.Disc, Ring);
            }
            buttons.Add(info);
            return info;
        }
        Add<SettingsSoundToggleButton>("Sound", "sound");
        Add<SettingsVibrationToggleButton>("Vibration", "vibrate");
        var gdpr = (SettingsGDPRButton)Add<SettingsGDPRButton>("Consent", "privacy").settingsButton!;
        gdpr.isGDPREnabled = () => consent;
        gdpr.openConsentPanel = () => Log.Info("consent panel asked for");
        var link = (SettingsLinkButton)Add<SettingsLinkButton>("Link", "site").settingsButton!;
        link.url = "https://unpark.local/";

        var panel = panelObject.AddComponent<SettingsPanel>();
        panel.settingsAnimation = Animation(animation);
        panel.mainRect = background.RectTransform;
        panel.yPanelPosition = -160;
        panel.elementSpace = 160;
        panel.settingsButtonsInfo = [.. buttons];
        panelObject.SetActive(true);

        var gear = UiKit.Button("Settings button", corner.Transform, "", Ink, new Vector2(150, 150));
        UiKit.Place(gear.RectTransform()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var gearIcon = UiKit.Icon("Gear", gear.Transform, UiIcons.Gear, Color.White);
        gearIcon.RectTransform.Stretch();
        gear.OnClick.AddListener(panel.SettingsButton);
        panel.ShowPanel(false);

        // The bottom row: one button per style, and the consent switch.
        var row = UiKit.Rect("Styles", root);
        UiKit.Place(row, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(1000, 130));
        float x = -375;
        foreach (var s in Styles)
        {
            string chosen = s;
            var b = UiKit.Button("Style " + s, row.Transform, s, s == animation ? Ink : Blue, new Vector2(230, 120));
            UiKit.Place(b.RectTransform()!, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(230, 120));
            b.OnClick.AddListener(() => { style = chosen; SceneManager.LoadScene(NAME); });
            x += 250;
        }
        var c = UiKit.Button("Consent switch", row.Transform, consent ? "consent" : "no consent", consent ? Ink : Blue, new Vector2(230, 120));
        UiKit.Place(c.RectTransform()!, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(230, 120));
        c.OnClick.AddListener(() => { consentAsked = !consentAsked; SceneManager.LoadScene(NAME); });
        return panel;
    }
}
