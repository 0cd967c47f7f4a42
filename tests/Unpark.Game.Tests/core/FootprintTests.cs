/*
 * Pins down how a type's size, anchor cell and angle become grid cells, a world position, and
 * drawing rectangles. Grid rows count downwards from the top while world z counts upwards from the
 * bottom, so the level's height enters each world position. Cells and centres are checked from one
 * table so that a piece's model stays over the cells it occupies.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Tests.Core;

public class FootprintTests
{
    static readonly FieldElement Car = new("car", 4, 6, new Vector2Int(1, 2));

    // A car of size (1, 2) anchored at (3, 4) on a level 10 rows high.
    [Theory]
    [InlineData(0, 3, 4, 3, 5, 3.5f, 5f)]
    [InlineData(90, 3, 4, 2, 4, 3f, 5.5f)]
    [InlineData(180, 3, 4, 3, 3, 3.5f, 6f)]
    [InlineData(270, 3, 4, 4, 4, 4f, 5.5f)]
    public void Cells_and_centre_follow_the_angle(int angle, int x0, int y0, int x1, int y1, float cx, float cz)
    {
        // The anchor cell comes first. At angle 90 the car covers (3, 4) and (2, 4): x spans 2 to
        // 4 and rows 4 to 5, so the centre is x = 3, z = 10 - 4.5 = 5.5.
        Assert.Equal([new Vector2Int(x0, y0), new Vector2Int(x1, y1)], Car.GetGridCells(new Vector2Int(3, 4), angle));
        AssertNear(new Vector3(cx, 0, cz), Placement.WorldPosition(Car.size, new Vector2Int(3, 4), angle, 10));
    }

    [Fact]
    public void Wide_footprints_list_across_then_along()
    {
        // Turned by 90, the length of 3 runs left from x 5 to 3 and the width of 2 runs down to
        // row 6. One whole length is listed before the next row starts.
        var planter = new FieldElement("planter", 0, 0, new Vector2Int(2, 3));
        Assert.Equal(
            [new(5, 5), new(4, 5), new(3, 5), new(5, 6), new(4, 6), new(3, 6)],
            planter.GetGridCells(new Vector2Int(5, 5), 90));
    }

    [Fact]
    public void Negative_angles_place_like_their_positive_twins_and_other_angles_get_no_correction()
    {
        var anchor = new Vector2Int(3, 4);
        AssertNear(Placement.WorldPosition(Car.size, anchor, 270, 10), Placement.WorldPosition(Car.size, anchor, -90, 10));
        AssertNear(Placement.WorldPosition(Car.size, anchor, 90, 10), Placement.WorldPosition(Car.size, anchor, -270, 10));
        AssertNear(Placement.WorldPosition(Car.size, anchor, 180, 10), Placement.WorldPosition(Car.size, anchor, -180, 10));

        var offset45 = Placement.Offset(Rotation.Euler(0, 45, 0), Car.size);
        // The anchor's corner is (3, 0, 10 - 4); at 45 degrees nothing but the turned offset is
        // added to it.
        AssertNear(offset45 + new Vector3(3, 0, 6), Placement.WorldPosition(Car.size, anchor, 45, 10));
    }

    [Fact]
    public void Place_turns_the_transform_and_keeps_the_offset()
    {
        using var host = new HeadlessHost();
        var car = new GameObject("car");
        var offset = Placement.Place(car.Transform, Car.size, new Vector2Int(3, 4), 90, 10);

        // The half size turned by 90 gives (-1, 0, -0.5). From the corner (3, 0, 6) that reaches x
        // = 2, and the right-angle correction adds one cell to give the x = 3 below.
        AssertNear(new Vector3(-1, 0, -0.5f), offset);
        AssertNear(new Vector3(3, 0, 5.5f), car.Transform.Position);
        AssertNear(Vector3.UnitX, car.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(90, 64, 0)]
    [InlineData(180, 64, 64)]
    [InlineData(270, 0, 64)]
    public void Picture_offset_by_angle(int angle, float x, float y) =>
        Assert.Equal(new Vector2(x, y), FieldElement.GetOffset(64, angle));

    [Fact]
    public void Angles_off_the_right_angles_log_and_give_nothing()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Empty(Car.GetGridCells(new Vector2Int(3, 4), 45));
            // GetOffset takes -90 as a wrong angle, although Placement treats it like 270.
            Assert.Equal(Vector2.Zero, FieldElement.GetOffset(64, -90));
        }
        finally { Log.RemoveSink(log); }
        Assert.True(log.Contains("Incorect angle in GetGridCells"));
        Assert.True(log.Contains("Incorect angle in GetOffset"));
    }

    [Fact]
    public void Drawing_rectangles_are_inset_by_the_offsets()
    {
        // The insets 4 and 6 come off both sides: 64 - 2 * 4 = 56 wide and 2 * 64 - 2 * 6 = 116
        // high.
        Assert.Equal(64 - 8, Car.GetWidth(64));
        Assert.Equal(128 - 12, Car.GetHeight(64));
        Assert.Equal(new Rect(10, 20, 64, 128), Car.GetFullRect(10, 20, 64));
        Assert.Equal(new Rect(14, 26, 56, 116), Car.GetRect(10, 20, 64));
    }

    [Fact]
    public void Database_lookups_outside_the_arrays_give_nothing_and_a_new_level_is_empty()
    {
        var db = TestLevels.Database(3);
        Assert.Null(db.GetLevel(-1));
        Assert.Null(db.GetLevel(db.LevelsCount));
        Assert.Same(db.levels[2], db.GetLevel(2));
        Assert.Null(db.GetObstacle(2));
        Assert.Null(db.GetMovableObject(-1));

        var fresh = new Level();
        Assert.Equal(new Vector2Int(15, 15), fresh.Size);
        Assert.Empty(fresh.MovableObjects);
        Assert.Equal(0, fresh.ObstaclesCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
