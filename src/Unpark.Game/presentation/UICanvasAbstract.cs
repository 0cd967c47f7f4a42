using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Presentation;

/// <summary>
/// Base of the screen-space canvases that adapt to the screen's shape: on a screen wider than
/// the scaler's reference the canvas keeps the reference height instead of its width.
/// </summary>
public abstract class UICanvasAbstract : Behaviour
{
    // Settings of the component.
    public Canvas? mainCanvas;
    public RectTransform? mainPanel;
    public CanvasScaler? mainCanvasScaler;

    /// <summary>Width of the canvas in canvas units; 0 until one frame after creation, when the layout has settled.</summary>
    public float CanvasWidth { get; private set; }

    public abstract void Show();
    public abstract void Hide();

    protected override void Awake()
    {
        if (mainCanvasScaler is { } scaler) FitToScreen(scaler);
        StartRoutine(MeasureCanvas());
    }

    /// <summary>On a screen wider than the scaler's reference, makes the canvas keep the reference height.</summary>
    public static void FitToScreen(CanvasScaler scaler)
    {
        var reference = scaler.ReferenceResolution;
        if (Screen.Width / (float)Screen.Height > reference.X / reference.Y) scaler.MatchWidthOrHeight = 1;
    }

    IEnumerator MeasureCanvas()
    {
        yield return null;
        if (mainCanvas?.RectTransform() is { } rect) CanvasWidth = rect.Size.X;
    }
}
