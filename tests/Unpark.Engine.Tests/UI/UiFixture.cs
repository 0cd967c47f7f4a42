/*
 * Supplies the UI tests with a headless engine for each test instance and with helpers that build
 * canvases, rectangles, images and buttons. The constructor must create the host before a test
 * builds objects, and Dispose shuts it down, so a subclass that overrides Dispose has to call the
 * base. The helpers build on one another, from MakeRect to MakeImage to MakeButton.
 * PointerRecorder is attached to an object to log the pointer events that reach it.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.UI;

/// <summary>Builds small UI trees in a fresh headless engine.</summary>
public abstract class UiFixture : IDisposable
{
    protected HeadlessHost Host { get; }

    /// <summary>
    /// The default screen is half the 1080×1920 reference in both directions, so one canvas unit is
    /// 0.5 pixels whatever the match value.
    /// </summary>
    protected UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height });
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A screen-space canvas scaled from the 1080×1920 reference.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0, float match = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>An element under <paramref name="parent"/> placed by its centre (canvas units from the parent's centre).</summary>
    protected static RectTransform MakeRect(string name, Component parent, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        // The offset counts from the parent's centre only while the default anchors stand. A test
        // that sets other anchors afterwards has the same numbers read from the new anchor.
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    protected static Image MakeImage(string name, Component parent, Vector2 centre, Vector2 size) =>
        MakeRect(name, parent, centre, size).GameObject.AddComponent<Image>();

    /// <summary>An image stretched over its whole parent.</summary>
    protected static Image MakeBackdrop(string name, Component parent)
    {
        var rt = MakeRect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt.GameObject.AddComponent<Image>();
    }

    protected static Button MakeButton(string name, Component parent, Vector2 centre, Vector2 size)
    {
        // The image goes on the same object ahead of the button; tests read the button's
        // TargetGraphic without setting it themselves.
        var image = MakeImage(name, parent, centre, size);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>Centre of an element on the screen, pixels.</summary>
    protected static Vector2 ScreenCentre(Component c) => c.GameObject.Rect().ScreenRect.Center;
}

/// <summary>Notes every pointer event it receives as "name.Event".</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
{
    public readonly List<string> Events = [];
    public Vector2 LastDragPosition;

    void Note(string what) => Events.Add($"{Name}.{what}");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    /// <summary>
    /// The position is updated on every call, but consecutive drags are noted once, so the expected
    /// lists do not depend on how many moves a drag takes. The count is checked first because
    /// Events[^1] throws on an empty list.
    /// </summary>
    public void OnDrag(PointerEventData eventData) { LastDragPosition = eventData.Position; if (Events.Count == 0 || Events[^1] != $"{Name}.Drag") Note("Drag"); }
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
}
