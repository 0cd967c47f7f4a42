using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The start and win panels of a scenery: two world-space canvases lying face up just above the
/// lot, their bottom-left corner on the lot's corner (0, 0) and 100 canvas units to a cell, so that
/// the rectangles the panels give themselves (100 W × 100 H) cover the lot exactly. The panel
/// components go on the scenery's root, next to its environment controller.
/// </summary>
public static class PanelTemplate
{
    /// <summary>Height of the panels above the lot surface, in world units.</summary>
    public const float HEIGHT = 0.04f;
    public const string START_PANEL = "StartPanel", WIN_PANEL = "WinPanel";

    // The words of the panels.
    public const string TITLE = "UNPARK", TAP_TO_PLAY = "Tap to play", PERFECT = "Perfect!", OFFER = "x5", NO_THANKS = "No, thanks";

    static readonly Color Ink = Color.FromBytes(24, 30, 58);
    static readonly Color Gold = Color.FromBytes(255, 200, 40);
    static readonly Color Sign = Color.FromBytes(38, 110, 230);
    static readonly Color Offer = Color.FromBytes(72, 196, 110);
    static readonly Color Veil = new(0.06f, 0.08f, 0.2f, 0.42f);

    /// <summary>A gold coin with a rim and a star, for the counter.</summary>
    public static readonly Sprite CoinIcon = Draw("icon coin", 128, CoinColor);

    /// <summary>The title's sign: a blue rounded plate with a white P, the parking sign.</summary>
    public static readonly Sprite TitleSign = Draw("title sign", 128, SignColor);

    /// <summary>
    /// Builds both panels on <paramref name="root"/>, inside its children named "StartPanel" and
    /// "WinPanel" when it has them (the scenery's placeholders), else in new ones. The offer button
    /// calls <paramref name="onOffer"/>. Both panels start hidden. The coin rain comes with them.
    /// Call it while a template is built: the panels check their references when they wake.
    /// </summary>
    public static (EnvironmentStartPanel Start, EnvironmentWinPanel Win) AddPanels(GameObject root, Action onOffer)
    {
        var start = BuildStart(root, Holder(root, START_PANEL));
        var win = BuildWin(root, Holder(root, WIN_PANEL), onOffer);
        root.AddComponent<CoinsRain>();
        return (start, win);
    }

    static Transform Holder(GameObject root, string name) =>
        root.Transform.Find(name) ?? new GameObject(name, root.Transform).Transform;

    static Canvas WorldCanvas(string name, Transform holder, out CanvasGroup group, out RectTransform rect)
    {
        var go = new GameObject(name, holder);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.PixelsPerUnit = 2;
        rect = go.Rect();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(500, 800);
        // Face up with the canvas's up along +z; one canvas unit is a hundredth of a cell.
        go.Transform.Position = new Vector3(0, HEIGHT, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        go.Transform.LocalScale = new Vector3(0.01f);
        group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        return canvas;
    }

    static EnvironmentStartPanel BuildStart(GameObject root, Transform holder)
    {
        var panel = root.AddComponent<EnvironmentStartPanel>();
        panel.startCanvas = WorldCanvas("Start Canvas", holder, out panel.startCanvasGroup, out panel.startCanvasRect);

        // A white plate with the parking sign and the name on it.
        var title = UiKit.Panel("Title", panel.startCanvas.Transform, Color.White, 60, shadow: 14);
        title.RaycastTarget = false;
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(500, 250));
        panel.titleImage = title;
        // The words and the sign follow the title's fade.
        var sign = UiKit.Icon("Sign", title.Transform, TitleSign, Color.White);
        sign.RectTransform.SetAnchors(new Vector2(0.06f, 0.16f), new Vector2(0.34f, 0.84f));
        sign.RectTransform.SizeDelta = Vector2.Zero;
        sign.GameObject.AddComponent<FollowAlpha>().source = title;
        var words = UiKit.Label("Title Text", title.Transform, TITLE, 72, Ink, TextAnchor.MiddleCenter);
        words.RectTransform.SetAnchors(new Vector2(0.36f, 0), new Vector2(0.98f, 1));
        words.RectTransform.SizeDelta = Vector2.Zero;
        words.GameObject.AddComponent<FollowAlpha>().source = title;
        words.GameObject.AddComponent<FitFont>().share = 0.34f;
        words.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var tap = UiKit.Label("Tap To Play", panel.startCanvas.Transform, TAP_TO_PLAY, 63, Color.White, TextAnchor.MiddleCenter, shadow: true);
        tap.ShadowColor = new Color(0.02f, 0.04f, 0.12f, 0.6f);
        UiKit.Place(tap.RectTransform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(500, 100));
        panel.tapToPlayText = tap;

        panel.startCanvas.GameObject.SetActive(false);
        return panel;
    }

    static EnvironmentWinPanel BuildWin(GameObject root, Transform holder, Action onOffer)
    {
        var panel = root.AddComponent<EnvironmentWinPanel>();
        panel.winCanvas = WorldCanvas("Win Canvas", holder, out panel.winCanvasGroup, out panel.winCanvasRect);
        panel.winCanvasGroup.Alpha = 0;
        var canvas = panel.winCanvas.Transform;

        var veil = UiKit.Panel("Veil", canvas, Veil, 40);
        veil.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        veil.RectTransform.SizeDelta = new Vector2(-24, -24);
        veil.RaycastTarget = false;

        var top = new Vector2(0.5f, 1);
        var perfect = UiKit.Label("Perfect Text", canvas, PERFECT, 63, Gold, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(perfect.RectTransform, top, new Vector2(0, -50), new Vector2(500, 100));
        panel.perfectText = perfect;

        var coin = UiKit.Icon("Coin Image", canvas, CoinIcon, Color.White);
        UiKit.Place(coin.RectTransform, top, new Vector2(-50, -200), new Vector2(60, 60));
        panel.coinImage = coin;
        var coins = UiKit.Label("Coins Text", canvas, "", 43, Color.White, TextAnchor.MiddleLeft, shadow: true);
        UiKit.Place(coins.RectTransform, top, new Vector2(70, -200), new Vector2(150, 70));
        panel.coinsText = coins;

        var bottom = new Vector2(0.5f, 0);
        var buttonImage = UiKit.Panel("Get X3 Button", canvas, Offer, 30, shadow: 10);
        UiKit.Place(buttonImage.RectTransform, bottom, new Vector2(0, 100), new Vector2(250, 100), pivot: bottom);
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.PressedScale = 0.94f;
        button.OnClick.AddListener(onOffer);
        panel.getX3Button = button;
        buttonImage.GameObject.Tag = Tags.WORLD_BUTTON;
        buttonImage.GameObject.Layer = Layers.WORLD_BUTTONS;
        panel.buttonCollider = buttonImage.GameObject.AddComponent<BoxCollider>();

        var video = UiKit.Icon("Video Image", buttonImage.Transform, UiIcons.Video, Color.White);
        UiKit.Place(video.RectTransform, new Vector2(0.5f), new Vector2(-65, 0), new Vector2(80, 80));
        panel.videoImage = video;
        video.GameObject.AddComponent<FollowAlpha>().source = buttonImage;
        var label = UiKit.Label("Get X3 Text", buttonImage.Transform, OFFER, 40, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(label.RectTransform, new Vector2(0.5f), new Vector2(65, 0), new Vector2(175, 125));
        panel.getX3ButtonText = label;

        var noThanks = UiKit.Label("No Thanks Text", canvas, NO_THANKS, 39, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(noThanks.RectTransform, bottom, new Vector2(0, 27), new Vector2(500, 55));
        panel.noThanksText = noThanks;

        button.GameObject.SetActive(false);
        noThanks.GameObject.SetActive(false);
        panel.winCanvas.GameObject.SetActive(false);
        return panel;
    }

    static Sprite Draw(string name, int size, Func<Vector2, Color> shade)
    {
        float texel = 2f / size;
        return Sprite.Generate(name, size, size, (x, y) =>
        {
            // Four samples a pixel for smooth edges.
            var sum = Vector4.Zero;
            for (int s = 0; s < 4; s++)
            {
                var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * texel - 1, (y + 0.25f + 0.5f * (s >> 1)) * texel - 1);
                var c = shade(p);
                sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
            return sum.W <= 0 ? Color.Clear : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W / 4);
        });
    }

    static Color CoinColor(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.96f) return Color.Clear;
        if (r > 0.84f) return Color.FromBytes(214, 136, 14);
        if (r > 0.74f) return Color.FromBytes(255, 206, 50);
        if (Star(p, 0.5f, 0.22f)) return Color.FromBytes(255, 240, 160);
        return Color.FromBytes(250, 180, 24);
    }

    static Color SignColor(Vector2 p)
    {
        var q = Vector2.Abs(p) - new Vector2(0.7f);
        float box = Vector2.Max(q, Vector2.Zero).Length() - 0.22f;
        if (box > 0) return Color.Clear;
        // The letter P: a stem and a bowl (a ring on the upper right).
        bool stem = p.X > -0.42f && p.X < -0.18f && p.Y > -0.62f && p.Y < 0.62f;
        var bowl = p - new Vector2(-0.1f, 0.22f);
        float br = MathF.Sqrt(bowl.X * bowl.X / 1.1f + bowl.Y * bowl.Y);
        bool ring = br < 0.42f && br > 0.2f && p.X > -0.3f;
        bool bar = p.X > -0.3f && p.X < -0.1f && (MathF.Abs(p.Y - 0.53f) < 0.11f || MathF.Abs(p.Y + 0.09f) < 0.11f);
        if (stem || ring || bar) return Color.White;
        return Sign;
    }

    static bool Star(Vector2 p, float outer, float inner)
    {
        float r = p.Length();
        if (r > outer) return false;
        float a = MathF.Atan2(p.X, p.Y);
        float sector = MathF.PI / 5;
        float t = MathF.Abs(((a % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector; // 1 at a point, 0 between two
        return r < outer + (inner - outer) * (1 - t);
    }

    /// <summary>Keeps a graphic's opacity at another one's, so that a title's words fade with it.</summary>
    public sealed class FollowAlpha : Behaviour
    {
        public Graphic source = null!;
        Graphic? self;

        protected override void Awake()
        {
            Require(source);
            self = GetComponent<Graphic>();
        }

        protected override void LateUpdate()
        {
            if (self is not null) self.Alpha = source.Alpha;
        }
    }

    /// <summary>Sets a text's font size to a share of its rectangle's height, small enough for its words to fit the width on one line.</summary>
    public sealed class FitFont : Behaviour
    {
        public float share = 0.5f;
        Text? text;

        protected override void Awake() => text = GetComponent<Text>();

        protected override void LateUpdate()
        {
            if (text is null) return;
            var rect = text.RectTransform.Rect;
            float byHeight = rect.Height * share;
            float widthAt100 = FontMetrics.Measure(text.Content, 100);
            float byWidth = widthAt100 > 0 ? rect.Width * 0.94f / widthAt100 * 100 : byHeight;
            int size = (int)MathF.Min(byHeight, byWidth);
            if (size != text.FontSize) text.FontSize = size;
        }
    }
}
