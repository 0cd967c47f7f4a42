using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Prefabs;

/// <summary>Small builders for the game's UI look: rounded panels, bold labels, buttons that press.</summary>
public static class UiKit
{
    /// <summary>A white disc to tint (coins, dots).</summary>
    public static readonly Sprite Disc = Sprite.Circle("disc", 64);

    public static RectTransform Rect(string name, Transform parent) => new GameObject(name, parent).Rect();

    /// <summary>Anchors at one point of the parent, pivot (default centre), position and size.</summary>
    public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    public static Image Panel(string name, Transform parent, Color color, float radius, float shadow = 0)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.ShadowDepth = shadow;
        return image;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A bold label; with <paramref name="shadow"/> a soft dark copy sits just below it.</summary>
    public static Text Label(string name, Transform parent, string content, int size, Color color, TextAnchor alignment, bool shadow = false)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Content = content; text.FontSize = size; text.Color = color; text.Alignment = alignment;
        text.RaycastTarget = false;
        if (shadow)
        {
            text.ShadowColor = new Color(0.05f, 0.08f, 0.2f, 0.35f);
            text.ShadowOffset = new Vector2(0, -size * 0.06f);
        }
        return text;
    }

    /// <summary>A rounded button with a drop shadow, a centred label and the game's press effect.</summary>
    public static Button Button(string name, Transform parent, string label, Color color, Vector2 size)
    {
        var image = Panel(name, parent, color, MathF.Min(size.X, size.Y) * 0.3f, shadow: 9);
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<EffectButtonCtrl>();
        if (label.Length > 0) Label("Label", image.Transform, label, (int)(size.Y * 0.4f), Color.White, TextAnchor.MiddleCenter).RectTransform.Stretch();
        return button;
    }
}
