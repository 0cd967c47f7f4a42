using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;
using Unpark.Game.Store;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The currency cloud: a screen-space canvas of its own above the game UI and the store screen,
/// carrying the controller and its label, so that the label shows over whichever screen paid the
/// coins; and the coin icon that flies (template "UI/Coin Icon").
/// </summary>
public static class CurrencyCloudTemplate
{
    public const string ICON_TEMPLATE = "UI/Coin Icon";

    /// <summary>Above the game UI and the store screen, below the black fade.</summary>
    public const int CANVAS_ORDER = 80;

    /// <summary>Side of a flying icon, canvas units.</summary>
    const float ICON_SIDE = 72;

    static readonly Color LabelColor = Color.FromBytes(255, 210, 60);

    public static Template RegisterIcon() => Templates.Register(ICON_TEMPLATE, BuildIcon);

    /// <summary>Builds the cloud under <paramref name="parent"/>, flying into <paramref name="target"/>.</summary>
    public static CurrencyCloudController Build(Transform parent, RectTransform target)
    {
        var go = new GameObject("Currency Cloud", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = CANVAS_ORDER;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UICanvasAbstract.FitToScreen(scaler);

        var label = UiKit.Label("Label", go.Transform, "", 80, LabelColor, TextAnchor.MiddleCenter, shadow: true);
        label.RectTransform.SizeDelta = new Vector2(600, 120);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.GameObject.SetActive(false);

        var cloud = go.AddComponent<CurrencyCloudController>();
        cloud.mainCanvas = canvas;
        cloud.coinsTemplate = RegisterIcon();
        cloud.coinsTargetRectTransform = target;
        cloud.coinSprites = [PanelTemplate.CoinIcon];
        cloud.floatingText = label;
        return cloud;
    }

    static GameObject BuildIcon()
    {
        var image = new GameObject("Coin Icon").AddComponent<Image>();
        image.Sprite = PanelTemplate.CoinIcon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.SizeDelta = new Vector2(ICON_SIDE, ICON_SIDE);
        image.GameObject.AddComponent<CurrencyIcon>().image = image;
        return image.GameObject;
    }
}
