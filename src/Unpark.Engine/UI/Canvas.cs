using System.Numerics;

namespace Unpark.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out and drawn like an overlay (the UI camera draws after the scene camera).</summary>
    ScreenSpaceCamera,
    /// <summary>A flat panel in the scene at its transform; one canvas unit is one local unit.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen: its rectangle is the screen
/// size divided by <see cref="ScaleFactor"/> and its world space is screen pixels (bottom-left
/// origin). A world-space canvas is sized and placed by its own rectangle and transform.
/// A canvas nested inside another one only groups (its <see cref="Behaviour.Enabled"/> flag
/// hides its subtree); the root's mode and order apply.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> all = [];
    static int serialCounter;

    static Canvas() => ProcessState.OnReset(ResetAll);
    internal int serial;
    float scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher orders draw later (on top) and take pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Screen pixels per canvas unit of a screen-space canvas; set by a <see cref="CanvasScaler"/>
    /// when there is one.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode != RenderMode.WorldSpace && GetComponent<CanvasScaler>() is { Enabled: true } scaler) return scaler.ComputeScale();
            return scaleFactor;
        }
        set => scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "scale factor must be positive");
    }

    /// <summary>Texels per canvas unit when a world-space canvas is drawn into its texture.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>The top-level canvas this one belongs to (itself when it is not nested).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    internal bool DrivesRoot(RectTransform rt)
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return false;
        float s = ScaleFactor;
        float w = Screen.Width, h = Screen.Height;
        rt.SetDriven(new Vector2(w / s, h / s), new Vector3(w / 2, h / 2, 0), s);
        return true;
    }

    internal override void OnAttached()
    {
        serial = ++serialCounter;
        all.Add(this);
        var rt = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.drivingCanvas = this;
    }

    internal override void OnDestroyedInternal() => all.Remove(this);

    /// <summary>Brings every canvas's rectangles and layout up to date (done each frame before events and drawing).</summary>
    public static void ForceUpdateCanvases() => CanvasUpdate.Run();

    static void ResetAll()
    {
        all.Clear();
        serialCounter = 0;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a screen-space canvas with the screen: the canvas keeps the reference resolution's
/// width (match 0), height (match 1) or a blend in between (logarithmic, as phones expect).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the canvas is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 = keep the reference width, 1 = keep the reference height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// When set, a screen wider than the reference resolution (width over height) keeps the
    /// reference height, as with a match of 1, and any other screen uses
    /// <see cref="MatchWidthOrHeight"/>. The screen's shape is read at every layout, so the
    /// canvas follows a window that changes shape.
    /// </summary>
    public bool HeightOnWiderScreens { get; set; }

    /// <summary>The match in force for the current screen (see <see cref="HeightOnWiderScreens"/>).</summary>
    public float Match
    {
        get
        {
            var r = ReferenceResolution;
            if (HeightOnWiderScreens && r.Y > 0 && Screen.Width / (float)Screen.Height > r.X / r.Y) return 1;
            return Mathf.Clamp01(MatchWidthOrHeight);
        }
    }

    /// <summary>Scale factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ComputeScale()
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1f;
        float logW = MathF.Log2(Screen.Width / r.X), logH = MathF.Log2(Screen.Height / r.Y);
        float m = Match;
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}

/// <summary>
/// Fades and gates a UI subtree: alpha multiplies every graphic below; when not interactable,
/// buttons below do not react; when not blocking raycasts, graphics below let the pointer through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="t"/>.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g) a *= g.alpha;
        return a;
    }

    /// <summary>Whether every enabled group on and above <paramref name="t"/> is interactable.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>Whether every enabled group on and above <paramref name="t"/> blocks raycasts.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return false;
        return true;
    }
}
