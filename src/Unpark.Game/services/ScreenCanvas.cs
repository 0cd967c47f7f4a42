using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>The service screens' canvas: screen space, laid out for a 1080 × 1920 portrait phone and kept whole on wider screens.</summary>
internal static class ScreenCanvas
{
    public static GameObject Create(string name, Transform? parent, int sortingOrder)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        // A screen wider than the phone (a desktop window) keeps the whole reference height in view.
        scaler.HeightOnWiderScreens = true;
        return root;
    }
}
