/*
 * Builds the settings screen's object tree in code and registers the builder under a template
 * name. Build makes the canvas with its Settings component first, because the rows and buttons
 * made after it are wired to that component's click handlers, and the switches and version label
 * are handed to its fields. Row, Look, PressButton and Top are the layout helpers: Row makes a
 * labelled switch out of two Looks, and Top places a button by its distance from the panel's upper
 * edge. No setting is read here: the switches come out in state 0, and showing the real values is
 * left to whoever holds them.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The settings screen, laid out for a 1080 × 1920 portrait screen: a dimmed page (on the canvas
/// itself, so only the panel moves when the screen shows and hides) under a white panel with a
/// row per switch, the terms and privacy links, Quit and OK, and the version at the bottom. The
/// title is the hidden counter's button and the version the developer button.
/// </summary>
public static class SettingsTemplate
{
    public const string TEMPLATE = "GUI/Settings";

    /// <summary>Above the game UI, its fade and the loading screen.</summary>
    public const int CANVAS_ORDER = 120;

    public const string TERMS_URL = "https://unpark.example.org/terms";
    public const string PRIVACY_URL = "https://unpark.example.org/privacy";

    /// <summary>
    /// Distances from the panel's top to a row's centre: the five rows sit at 270, 430, 590, 750
    /// and 910.
    /// </summary>
    const float ROW_TOP = 270, ROW_STEP = 160;
    /// <summary>
    /// Look derives the knob, the corner radius and the room for the word from this, so a new size
    /// needs no other change there; Row's label width has to leave space for it.
    /// </summary>
    static readonly Vector2 SwitchSize = new(230, 100);

    static readonly Color Ink = Color.FromBytes(52, 60, 84);
    static readonly Color On = Color.FromBytes(72, 196, 110);
    static readonly Color Off = Color.FromBytes(178, 184, 198);
    static readonly Color Low = Color.FromBytes(110, 150, 230);
    static readonly Color High = Color.FromBytes(255, 150, 60);
    static readonly Color Link = Color.FromBytes(90, 130, 240);
    static readonly Color Quit = Color.FromBytes(228, 88, 88);

    /// <summary>
    /// Hands over Build itself without calling it; the name is the key the template is registered
    /// under.
    /// </summary>
    public static Template Register() => Templates.Register(TEMPLATE, Build);

    static GameObject Build()
    {
        var root = ScreenCanvas.Create("Settings", null, CANVAS_ORDER);
        // The dimming image sits on the canvas root, not in the panel, so moving the panel leaves
        // it in place.
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.05f, 0.12f, 0.6f);
        var screen = root.AddComponent<Settings>();
        screen.termsUrl = TERMS_URL;
        screen.privacyUrl = PRIVACY_URL;

        var panel = UiKit.Panel("Panel", root.Transform, Color.White, 60, shadow: 14);
        UiKit.Place(panel.RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1520));
        var p = panel.Transform;

        // Clear colour makes the button invisible but for its word, and PressButton gives it no
        // shadow.
        var title = PressButton("Title", p, "SETTINGS", Color.Clear, new Vector2(600, 130), 78, Ink);
        Top(title, 110, new Vector2(600, 130));
        title.OnClick.AddListener(screen.OnCountClicked);

        // Counts the rows as they are made; the buttons below are placed from its final value.
        int row = 0;
        screen.MusicState = Row(p, "MUSIC", row++, "ON", "OFF", On, Off, firstOnRight: true, screen.OnMusicClicked);
        screen.SoundState = Row(p, "SOUND", row++, "ON", "OFF", On, Off, firstOnRight: true, screen.OnSoundClicked);
        screen.HapticState = Row(p, "HAPTICS", row++, "ON", "OFF", On, Off, firstOnRight: true, screen.OnHapticClicked);
        // State 0 is not the same thing in all rows: it is ON in the three above, but LOW here and
        // OFF for full screen. Code that sets a switch's state must follow this order;
        // firstOnRight is false in these two so that HIGH and ON still have the knob on the right.
        screen.GraphicState = Row(p, "GRAPHICS", row++, "LOW", "HIGH", Low, High, firstOnRight: false, screen.OnGraphicClicked);
        screen.FullScreenState = Row(p, "FULL SCREEN", row++, "OFF", "ON", Off, On, firstOnRight: false, screen.OnFullScreenClicked);

        // With five rows this is 270 + 160 × 5 + 40 = 1110, and Quit and OK come 170 lower, at
        // 1280. A sixth row would push those two to 1440, over the version button centred 1460
        // below the top, so the panel would have to grow as well.
        float links = ROW_TOP + ROW_STEP * row + 40;
        var terms = PressButton("Terms Button", p, "TERMS", Link, new Vector2(340, 96), 40, Color.White);
        // Centres 190 either side of the middle with buttons 340 wide leave a gap of 40 between
        // the pair.
        Top(terms, links, new Vector2(340, 96), -190);
        terms.OnClick.AddListener(screen.OnTermBtnClicked);
        var privacy = PressButton("Privacy Button", p, "PRIVACY", Link, new Vector2(340, 96), 40, Color.White);
        Top(privacy, links, new Vector2(340, 96), 190);
        privacy.OnClick.AddListener(screen.OnPrivacyBtnClicked);

        var quit = PressButton("Quit Button", p, "QUIT", Quit, new Vector2(340, 130), 54, Color.White);
        Top(quit, links + 170, new Vector2(340, 130), -190);
        quit.OnClick.AddListener(screen.OnQuitClicked);
        var ok = PressButton("OK Button", p, "OK", On, new Vector2(340, 130), 54, Color.White);
        Top(ok, links + 170, new Vector2(340, 130), 190);
        ok.OnClick.AddListener(screen.OnClickOK);

        // The empty label makes PressButton skip its text, so the font size of 0 goes unused. The
        // version label is added by hand instead, because the screen needs a reference to it.
        var version = PressButton("Dev Button", p, "", Color.Clear, new Vector2(400, 70), 0, Ink);
        UiKit.Place(version.RectTransform()!, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(400, 70));
        version.OnClick.AddListener(screen.OnOpenDevTool);
        screen.versionText = UiKit.Label("Version", version.Transform, "v", 38, Off, TextAnchor.MiddleCenter);
        screen.versionText.RectTransform.Stretch();
        return root;
    }

    /// <summary>
    /// A row: the name on the left and a switch on the right whose two looks carry the two words.
    /// The knob sits right for "on" and "high", as switches read: in look 0 when <paramref name="firstOnRight"/>.
    /// </summary>
    static TwoStateSwitch Row(Transform panel, string name, int index, string word0, string word1, Color color0, Color color1, bool firstOnRight, Action onClick)
    {
        // Positions are measured from the panel's top corners, with y growing upwards, hence −y.
        // The label covers 80 to 560 from the left and the switch 590 to 820 of the panel's 900,
        // both centred on the row's line.
        float y = ROW_TOP + ROW_STEP * index;
        var label = UiKit.Label(name + " Label", panel, name, 58, Ink, TextAnchor.MiddleLeft);
        UiKit.Place(label.RectTransform, new Vector2(0, 1), new Vector2(80, -y), new Vector2(480, 100), new Vector2(0, 0.5f));

        var body = UiKit.Rect(name + " Switch", panel);
        UiKit.Place(body, new Vector2(1, 1), new Vector2(-80, -y), SwitchSize, new Vector2(1, 0.5f));
        // The button is on the switch's body, above both looks, so the same click handler serves
        // whichever look is showing.
        var button = body.GameObject.AddComponent<Button>();
        body.GameObject.AddComponent<EffectButtonCtrl>();
        button.OnClick.AddListener(onClick);
        var toggle = body.GameObject.AddComponent<TwoStateSwitch>();
        toggle.look0 = Look(body.Transform, "Look 0", word0, color0, knobRight: firstOnRight);
        toggle.look1 = Look(body.Transform, "Look 1", word1, color1, knobRight: !firstOnRight);
        // Comes after both looks are assigned, so the switch starts on the first word.
        toggle.SetState(0);
        return toggle;
    }

    static GameObject Look(Transform parent, string name, string word, Color color, bool knobRight)
    {
        // A radius of half the height turns the ends into half circles.
        var pill = UiKit.Panel(name, parent, color, SwitchSize.Y / 2, shadow: 5);
        pill.RectTransform.Stretch();
        var knob = UiKit.Icon("Knob", pill.Transform, UiKit.Disc, Color.White);
        float side = SwitchSize.Y - 16;
        UiKit.Place(knob.RectTransform, new Vector2(knobRight ? 1 : 0, 0.5f), new Vector2(knobRight ? -8 : 8, 0), new Vector2(side), new Vector2(knobRight ? 1 : 0, 0.5f));
        var text = UiKit.Label("Word", pill.Transform, word, 40, Color.White, TextAnchor.MiddleCenter, shadow: true);
        // What the knob leaves free: 230 − 84 − 16 = 130. Starting 8 from the far edge the word
        // ends at 138, exactly where the knob, 84 wide and 8 from its own edge, begins.
        var room = SwitchSize.X - side - 16;
        UiKit.Place(text.RectTransform, new Vector2(knobRight ? 0 : 1, 0.5f), new Vector2(knobRight ? 8 : -8, 0), new Vector2(room, SwitchSize.Y), new Vector2(knobRight ? 0 : 1, 0.5f));
        return pill.GameObject;
    }

    static Button PressButton(string name, Transform parent, string label, Color color, Vector2 size, int fontSize, Color ink)
    {
        // Corners are 0.3 of the shorter side, 28.8 for a 340 × 96 button. A fully transparent
        // button gets no shadow, which would otherwise outline a shape meant to be unseen.
        var image = UiKit.Panel(name, parent, color, MathF.Min(size.X, size.Y) * 0.3f, shadow: color.A > 0 ? 8 : 0);
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<EffectButtonCtrl>();
        if (label.Length > 0) UiKit.Label("Label", image.Transform, label, fontSize, ink, TextAnchor.MiddleCenter).RectTransform.Stretch();
        return button;
    }

    /// <summary>Centred <paramref name="x"/> from the middle, <paramref name="fromTop"/> below the panel's top edge.</summary>
    static void Top(Button button, float fromTop, Vector2 size, float x = 0) =>
        UiKit.Place(button.RectTransform()!, new Vector2(0.5f, 1), new Vector2(x, -fromTop), size);
}
