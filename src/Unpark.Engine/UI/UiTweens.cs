using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Tweens of UI values on the shared <see cref="TweenRunner"/>: anchored position, alpha of
/// graphics and canvas groups, colour. Each starts from the value at the tween's start and
/// stops silently when its target is destroyed.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the rectangle's <see cref="RectTransform.AnchoredPosition"/> to <paramref name="to"/> (canvas units).</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        TweenRunner.Property(rect, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, to, duration);

    /// <summary>Fades an image or text to <paramref name="to"/> (0..1), keeping its colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        TweenRunner.Property(graphic, static o => ((Graphic)o).Alpha, static (o, v) => ((Graphic)o).Alpha = v, to, duration);

    /// <summary>Fades a canvas group (and everything under it) to <paramref name="to"/> (0..1).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        TweenRunner.Property(group, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, to, duration);

    /// <summary>Blends an image's or text's colour, alpha included, to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this Graphic graphic, Color to, float duration) =>
        TweenRunner.Property(graphic, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, to, duration);
}
