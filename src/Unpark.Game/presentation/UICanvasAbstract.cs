using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Presentation;

/// <summary>
/// Base of the screen-space canvases that adapt to the screen's shape: on a screen wider than
/// the scaler's reference the canvas keeps the reference height instead of its width, at
/// creation and after every change of shape.
/// </summary>
public abstract class UICanvasAbstract : Behaviour
{
    // Settings of the component.
    public Canvas? mainCanvas;
    public RectTransform? mainPanel;
    public CanvasScaler? mainCanvasScaler;

    /// <summary>
    /// Width of the canvas in canvas units; 0 until one frame after creation, when the layout has
    /// settled, and from then on the canvas's width as it is laid out now.
    /// </summary>
    public float CanvasWidth => measured && mainCanvas?.RectTransform() is { } rect ? rect.Size.X : 0;

    public abstract void Show();
    public abstract void Hide();

    protected override void Awake()
    {
        if (mainCanvasScaler is { } scaler) FitToScreen(scaler);
        StartRoutine(MeasureCanvas());
    }

    /// <summary>
    /// On a screen wider than the scaler's reference, makes the canvas keep the reference height;
    /// decided again whenever the screen changes shape, so a resized window spreads the layout
    /// the same way as a screen of that shape from the start.
    /// </summary>
    public static void FitToScreen(CanvasScaler scaler) => scaler.HeightOnWiderScreens = true;

    IEnumerator MeasureCanvas()
    {
        yield return null;
        measured = true;
    }

    bool measured;
}
