using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Unpark.Engine;

/// <summary>
/// One graphic as a canvas shows it this frame. Corners are in the root canvas's local space
/// (canvas units, the root's pivot at the origin): bottom-left, top-left, top-right, bottom-right.
/// </summary>
public readonly struct UiDrawItem
{
    public readonly Graphic Graphic;
    public readonly Vector2 C0, C1, C2, C3;
    /// <summary>Final colour: the graphic's colour × state tint × canvas group alpha.</summary>
    public readonly Color Color;
    /// <summary>Root canvas units per unit of the graphic's own rectangle (text and corner sizes scale by it).</summary>
    public readonly float Scale;
    /// <summary>The pointer can hit it (raycast target, enabled, not under a group that lets rays through).</summary>
    public readonly bool Hittable;

    internal UiDrawItem(Graphic graphic, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, Color color, float scale, bool hittable)
    {
        Graphic = graphic;
        C0 = c0; C1 = c1; C2 = c2; C3 = c3;
        Color = color;
        Scale = scale;
        Hittable = hittable;
    }

    internal bool Contains(Vector2 p)
    {
        // Inside a convex quad: on the same side of all four edges.
        float a = Cross(C1 - C0, p - C0), b = Cross(C2 - C1, p - C1), c = Cross(C3 - C2, p - C2), d = Cross(C0 - C3, p - C3);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>
/// What a root canvas shows, in drawing order (later items on top). Built once per frame for
/// hit-testing and again for drawing; the lists are reused so that steady frames allocate nothing.
/// </summary>
public sealed class UiDrawList
{
    readonly List<UiDrawItem> items = [];
    Matrix4x4 rootInverse;

    /// <summary>The graphics shown, bottom first.</summary>
    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(items);

    public Canvas? Root { get; private set; }

    /// <summary>The root canvas's rectangle (its local space, canvas units).</summary>
    public Rect RootRect { get; private set; }

    /// <summary>Changes when anything drawn changes (hosts redraw world-space textures on change).</summary>
    public long Signature { get; private set; }

    internal void Build(Canvas root)
    {
        Root = root;
        items.Clear();
        var rt = root.GameObject.Rect();
        RootRect = rt.Rect;
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out rootInverse);
        long sig = 17;
        Visit(root.Transform, 1f, true, Vector2.Zero, 1f, ref sig);
        Signature = Mix(sig, RootRect.Width) ^ Mix(sig, RootRect.Height);
    }

    // press: the 2D scale (k) and offset (o) that pressed buttons apply to their subtree: p' = p k + o.
    void Visit(Transform t, float alpha, bool blocks, Vector2 o, float k, ref long sig)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Canvas>() is { Enabled: false }) return;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var rt = go.GetComponent<RectTransform>();
        var graphic = go.GetComponent<Graphic>();
        Matrix4x4 m = default;
        Rect r = default;
        if (rt is not null)
        {
            r = rt.Rect;
            m = t.LocalToWorldMatrix * rootInverse;
            if (go.GetComponent<Button>() is { } button && button.DrawnScale is var s && s != 1f)
            {
                // Scale the button and what it holds about its centre.
                var centre = Apply(Local(m, r.Center), o, k);
                o = o * s + centre * (1 - s);
                k *= s;
            }
        }
        if (graphic is { Enabled: true } && rt is not null)
        {
            var c0 = Apply(Local(m, new Vector2(r.XMin, r.YMin)), o, k);
            var c3 = Apply(Local(m, new Vector2(r.XMax, r.YMin)), o, k);
            var color = graphic.Color * graphic.StateTint;
            color.A *= alpha;
            float scale = r.Width > 0 ? Vector2.Distance(c3, c0) / r.Width : new Vector2(m.M11, m.M12).Length() * k;
            var item = new UiDrawItem(graphic, c0,
                Apply(Local(m, new Vector2(r.XMin, r.YMax)), o, k), Apply(Local(m, new Vector2(r.XMax, r.YMax)), o, k), c3,
                color, scale, graphic.RaycastTarget && blocks);
            items.Add(item);
            sig = Mix(sig, RuntimeHelpers.GetHashCode(graphic));
            sig = Mix(sig, item.C0.X); sig = Mix(sig, item.C0.Y); sig = Mix(sig, item.C2.X); sig = Mix(sig, item.C2.Y);
            sig = Mix(sig, item.C1.X); sig = Mix(sig, item.C1.Y);
            sig = Mix(sig, item.Color.R); sig = Mix(sig, item.Color.G); sig = Mix(sig, item.Color.B); sig = Mix(sig, item.Color.A);
            if (graphic is Text text)
            {
                sig = Mix(sig, RuntimeHelpers.GetHashCode(text.Content));
                sig = Mix(sig, text.FontSize); sig = Mix(sig, (int)text.Alignment);
                sig = Mix(sig, text.ShadowColor.A); sig = Mix(sig, text.ShadowOffset.Y);
            }
            else if (graphic is Image image)
            {
                sig = Mix(sig, image.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(image.Sprite) + image.Sprite.Version);
                sig = Mix(sig, image.CornerRadius); sig = Mix(sig, image.ShadowDepth);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, blocks, o, k, ref sig);
    }

    static Vector2 Local(in Matrix4x4 m, Vector2 p)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    static Vector2 Apply(Vector2 p, Vector2 o, float k) => p * k + o;

    static long Mix(long h, float v) => Mix(h, BitConverter.SingleToInt32Bits(v));
    static long Mix(long h, int v) => unchecked((h ^ v) * 1099511628211L);

    /// <summary>The topmost hittable item containing <paramref name="local"/> (root canvas units), or -1.</summary>
    internal int HitTest(Vector2 local)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Hittable && item.Contains(local)) return i;
        }
        return -1;
    }

    /// <summary>A screen pixel (bottom-left origin) in this screen-space canvas's local space.</summary>
    internal Vector2 ScreenToLocal(Vector2 screen)
    {
        var v = Vector3.Transform(new Vector3(screen, 0), rootInverse);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Where a ray meets this world-space canvas's plane, in its local space; false when the ray
    /// runs parallel to the plane or the plane is behind the ray's origin.
    /// </summary>
    internal bool RayToLocal(in Ray ray, out Vector2 local, out float distance)
    {
        var o = Vector3.Transform(ray.Origin, rootInverse);
        var d = Vector3.TransformNormal(ray.Direction, rootInverse);
        local = default; distance = 0;
        if (MathF.Abs(d.Z) < 1e-7f) return false;
        float s = -o.Z / d.Z;
        if (s < 0) return false;
        var hit = o + d * s;
        local = new Vector2(hit.X, hit.Y);
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(hit, Root!.Transform.LocalToWorldMatrix));
        return true;
    }
}

/// <summary>The root canvases in drawing order: sorting order, then creation order.</summary>
internal static class CanvasOrder
{
    /// <summary>Fills <paramref name="result"/> with the active, enabled root canvases, bottom first.</summary>
    public static void Collect(List<Canvas> result)
    {
        result.Clear();
        foreach (var c in Canvas.all)
            if (c.Enabled && c.GameObject.ActiveInHierarchy && c.IsRootCanvas) result.Add(c);
        // An insertion sort: a handful of canvases, every frame, and List.Sort with a comparer
        // allocates a delegate on each call.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && Before(c, result[j])) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.serial < b.serial;
}
