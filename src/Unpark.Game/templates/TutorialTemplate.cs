using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The tutorial's overlay: a screen-space canvas above the game UI, scaled like it, with the
/// pointer anchored at its lower-left corner so that canvas position (0, 0) is the screen's
/// lower-left corner; the pointer's fingertip is its pivot.
/// </summary>
public static class TutorialTemplate
{
    /// <summary>Order of the overlay: above the game UI, below the full-screen fade.</summary>
    public const int CANVAS_ORDER = 20;

    /// <summary>Side of the pointer, canvas units.</summary>
    public const float POINTER_SIDE = 190;

    /// <summary>The overlay and its controller, for the scene builder to place; the scripts come from <paramref name="database"/>.</summary>
    public static TutorialController Build(TutorialDatabase database, Transform? parent = null)
    {
        var go = new GameObject("Tutorial Canvas", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = CANVAS_ORDER;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0;
        // The pointer keeps its size against the screen's height on screens wider than a phone.
        Presentation.UICanvasAbstract.FitToScreen(scaler);
        var pointer = UiKit.Icon("Pointer", go.Transform, UiIcons.Pointer, new Color(1, 1, 1, 0));
        UiKit.Place(pointer.RectTransform, Vector2.Zero, Vector2.Zero, new Vector2(POINTER_SIDE), UiIcons.POINTER_TIP);
        var controller = go.AddComponent<TutorialController>();
        controller.database = database;
        controller.tutorialCanvas = canvas;
        controller.tutorialCanvasRect = go.Rect();
        controller.pointerImage = pointer;
        return controller;
    }
}
