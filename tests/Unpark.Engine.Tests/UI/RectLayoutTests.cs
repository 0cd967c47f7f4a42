/*
 * Checks the geometry of RectTransform and of the layout components against positions worked out
 * by hand. Element sizes and offsets are given in canvas units, which the canvas scaler, or the
 * transform of a world-space canvas, turns into pixels or world units. Anchor tests read
 * ScreenRect or Transform.Position straight after a change, with no frame stepped in between.
 * Grid, group and fitter tests first force a layout pass, since those components write to the
 * rectangles of their children or holder. Comparisons mostly go through AssertRect and
 * AssertClose, which allow a small error.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.UI;

public sealed class RectLayoutTests : UiFixture
{
    /// <summary>
    /// Screen rectangles give the lower left corner, with y upwards. In the third row the anchor
    /// and pivot are the top left corner: x = 40 × 0.5 = 20, the top edge is 960 - 150 × 0.5 = 885,
    /// and a height of 60 puts y at 825. Where the anchors are apart, the size delta is added to
    /// the distance between them: 1080 - 100 = 980 units, or 490 pixels.
    /// </summary>
    public static TheoryData<int, int, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // screen, match | anchor min, anchor max, pivot, anchored position, size delta | screen rect
        // A phone of the reference shape: the scale is 0.5 whatever the match.
        { 540, 960, 0, new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(200, 100), new Rect(220, 455, 100, 50) },
        { 540, 960, 1, new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(200, 100), new Rect(220, 455, 100, 50) },
        { 540, 960, 0, new(0, 1), new(0, 1), new(0, 1), new(40, -150), new(300, 120), new Rect(20, 825, 150, 60) },
        { 540, 960, 0, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 150), new Rect(0, 0, 540, 75) },
        { 540, 960, 0, new(0, 0), new(1, 1), new(0.5f), new(0, 0), new(-100, -200), new Rect(25, 50, 490, 860) },
        { 540, 960, 1, new(1, 0), new(1, 0), new(1, 0), new(-20, 30), new(100, 50), new Rect(480, 15, 50, 25) },
        // A wider screen (2:3): matching the width keeps 1080 units across (scale 1, canvas 1080×1620)…
        { 1080, 1620, 0, new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(200, 100), new Rect(440, 760, 200, 100) },
        { 1080, 1620, 0, new(0, 1), new(0, 1), new(0, 1), new(40, -150), new(300, 120), new Rect(40, 1350, 300, 120) },
        { 1080, 1620, 0, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 150), new Rect(0, 0, 1080, 150) },
        { 1080, 1620, 0, new(0, 0), new(1, 1), new(0.5f), new(0, 0), new(-100, -200), new Rect(50, 100, 980, 1420) },
        { 1080, 1620, 0, new(1, 0), new(1, 0), new(1, 0), new(-20, 30), new(100, 50), new Rect(960, 30, 100, 50) },
        // …matching the height keeps 1920 units up (scale 0.84375, canvas 1280×1920).
        { 1080, 1620, 1, new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(200, 100), new Rect(455.625f, 767.8125f, 168.75f, 84.375f) },
        { 1080, 1620, 1, new(0, 1), new(0, 1), new(0, 1), new(40, -150), new(300, 120), new Rect(33.75f, 1392.1875f, 253.125f, 101.25f) },
        { 1080, 1620, 1, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 150), new Rect(0, 0, 1080, 126.5625f) },
        { 1080, 1620, 1, new(0, 0), new(1, 1), new(0.5f), new(0, 0), new(-100, -200), new Rect(42.1875f, 84.375f, 995.625f, 1451.25f) },
        { 1080, 1620, 1, new(1, 0), new(1, 0), new(1, 0), new(-20, 30), new(100, 50), new Rect(978.75f, 25.3125f, 84.375f, 42.1875f) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_element_on_the_screen(
        int width, int height, float match, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        Screen.SetSize(width, height);
        var canvas = MakeCanvas(match: match);
        var rt = new GameObject("Element", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = sizeDelta;

        AssertRect(expected, rt.ScreenRect);
        // The transform sits at the pivot, in screen pixels for a screen-space canvas.
        var p = rt.Transform.Position;
        // With the pivot at the top left (0, 1), the third case expects (20, 825 + 60) = (20,
        // 885).
        AssertClose(expected.X + pivot.X * expected.Width, p.X);
        AssertClose(expected.Y + pivot.Y * expected.Height, p.Y);
    }

    [Fact]
    public void Children_follow_a_resized_parent_and_a_moved_transform_moves_the_anchored_position()
    {
        var canvas = MakeCanvas(); // 540×960 screen: 0.5 px per unit
        var panel = MakeRect("Panel", canvas, Vector2.Zero, new Vector2(400, 200));
        var corner = MakeRect("Corner", panel, Vector2.Zero, new Vector2(20, 20));
        // The corner is tied by its own top right to that of the panel, so its anchored position
        // of zero stays right whatever size the panel takes.
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.Pivot = Vector2.One;
        var fill = MakeRect("Fill", panel, Vector2.Zero, Vector2.Zero);
        fill.Stretch();

        // Half of 600×300 units is 150×75 pixels, so the panel's top right is at (270 + 150, 480 +
        // 75) = (420, 555). The corner's 10 pixels end there, which puts its lower left at (410,
        // 545).
        panel.SizeDelta = new Vector2(600, 300);
        AssertRect(new Rect(410, 545, 10, 10), corner.ScreenRect);
        AssertRect(new Rect(120, 405, 300, 150), fill.ScreenRect);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);

        Screen.SetSize(1080, 1920); // scale 1: the same layout at twice the pixels
        AssertRect(new Rect(820, 1090, 20, 20), corner.ScreenRect);

        // Writing the transform has to work backwards to the anchored position. The panel's top
        // right, the anchor, is now at (840, 1110), and one pixel is one unit, so the result is
        // the plain difference (-740, -910).
        corner.Transform.Position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector2(100 - 840, 200 - 1110), corner.AnchoredPosition);
    }

    [Fact]
    public void A_world_space_canvas_places_its_elements_through_its_transform()
    {
        var go = new GameObject("Panel");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.Rect().SizeDelta = new Vector2(500, 300);
        go.Transform.Position = new Vector3(2, 0.01f, 3);
        go.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // lying on the ground, canvas up = world +z
        go.Transform.LocalScale = new Vector3(0.01f);
        var coin = MakeRect("Coin", canvas, new Vector2(-50, -200), new Vector2(60, 60));
        // Changing the anchors keeps the anchored position, so (-50, -200) now counts from the
        // middle of the top edge, 150 units above the centre. That makes 150 - 200 = -50 units, or
        // -0.5 along world z.
        coin.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));

        var p = coin.Transform.Position;
        AssertClose(2 - 0.5f, p.X);
        AssertClose(3 + (150 - 200) * 0.01f, p.Z);
        AssertClose(0.01f, p.Y);
    }

    /// <summary>
    /// Seven tiles in two fixed rows need 7 / 2 rounded up, 4 columns. In the flexible case 4 × 100
    /// + 3 × 10 = 430 fits in 450, while a fifth cell would need 540.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(GridLayoutGroup.ConstraintKind.Flexible, 0, 7, 4, 2)] // 4 cells of 100 + 3 gaps of 10 fit in 450
    public void A_grid_fills_rows_from_the_top_left(GridLayoutGroup.ConstraintKind constraint, int count, int tiles, int columns, int rows)
    {
        var canvas = MakeCanvas();
        var page = MakeRect("Page", canvas, Vector2.Zero, new Vector2(450, 600));
        var grid = page.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        var items = new List<RectTransform>();
        // The grid has to overwrite both the far-off position and the small size given here.
        for (int i = 0; i < tiles; i++) items.Add(MakeRect($"Tile {i}", page, new Vector2(999, 999), new Vector2(5, 5)));
        var hidden = MakeRect("Hidden", page, Vector2.Zero, new Vector2(5, 5));
        hidden.GameObject.SetActive(false);

        // Runs the layout at once; the tiles are read below without a frame being stepped.
        Canvas.ForceUpdateCanvases();

        Assert.Equal(columns, grid.Columns);
        for (int i = 0; i < tiles; i++)
        {
            // Page top-left in canvas units from the canvas centre is (-225, 300).
            var r = items[i].Rect;
            var centre = items[i].Transform.LocalPosition;
            Assert.Equal(new Vector2(100, 100), r.Size);
            // One step is cell plus spacing, 110 across and 120 down, and the 50 leads from a
            // cell's corner to its centre. With 3 columns, tile 4 is in column 1 of row 1, at
            // (-225 + 110 + 50, 300 - 120 - 50) = (-65, 130).
            AssertClose(-225 + (i % columns) * 110 + 50, centre.X);
            AssertClose(300 - (i / columns) * 120 - 50, centre.Y);
        }
        // Spacing counts only between rows: three rows need 300 + 40 = 340, two need 220.
        AssertClose(rows * 100 + (rows - 1) * 20, grid.PreferredHeight);
    }

    [Fact]
    public void A_horizontal_group_centres_its_children_and_a_fitter_sizes_the_holder()
    {
        var canvas = MakeCanvas();
        var holder = MakeRect("Dots", canvas, Vector2.Zero, new Vector2(10, 10));
        var group = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        holder.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = MakeRect("a", holder, Vector2.Zero, new Vector2(30, 30));
        var b = MakeRect("b", holder, Vector2.Zero, new Vector2(50, 10));

        LayoutRebuilder.ForceRebuildLayoutImmediate(holder);

        // The fitter widens the holder from 10 to 30 + 20 + 50 = 100. Its content then runs from
        // -50 to 50: a covers -50 to -20 with its centre at -35, b covers 0 to 50 with its centre
        // at 25.
        AssertClose(100, holder.Size.X);
        AssertClose(-35, a.Transform.LocalPosition.X);
        AssertClose(25, b.Transform.LocalPosition.X);
        AssertClose(0, b.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(1080, 1620, 1)]
    public void A_pointer_placed_at_a_screen_point_lands_on_it(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var canvas = MakeCanvas(match: match);
        var panel = MakeRect("Panel", canvas, new Vector2(100, -200), new Vector2(600, 400));
        var pointer = MakeRect("Pointer", panel, Vector2.Zero, new Vector2(80, 80));
        // Anchor and pivot differ from the panel's centre on purpose: the conversion must take
        // both into account for the pointer's top middle, its pivot, to land on the target.
        pointer.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        pointer.Pivot = new Vector2(0.5f, 1);
        var target = new Vector2(width * 0.3f, height * 0.7f);

        pointer.AnchoredPosition = pointer.AnchoredPositionAtScreenPoint(target);

        AssertClose(target.X, pointer.Transform.Position.X);
        AssertClose(target.Y, pointer.Transform.Position.Y);
        Assert.True(panel.ScreenPointToLocal(panel.ScreenRect.Center, out var centre));
        AssertClose(0, centre.X); AssertClose(0, centre.Y);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        AssertClose(expected.X, actual.X); AssertClose(expected.Y, actual.Y);
        AssertClose(expected.Width, actual.Width); AssertClose(expected.Height, actual.Height);
    }

    /// <summary>
    /// The tolerance is absolute and the same for pixels, canvas units and world units. It absorbs
    /// float rounding from scaling and rotation.
    /// </summary>
    static void AssertClose(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);
}
