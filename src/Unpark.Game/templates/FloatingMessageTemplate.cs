using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;
using Unpark.Game.Store;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The floating-message canvas: a screen-space canvas above everything else, laid out for a
/// 1080 × 1920 portrait screen, with the message window a little below the screen's centre: a dark
/// rounded panel behind a white text that sizes itself to its content. The window starts hidden.
/// </summary>
public static class FloatingMessageTemplate
{
    public const string TEMPLATE = "UI/Floating Message";

    /// <summary>Above the game UI, the store and the black fade: a notice is never hidden.</summary>
    public const int CANVAS_ORDER = 100;

    /// <summary>Anchored y of the window below the screen's centre, canvas units.</summary>
    const float WINDOW_Y = -420;

    static readonly Color PanelColor = new(0.06f, 0.08f, 0.2f, 0.86f);

    public static Template Register() => Templates.Register(TEMPLATE, Build);

    static GameObject Build()
    {
        var root = new GameObject("Floating Message Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CANVAS_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UICanvasAbstract.FitToScreen(scaler);
        var message = root.AddComponent<FloatingMessage>();

        var window = UiKit.Rect("Window", root.Transform);
        UiKit.Place(window, new Vector2(0.5f), new Vector2(0, WINDOW_Y), new Vector2(1000, 200));
        message.windowRectTransform = window;
        message.windowCanvasGroup = window.GameObject.AddComponent<CanvasGroup>();

        var panel = UiKit.Panel("Panel", window.Transform, PanelColor, 36, shadow: 8);
        UiKit.Place(panel.RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 110));
        panel.RaycastTarget = false;
        message.panelImage = panel;

        var text = UiKit.Label("Text", window.Transform, "", 44, Color.White, TextAnchor.MiddleCenter);
        UiKit.Place(text.RectTransform, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60));
        text.RaycastTarget = true;
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        message.floatingText = text;

        window.GameObject.SetActive(false);
        return root;
    }
}
