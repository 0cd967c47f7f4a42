using System.Numerics;

namespace Unpark.Engine;

/// <summary>Something with a size it would like (texts: their string; images: their sprite).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Padding inside a layout group, canvas units.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Positions the active children of its object. Children are placed by their top-left corner
/// (their anchors are set to the parent's top-left), sizes are left to the children.
/// Layout runs every frame while the group is enabled, and at once on
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    internal readonly List<RectTransform> children = [];

    public RectOffset Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the rectangle.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Places the children now (collecting them first).</summary>
    public abstract void SetLayout();

    internal void CollectChildren()
    {
        children.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
            if (all[i].GameObject.ActiveSelf && all[i].GameObject.GetComponent<RectTransform>() is { } rt) children.Add(rt);
    }

    /// <summary>Offset of a block of the given size inside the padded rectangle, from its top-left, y down.</summary>
    protected Vector2 BlockOffset(Vector2 block)
    {
        var r = this.RectTransform()!.Rect;
        float freeX = r.Width - Padding.Horizontal - block.X, freeY = r.Height - Padding.Vertical - block.Y;
        int a = (int)ChildAlignment;
        return new Vector2(Padding.Left + freeX * (a % 3) * 0.5f, Padding.Top + freeY * (a / 3) * 0.5f);
    }

    /// <summary>Puts a child's top-left corner at (x, y) from the parent's top-left, y down.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.X * size.X, -(y + (1 - p.Y) * size.Y));
    }
}

/// <summary>Children side by side, left to right, at their own sizes.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Whether the group sets the children's heights to its own (minus padding).</summary>
    public bool ControlChildHeight { get; set; }

    public override float PreferredWidth
    {
        get
        {
            CollectChildren();
            float w = Padding.Horizontal;
            for (int i = 0; i < children.Count; i++) w += children[i].Size.X + (i > 0 ? Spacing : 0);
            return w;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            CollectChildren();
            float h = 0;
            foreach (var c in children) h = MathF.Max(h, c.Size.Y);
            return h + Padding.Vertical;
        }
    }

    public override void SetLayout()
    {
        float contentWidth = PreferredWidth - Padding.Horizontal;
        float inner = this.RectTransform()!.Rect.Height - Padding.Vertical;
        float height = ControlChildHeight ? inner : PreferredHeight - Padding.Vertical;
        var offset = BlockOffset(new Vector2(contentWidth, height));
        float x = offset.X;
        foreach (var c in children)
        {
            if (ControlChildHeight) c.SetSize(new Vector2(c.Size.X, inner));
            var size = c.Size;
            // Children of different heights line up by the group's vertical alignment.
            float y = offset.Y + (height - size.Y) * ((int)ChildAlignment / 3) * 0.5f;
            Place(c, x, y, size);
            x += size.X + Spacing;
        }
    }
}

/// <summary>Children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns used for the current children and width.</summary>
    public int Columns
    {
        get
        {
            CollectChildren();
            int n = Math.Max(1, children.Count);
            switch (Constraint)
            {
                case ConstraintKind.FixedColumnCount: return Math.Max(1, ConstraintCount);
                case ConstraintKind.FixedRowCount: return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
                default:
                    float w = this.RectTransform()!.Rect.Width - Padding.Horizontal;
                    int fit = (int)MathF.Floor((w + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                    return Math.Clamp(fit, 1, n);
            }
        }
    }

    int Rows(int columns) => Math.Max(1, (children.Count + columns - 1) / columns);

    public override float PreferredWidth
    {
        get { int c = Columns; return Padding.Horizontal + c * CellSize.X + (c - 1) * Spacing.X; }
    }

    public override float PreferredHeight
    {
        get { int r = Rows(Columns); return Padding.Vertical + r * CellSize.Y + (r - 1) * Spacing.Y; }
    }

    public override void SetLayout()
    {
        int columns = Columns;
        int rows = Rows(columns);
        int used = Math.Min(columns, Math.Max(1, children.Count));
        var block = new Vector2(used * CellSize.X + (used - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var offset = BlockOffset(block);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.SetSize(CellSize);
            Place(c, offset.X + (i % columns) * (CellSize.X + Spacing.X), offset.Y + (i / columns) * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Sizes its rectangle to what its content prefers (a text's string, a group's children).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Apply()
    {
        var rt = this.RectTransform();
        if (rt is null) return;
        ILayoutElement? element = GetComponent<LayoutGroup>() is { Enabled: true } g ? g : GetComponent<ILayoutElement>();
        if (element is null) return;
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = element.PreferredWidth;
        if (VerticalFit == FitMode.PreferredSize)
        {
            // A text's height depends on its width: settle the width first.
            if (size.X != rt.Size.X) rt.SetSize(size);
            size.Y = element.PreferredHeight;
        }
        if (size != rt.Size) rt.SetSize(size);
    }
}

/// <summary>Runs layout on request instead of waiting for the frame's canvas update.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/> and everything below it now (sizes from the leaves up, then positions).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => CanvasUpdate.Layout(rect.Transform);
}

/// <summary>The per-frame pass that brings rectangles and layout up to date before events and drawing.</summary>
internal static class CanvasUpdate
{
    public static void Run()
    {
        var canvases = Canvas.all;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.GameObject.ActiveInHierarchy || !c.IsRootCanvas) continue;
            Layout(c.Transform);
        }
    }

    /// <summary>Children first, so that a parent fits and arranges children of their final sizes.</summary>
    public static void Layout(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponent<RectTransform>()?.Sync();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i]);
        if (go.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) fitter.Apply();
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.SetLayout();
    }
}
