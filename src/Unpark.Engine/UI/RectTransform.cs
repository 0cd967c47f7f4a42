using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Anchors are fractions
/// of the parent's rectangle (0 = left/bottom, 1 = right/top); the pivot is a fraction of this
/// rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference
/// point, in canvas units, y up. The rectangle drives its object's <see cref="Transform"/>: the
/// local position is the pivot in the parent's rectangle space, so world positions of UI
/// elements are meaningful (screen pixels for screen-space canvases, the scene for world-space
/// ones). Moving the transform directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // What this rectangle last wrote into the transform, to tell our writes from others'.
    Vector2 writtenLocal, writtenReference;
    bool written;
    internal Canvas? drivingCanvas;

    public Vector2 AnchorMin { get { Sync(); return anchorMin; } set { Sync(); anchorMin = value; Write(); } }
    public Vector2 AnchorMax { get { Sync(); return anchorMax; } set { Sync(); anchorMax = value; Write(); } }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size.</summary>
    public Vector2 Pivot { get { Sync(); return pivot; } set { Sync(); pivot = value; Write(); } }

    /// <summary>Offset of the pivot from the anchor reference point, canvas units, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Write(); }
    }

    /// <summary>Size minus the size the anchors span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get { Sync(); return sizeDelta; } set { Sync(); sizeDelta = value; Write(); } }

    /// <summary>The rectangle in its own local space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(Sync());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size, keeping the anchors (adjusts <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size)
    {
        var spanned = (anchorMax - anchorMin) * Sync().Size;
        sizeDelta = size - spanned;
        Write();
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min; anchorMax = max;
        Write();
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0..1, no size delta, no offset).</summary>
    public void Stretch()
    {
        Sync();
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        Write();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>
    /// The screen rectangle (pixels, bottom-left origin) this element covers on a screen-space
    /// canvas; the bounds of the corners if it is turned.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// Whether a world-space point lies inside the rectangle (tested in the element's own plane,
    /// so turned and scaled elements work).
    /// </summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// A screen pixel (bottom-left origin) in this rectangle's local space (canvas units, pivot
    /// at the origin): directly on a screen-space canvas, through the main camera's ray on a
    /// world-space one. False when a world-space element is edge-on or behind the camera.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace)
        {
            var p = Transform.InverseTransformPoint(new Vector3(screen, 0));
            local = new Vector2(p.X, p.Y);
            return true;
        }
        if (Camera.Main is not { } camera) return false;
        var ray = camera.ScreenPointToRay(screen);
        var o = Transform.InverseTransformPoint(ray.Origin);
        var d = Transform.InverseTransformDirection(ray.Direction) / Transform.LossyScale;
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The anchored position that puts this element's pivot at a screen pixel (for pointers that follow the screen).</summary>
    public Vector2 AnchoredPositionAtScreenPoint(Vector2 screen)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent is null || !parent.ScreenPointToLocal(screen, out var inParent)) return AnchoredPosition;
        var r = Sync();
        return inParent - ReferencePoint(r);
    }

    /// <summary>The parent's rectangle, or an empty one at the origin for a top-level element.</summary>
    internal Rect ParentRect()
    {
        var p = Transform.Parent;
        var prt = p?.GameObject.GetComponent<RectTransform>();
        return prt is null ? default : prt.Rect;
    }

    Vector2 ComputeSize(Rect parent) => (anchorMax - anchorMin) * parent.Size + sizeDelta;

    Vector2 ReferencePoint(Rect parent)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>
    /// Brings the anchored position and the transform into agreement: a transform moved by
    /// someone else moves the anchored position; a parent that changed size moves the transform.
    /// </summary>
    /// <returns>The parent's rectangle (computed on the way; callers need it).</returns>
    internal Rect Sync()
    {
        if (drivingCanvas is not null && drivingCanvas.DrivesRoot(this)) return default;
        var parent = ParentRect();
        var reference = ReferencePoint(parent);
        if (!written) { Write(reference); return parent; }
        var lp = Transform.LocalPosition;
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
        {
            anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            writtenLocal = new Vector2(lp.X, lp.Y);
            writtenReference = reference;
        }
        else if (reference != writtenReference) Write(reference);
        return parent;
    }

    // Setters call Sync first, so the parent's rectangle is fresh and cheap to read again.
    void Write() => Write(ReferencePoint(ParentRect()));

    void Write(Vector2 reference)
    {
        var target = reference + anchoredPosition;
        var lp = Transform.LocalPosition;
        writtenLocal = target;
        writtenReference = reference;
        written = true;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
    }

    /// <summary>Canvases: set the whole rectangle at once (used for a screen-space root).</summary>
    internal void SetDriven(Vector2 size, Vector3 localPosition, float scale)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = size;
        anchoredPosition = new Vector2(localPosition.X, localPosition.Y);
        writtenLocal = anchoredPosition;
        writtenReference = Vector2.Zero;
        written = true;
        var t = Transform;
        if (t.LocalPosition != localPosition) t.LocalPosition = localPosition;
        var s = new Vector3(scale, scale, scale);
        if (t.LocalScale != s) t.LocalScale = s;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    internal override void OnAttached()
    {
        drivingCanvas = GameObject.GetComponent<Canvas>();
        Write();
    }
}

/// <summary>UI helpers on scene objects.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added if it has none yet.</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>The rectangle of the component's object (null when it has none).</summary>
    public static RectTransform? RectTransform(this Component c) => c.GameObject.GetComponent<RectTransform>();
}
