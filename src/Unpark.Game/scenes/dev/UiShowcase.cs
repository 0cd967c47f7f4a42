/*
 * Builds a developer scene that puts the UI kit to work over a small 3D lot. Registration hands
 * the scene manager a build method, which lays out the lot first, then the screen-space HUD and
 * card, and last a world-space panel. The buttons all report to one local handler that shares a
 * click count, a counter label and one audio source, and the panel's button reaches it through a
 * callback. The card's picture comes from a second camera aimed at a car standing far from the
 * lot. The title and canvas helpers can also be called from outside the class, without building
 * this scene.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// A developer scene that shows the UI ("--scene uishowcase"): a screen-space card with text in
/// several sizes and buttons that react to the pointer, a counter bar, page dots, and a
/// world-space panel with a button lying on the lot. Every click plays a short sound.
/// </summary>
public static class UiShowcase
{
    public const string NAME = "uishowcase";

    public static void Register() => SceneManager.Register(NAME, Build);

    static readonly Color Ink = Color.FromBytes(38, 44, 66);
    static readonly Color Muted = Color.FromBytes(110, 118, 140);
    static readonly Color Gold = Color.FromBytes(255, 196, 40);

    static void Build()
    {
        BuildLot();
        var sound = new GameObject("Click sound").AddComponent<AudioSource>();
        // The tone runs from 0 for 0.07 s, the whole length of the clip, while its pitch falls
        // from 1500 to 650 Hz.
        var click = new Synth(0.07f)
            .Add(new Tone(Waveform.Triangle, 1500f) { EndFrequency = 650f, Envelope = Envelope.Percussive(0.05f) }, 0f, 0.07f)
            .Normalize(0.6f).ToClip("ui click");

        var canvas = ScreenCanvas("Hud", 0);
        var safe = UiKit.Rect("Safe area", canvas.Transform);
        safe.Stretch();
        // The gap between the screen's top and the safe area's top is in pixels, so it is divided
        // by the canvas scale to get canvas units; the minus sign moves the rect down. With a
        // height of 2400, a YMax of 2280 and a scale of 1.25 the shift is -96. It is worked out
        // once, here, and does not follow later changes of the screen.
        safe.AnchoredPosition = new Vector2(0, -(Screen.Height - Screen.SafeArea.YMax) / canvas.ScaleFactor);

        // Top bar: level and coins.
        var level = UiKit.Panel("Level pill", safe.Transform, new Color(0, 0, 0, 0.32f), 55);
        UiKit.Place(level.RectTransform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(330, 110), pivot: new Vector2(0, 1));
        UiKit.Label("Level", level.Transform, "LEVEL 12", 54, Color.White, TextAnchor.MiddleCenter).RectTransform.Stretch();

        var coins = UiKit.Panel("Coin pill", safe.Transform, new Color(0, 0, 0, 0.32f), 55);
        UiKit.Place(coins.RectTransform, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(330, 110), pivot: new Vector2(1, 1));
        var coinIcon = UiKit.Icon("Coin", coins.Transform, UiKit.Disc, Gold);
        UiKit.Place(coinIcon.RectTransform, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(78, 78));
        var coinText = UiKit.Label("Coins", coins.Transform, "1 250", 54, Color.White, TextAnchor.MiddleRight);
        UiKit.Place(coinText.RectTransform, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(200, 90), pivot: new Vector2(1, 0.5f));

        var title = UiKit.Label("Title", safe.Transform, "Unpark", 130, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(900, 160));

        // The card: text sizes, a row of buttons, a toggle.
        var card = UiKit.Panel("Card", safe.Transform, Color.White, 48, shadow: 14);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(960, 740), pivot: new Vector2(0.5f, 1));
        var heading = UiKit.Label("Heading", card.Transform, "Bold, readable text", 64, Ink, TextAnchor.MiddleCenter);
        UiKit.Place(heading.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(880, 90));
        // Top edge of the next text line, measured down from the card's top.
        float y = -150;
        foreach (int size in (ReadOnlySpan<int>)[20, 32, 48, 72])
        {
            var line = UiKit.Label($"Size {size}", card.Transform, size < 72 ? $"{size} px — Park ×3 ✓" : $"{size} px — Park", size, size < 40 ? Muted : Ink, TextAnchor.MiddleLeft);
            float h = size * 1.3f;
            // The pivot sits at mid-height, so the line is placed by its centre, half its height
            // below y. Size 20 gives h = 26, a centre at -163 and a next top edge of -188; after
            // size 72, y ends at -421.6.
            UiKit.Place(line.RectTransform, new Vector2(0, 1), new Vector2(60, y - h / 2), new Vector2(840, h), pivot: new Vector2(0, 0.5f));
            y -= h + 12;
        }

        var preview = UiKit.Icon("Preview", card.Transform, PreviewSprite(), Color.White);
        // The picture covers 680 to 910 across the card and 150 to 380 down. The text lines' boxes
        // run from 60 to 900, so a longer sample text can run into it.
        UiKit.Place(preview.RectTransform, new Vector2(1, 1), new Vector2(-50, -150), new Vector2(230, 230), pivot: new Vector2(1, 1));

        var counter = UiKit.Label("Counter", card.Transform, "Tap a button", 40, Muted, TextAnchor.MiddleCenter);
        UiKit.Place(counter.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(880, 60));
        int clicks = 0;
        // Shared by the three card buttons and the world panel's button, so the count runs across
        // them all: "Play · 1 click", then "Store · 2 clicks".
        void Clicked(string what, float pitch)
        {
            clicks++;
            counter.Content = $"{what} · {clicks} click{(clicks == 1 ? "" : "s")}";
            // The source is shared too, so the pitch is set before each shot; otherwise a click
            // would sound at the previous button's pitch.
            sound.Pitch = pitch;
            sound.PlayOneShot(click);
        }

        var row = UiKit.Rect("Buttons", card.Transform);
        UiKit.Place(row, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(880, 130));
        // Three buttons of 270 and two gaps of 30 take 870 of the row's 880 units; a wider button
        // or gap no longer fits.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var play = UiKit.Button("Play", row.Transform, "PLAY", Color.FromBytes(72, 196, 110), new Vector2(270, 130));
        var store = UiKit.Button("Store", row.Transform, "STORE", Color.FromBytes(255, 150, 60), new Vector2(270, 130));
        // The caption is left empty because the two state labels added below take its place.
        var sounds = UiKit.Button("Sound", row.Transform, "", Color.FromBytes(90, 130, 240), new Vector2(270, 130));
        play.OnClick.AddListener(() => Clicked("Play", 1f));
        store.OnClick.AddListener(() => Clicked("Store", 1.12f));
        var toggle = sounds.GameObject.AddComponent<VisualStateSwitch>();
        toggle.State0Objects.Add(UiKit.Label("On", sounds.Transform, "SOUND ✓", 46, Color.White, TextAnchor.MiddleCenter).GameObject);
        toggle.State1Objects.Add(UiKit.Label("Off", sounds.Transform, "SOUND ×", 46, Color.White, TextAnchor.MiddleCenter).GameObject);
        // The cast needs the button's target graphic to be an Image; another kind of graphic would
        // throw here.
        toggle.TargetImage = (Image)sounds.TargetGraphic!;
        toggle.State0Color = Color.FromBytes(90, 130, 240);
        toggle.State1Color = Color.FromBytes(150, 156, 176);
        foreach (var go in toggle.State0Objects) go.Rect().Stretch();
        foreach (var go in toggle.State1Objects) go.Rect().Stretch();
        // State 0 is "on". It is set after the labels and colours are assigned, so the switch has
        // them all when it first applies a state.
        toggle.SetState(0);
        // 1 - State swaps 0 and 1. The switch flips before the report, so the text names the new
        // state: the first click shows "Sound off". The click is played in both states.
        sounds.OnClick.AddListener(() => { toggle.SetState(1 - toggle.State); Clicked(toggle.State == 0 ? "Sound on" : "Sound off", 0.9f); });

        // Page dots at the bottom.
        var dots = UiKit.Rect("Dots", safe.Transform);
        UiKit.Place(dots, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(10, 40));
        var dotsLayout = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.Spacing = 22;
        dotsLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // Replaces the starting width of 10 with the width of the content: four dots of 26, one of
        // 34 and four gaps of 22 make 226.
        dots.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++)
        {
            // Index 1, the second dot, stands for the current page: opaque and larger, the others
            // at 45% opacity.
            var dot = UiKit.Icon($"Dot {i}", dots.Transform, UiKit.Disc, i == 1 ? Color.White : new Color(1, 1, 1, 0.45f));
            dot.RectTransform.SizeDelta = new Vector2(i == 1 ? 34 : 26, i == 1 ? 34 : 26);
        }

        BuildWorldPanel(() => Clicked("Get ×3", 1.25f));
    }

    /// <summary>A title at the top of the screen, on its own screen-space canvas (the 3D showcase's caption).</summary>
    public static Text AddTitle(string title)
    {
        // Order 10 puts the title above the HUD canvas, which uses 0. Every call makes a new
        // canvas, so a caller that wants to change the title should keep the returned text.
        var canvas = ScreenCanvas("Title canvas", 10);
        var text = UiKit.Label("Title", canvas.Transform, title, 130, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(text.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(1000, 170));
        return text;
    }

    /// <summary>A screen-space canvas laid out for the portrait reference (keeps the height on wide screens).</summary>
    internal static Canvas ScreenCanvas(string name, int order)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // 1 matches the height, 0 the width, so the 1080 × 1920 reference area fits on the screen
        // either way. 1920 × 1080 has a ratio of 1.78, above 0.5625, and matches the height; 1080
        // × 2400 has 0.45 and matches the width. The cast to float prevents an integer division,
        // which would give 0 for any portrait screen.
        scaler.MatchWidthOrHeight = Screen.Width / (float)Screen.Height > 1080f / 1920f ? 1 : 0;
        return canvas;
    }

    static void BuildLot()
    {
        ShowcaseModels.CameraAndSun(new Vector3(0, 15.5f, -10.5f), new Vector3(57, 0, 0), 300);

        // Ground at 0.17, lot at 0.19 and world panel at 0.21 are kept 0.02 apart, so that the
        // flat surfaces do not flicker through one another.
        ShowcaseModels.Place("Ground", MeshBuilder.Plane(new Vector2(80, 80), Color.FromBytes(128, 196, 112)), new Vector3(0, 0.17f, 0)).CastShadows = false;
        var lotMaterial = new Material(GameShaders.ParkingPattern, "Parking") { Color = Color.FromBytes(120, 128, 140) };
        lotMaterial.SetVector(Shader.PropertyToID("_Tiling"), new Vector4(2, 2, 0, 0));
        ShowcaseModels.Place("Lot", MeshBuilder.Plane(new Vector2(8.6f, 12f), Color.White), new Vector3(0, 0.19f, -1f), material: lotMaterial).CastShadows = false;
        // Equal to the height of the lot and of the cars' origins; move all of them together, or
        // the shadows part from the cars.
        RenderSettings.ShadowPlaneHeight = 0.19f;
        ShowcaseModels.Place("Car red", ShowcaseModels.Car(Color.FromBytes(235, 70, 60)), new Vector3(-3f, 0.19f, 2.6f), yaw: 0);
        ShowcaseModels.Place("Car blue", ShowcaseModels.Car(Color.FromBytes(60, 140, 240)), new Vector3(3f, 0.19f, 2.6f), yaw: 180);
    }

    /// <summary>A turning car far off the lot, seen by its own camera, as a store preview would be.</summary>
    static Sprite PreviewSprite()
    {
        const int Layer = 5;
        var stand = new GameObject("Preview stand");
        stand.Transform.Position = new Vector3(200, 0, 0);
        // Turns the stand, and the car with it as its child; the camera is a separate object and
        // stays still.
        stand.AddComponent<Turntable>();
        var car = ShowcaseModels.Place("Preview car", ShowcaseModels.Car(Color.FromBytes(255, 200, 40)), Vector3.Zero, parent: stand.Transform);
        car.GameObject.Layer = Layer;
        // A layer belongs to a single object and is not inherited, so the car's parts are set as
        // well; the camera's mask would leave out a part on another layer.
        foreach (var part in car.GetComponentsInChildren<Transform>()) part.GameObject.Layer = Layer;
        var eye = new GameObject("Preview camera");
        eye.Transform.Position = new Vector3(200, 3.2f, -4.6f);
        // From 3.2 up and 4.6 back, a tilt of 32° meets the stand's axis about 0.3 above its base.
        eye.Transform.EulerAngles = new Vector3(32, 0, 0);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 35;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.FromBytes(214, 232, 255);
        cam.CullingMask = 1 << Layer;
        // Square, like the 230 × 230 icon that shows it, so the car is not stretched.
        return Sprite.FromCamera("car preview", cam, 256, 256);
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    sealed class Turntable : Behaviour
    {
        /// <summary>
        /// 40 degrees a second whatever the frame rate, a full turn in 9 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, 40 * Time.DeltaTime, 0));
    }

    /// <summary>A panel lying on the lot, like the win panel: praise, a coin counter and a button.</summary>
    static void BuildWorldPanel(Action onClick)
    {
        var go = new GameObject("World panel");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.Rect().SizeDelta = new Vector2(600, 400);
        go.Transform.Position = new Vector3(0, 0.21f, -4.7f);
        go.Transform.EulerAngles = new Vector3(90, 0, 0); // face up, canvas up along +z
        // One canvas unit becomes 0.01 world units, so 600 × 400 covers 6 × 4. Centred at z = -4.7
        // the panel reaches from -6.7 to -2.7, within the lot's -7 to 5.
        go.Transform.LocalScale = new Vector3(0.01f);

        var back = UiKit.Panel("Backing", go.Transform, new Color(0.08f, 0.1f, 0.2f, 0.55f), 40);
        back.RectTransform.Stretch();
        var praise = UiKit.Label("Perfect", go.Transform, "PERFECT!", 86, Gold, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(praise.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(580, 110));
        var coin = UiKit.Icon("Coin", go.Transform, UiKit.Disc, Gold);
        UiKit.Place(coin.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-90, 20), new Vector2(80, 80));
        var amount = UiKit.Label("Amount", go.Transform, "+250", 64, Color.White, TextAnchor.MiddleLeft);
        UiKit.Place(amount.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(60, 20), new Vector2(200, 90));
        var button = UiKit.Button("Get x3", go.Transform, "GET ×3", Color.FromBytes(150, 90, 240), new Vector2(300, 100));
        UiKit.Place(button.GameObject.Rect(), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 100));
        button.OnClick.AddListener(onClick);
    }
}
