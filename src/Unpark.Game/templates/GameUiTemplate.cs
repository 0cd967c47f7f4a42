using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;
using Unpark.Game.Services;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The game UI: a screen-space canvas laid out for a 1080 × 1920 portrait screen with the top
/// bar (level number, replay and skip buttons, shop and settings buttons, the coin counter under
/// the last two, the hint button under the first two) inside the safe-area panel, the developer panel at the bottom (shown when the
/// developer flag is set); the currency cloud on a canvas of its own above it, and a full-screen
/// black fade on another above that.
/// </summary>
public static class GameUiTemplate
{
    public const string TEMPLATE = "UI/Game UI";

    /// <summary>Order of the game canvas; the fade draws above it.</summary>
    public const int CANVAS_ORDER = 10, FADE_ORDER = 90;

    /// <summary>Side of the square top-bar buttons, canvas units.</summary>
    const float BUTTON_SIDE = 124;
    const float BAR_Y = GameUIController.SHOWN_Y;
    /// <summary>Height of the coin counter, and its anchored y: 20 units under the buttons.</summary>
    const float COINS_HEIGHT = 76, COINS_Y = BAR_Y - BUTTON_SIDE / 2 - 20 - COINS_HEIGHT / 2;
    /// <summary>Side of the hint button, on the coin counter's row.</summary>
    const float HINT_SIDE = COINS_HEIGHT + 16;

    static readonly Color Replay = Color.FromBytes(90, 130, 240);
    static readonly Color Skip = Color.FromBytes(72, 196, 110);
    static readonly Color Shop = Color.FromBytes(255, 150, 60);
    static readonly Color Settings = Color.FromBytes(128, 138, 170);
    static readonly Color Hint = Color.FromBytes(250, 196, 40);
    static readonly Color Pill = new(0.05f, 0.08f, 0.2f, 0.42f);
    static readonly Color DevButton = Color.FromBytes(70, 78, 104);

    public static Template Register() => Templates.Register(TEMPLATE, Build);

    static GameObject Build()
    {
        var root = new GameObject("Game UI");
        var front = root.AddComponent<UIController>();
        front.gameUI = BuildGameCanvas(root.Transform);
        CurrencyCloudTemplate.Build(root.Transform, front.gameUI.coinsIcon!);
        (front.blackFadeCanvas, front.blackFadePanel) = BuildFade(root.Transform);
        return root;
    }

    static GameUIController BuildGameCanvas(Transform parent)
    {
        var go = new GameObject("Game Canvas", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = CANVAS_ORDER;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0;
        var ui = go.AddComponent<GameUIController>();
        ui.mainCanvas = canvas;
        ui.mainCanvasScaler = scaler;

        var main = UiKit.Rect("Main Panel", go.Transform);
        main.Stretch();
        ui.mainPanel = main;
        var safe = UiKit.Rect("Safe Area", main.Transform);
        safe.Stretch();
        ui.safeAreaPanel = safe;

        // The level number in a dark pill at the top centre, level with the buttons.
        var pill = UiKit.Panel("Level", safe.Transform, Pill, 56);
        UiKit.Place(pill.RectTransform, new Vector2(0.5f, 1), new Vector2(0, BAR_Y), new Vector2(380, 112));
        pill.RaycastTarget = false;
        ui.levelText = UiKit.Label("Level Text", pill.Transform, "LEVEL 1", 64, Color.White, TextAnchor.MiddleCenter, shadow: true);
        ui.levelText.RectTransform.Stretch();

        // Left: settings, then shop. Right: replay at the edge and skip beside it; both start
        // above the top edge and slide down when the level wants them.
        var settings = IconButton("Settings Button", safe.Transform, UiIcons.Gear, Settings, new Vector2(0, 1), new Vector2(40, BAR_Y), new Vector2(0, 0.5f));
        settings.OnClick.AddListener(ui.SettingButton);
        var shop = IconButton("Shop Button", safe.Transform, UiIcons.Cart, Shop, new Vector2(0, 1), new Vector2(180, BAR_Y), new Vector2(0, 0.5f));
        shop.OnClick.AddListener(ui.ShopButton);
        BuildCoinsCounter(safe.Transform, ui);

        ui.replayButton = IconButton("Replay Button", safe.Transform, UiIcons.Replay, Replay, new Vector2(1, 1),
            new Vector2(GameUIController.REPLAY_X, GameUIController.HIDDEN_Y), new Vector2(1, 0.5f));
        ui.replayButton.OnClick.AddListener(ui.ReplayButton);
        ui.skipButton = SkipButton(safe.Transform);
        ui.skipButton.OnClick.AddListener(ui.SkipButton);

        ui.hintButton = HintButton(safe.Transform);
        ui.hintButton.OnClick.AddListener(ui.HintButton);

        ui.devPanel = BuildDevPanel(safe.Transform, ui);
        ui.devPanel.GameObject.SetActive(DevTool.DebugMode);
        return ui;
    }

    /// <summary>
    /// The coin balance in a dark pill under the settings and shop buttons, as wide as the two:
    /// well above the lot at every lot size, and clear of the replay and skip buttons on the right.
    /// </summary>
    static void BuildCoinsCounter(Transform parent, GameUIController ui)
    {
        var pill = UiKit.Panel("Coins Counter", parent, Pill, COINS_HEIGHT / 2);
        UiKit.Place(pill.RectTransform, new Vector2(0, 1), new Vector2(40, COINS_Y), new Vector2(264, COINS_HEIGHT), new Vector2(0, 0.5f));
        pill.RaycastTarget = false;
        var icon = UiKit.Icon("Coin Icon", pill.Transform, PanelTemplate.CoinIcon, Color.White);
        UiKit.Place(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        ui.coinsIcon = icon.RectTransform;
        var text = UiKit.Label("Coins Text", pill.Transform, "0", 44, Color.White, TextAnchor.MiddleLeft, shadow: true);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.Place(text.RectTransform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(164, COINS_HEIGHT), new Vector2(0, 0.5f));
        ui.coinsAmountText = text;
    }

    /// <summary>A square rounded button with a white icon, and the game's press effect.</summary>
    static Button IconButton(string name, Transform parent, Sprite icon, Color color, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var button = PressButton(name, parent, "", color, new Vector2(BUTTON_SIDE, BUTTON_SIDE), 34);
        UiKit.Place(button.RectTransform()!, anchor, position, new Vector2(BUTTON_SIDE, BUTTON_SIDE), pivot);
        var image = UiKit.Icon("Icon", button.Transform, icon, Color.White);
        UiKit.Place(image.RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(BUTTON_SIDE * 0.62f));
        return button;
    }

    /// <summary>
    /// The hint button: a bulb at the right, level with the coin counter and no taller than a
    /// little more than it, so that it stays above the lot; hidden until a level without a tutorial starts.
    /// </summary>
    static Button HintButton(Transform parent)
    {
        var size = new Vector2(HINT_SIDE);
        var button = PressButton("Hint Button", parent, "", Hint, size, 30);
        UiKit.Place(button.RectTransform()!, new Vector2(1, 1), new Vector2(-40, COINS_Y), size, new Vector2(1, 0.5f));
        var icon = UiKit.Icon("Icon", button.Transform, UiIcons.Bulb, Color.White);
        UiKit.Place(icon.RectTransform, new Vector2(0.5f), Vector2.Zero, size * 0.7f);
        button.GameObject.SetActive(false);
        return button;
    }

    /// <summary>The skip button: a film camera over the word, telling that a video pays for the skip.</summary>
    static Button SkipButton(Transform parent)
    {
        var button = IconButton("Skip Button", parent, UiIcons.Video, Skip, new Vector2(1, 1),
            new Vector2(GameUIController.SKIP_X, GameUIController.HIDDEN_Y), new Vector2(1, 0.5f));
        var icon = button.Transform.Find("Icon")!.GameObject.Rect();
        UiKit.Place(icon, new Vector2(0.5f), new Vector2(0, 16), new Vector2(BUTTON_SIDE * 0.56f));
        var label = UiKit.Label("Label", button.Transform, "SKIP", 30, Color.White, TextAnchor.MiddleCenter);
        UiKit.Place(label.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(BUTTON_SIDE, 40));
        return button;
    }

    static Button PressButton(string name, Transform parent, string label, Color color, Vector2 size, int fontSize)
    {
        var image = UiKit.Panel(name, parent, color, MathF.Min(size.X, size.Y) * 0.3f, shadow: 8);
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<EffectButtonCtrl>();
        if (label.Length > 0) UiKit.Label("Label", image.Transform, label, fontSize, Color.White, TextAnchor.MiddleCenter).RectTransform.Stretch();
        return button;
    }

    /// <summary>First, previous and next level, and a button that puts the panel away.</summary>
    static RectTransform BuildDevPanel(Transform parent, GameUIController ui)
    {
        var panel = UiKit.Panel("Dev Panel", parent, Pill, 34);
        UiKit.Place(panel.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(760, 124), new Vector2(0.5f, 0));
        var row = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var size = new Vector2(160, 88);
        PressButton("First Level Button", panel.Transform, "FIRST", DevButton, size, 32).OnClick.AddListener(ui.FirstLevelButton);
        PressButton("Previous Level Button", panel.Transform, "PREV", DevButton, size, 32).OnClick.AddListener(ui.PreviousLevel);
        PressButton("Next Level Button", panel.Transform, "NEXT", DevButton, size, 32).OnClick.AddListener(ui.NextLevelButton);
        PressButton("Hide Button", panel.Transform, "HIDE", Color.FromBytes(220, 84, 84), size, 32).OnClick.AddListener(ui.HideButton);
        return panel.RectTransform;
    }

    static (Canvas, Image) BuildFade(Transform parent)
    {
        var go = new GameObject("Black Fade Canvas", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = FADE_ORDER;
        var panel = new GameObject("Black Fade", go.Transform).AddComponent<Image>();
        panel.RectTransform.Stretch();
        // Opaque from the first frame, so the scene never shows before it fades in.
        panel.Color = Color.Black;
        return (canvas, panel);
    }
}
