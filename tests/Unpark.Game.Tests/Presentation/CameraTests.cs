/*
 * Compares the camera's position, turn and field of view, read from CameraController's static
 * state and from ground points projected into the viewport, with values worked out in the test.
 * Each test builds its own GameFixture, which loads the scene and steps one frame, so it begins in
 * the menu framing before the opening zoom has moved the view. The test then asks for a framing
 * and steps frames by hand: at 1/60 s each, 30 frames make the half second of a framing move. The
 * static state belongs to the running host, so it is read only while the fixture is alive.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The camera in the game scene: the opening zoom, the menu and game framings and their turns.</summary>
public class CameraTests
{
    /// <summary>
    /// The car stands at cell (1, 2), so w must be at least 2 and h at least 3.
    /// </summary>
    static LevelDatabase OneLevel(int w, int h) => new([Board(w, h, [], Car(Car2, 1, 2, 0))], [Cone, Gate], [Car2, Car3]);

    /// <summary>
    /// Angles are in degrees. A positive pitch looks down: 60 with no yaw gives about (0, -0.87,
    /// 0.5).
    /// </summary>
    static Vector3 Forward(float pitch, float yaw) => Vector3.Transform(Vector3.UnitZ, Engine.Rotation.Euler(pitch, yaw, 0));

    static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The first two rows are the framings of a 6 by 12 lot: 6 + 5 = 11 units straight on, and the
    /// diagonal √(36 + 144) + 1 = 14.416 turned by -15°. The third has a centre, pitch and yaw that
    /// no framing here uses.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 11, 60, 0)]
    [InlineData(3, 6, 14.416f, 60, -15)]
    [InlineData(4.5f, 7, 14, 45, 30)]
    public void A_framing_looks_straight_at_the_centre_from_the_distance_at_which_the_view_spans_the_width(
        float cx, float cz, float width, float pitch, float yaw)
    {
        using var game = new GameFixture(OneLevel(6, 12));
        var c = new Vector3(cx, 0, cz);
        var f = Forward(pitch, yaw);

        var p = CameraController.GetCameraPosition(c, width, f);

        Near(f, Vector3.Normalize(c - p), "view direction", 1e-4f);
        // Half the width and the distance form a right triangle with half the horizontal view,
        // which is in radians. The last argument is the number of decimals compared.
        Assert.Equal(width / (2 * MathF.Tan(CameraController.Hfov * 0.5f)), Vector3.Distance(p, c), 3);
    }

    [Fact]
    public void The_menu_framing_of_a_6_by_12_lot_shows_eleven_units_across_its_centre_straight_on()
    {
        using var game = new GameFixture(OneLevel(6, 12));
        var camera = CameraController.MainCamera!;
        // Before the opening zoom has moved the field of view, the configured view is what the framing used.
        Assert.Equal(45, camera.FieldOfView);

        Assert.Equal(0, CameraController.Euler.Y);
        Assert.Equal(60, CameraController.Euler.X, 3);
        Near(CameraController.GetCameraPosition(new Vector3(3, 0, 6), 11, Forward(60, 0)), CameraController.Position, "camera");
        // Eleven units around x = 3 run from -2.5 to 8.5, so these two points must fall on the
        // left and right edges of the view.
        Assert.Equal(0, camera.WorldToViewportPoint(new Vector3(-2.5f, 0, 6)).X, 3);
        Assert.Equal(1, camera.WorldToViewportPoint(new Vector3(8.5f, 0, 6)).X, 3);
        Assert.Equal(0.5f, camera.WorldToViewportPoint(new Vector3(3, 0, 6)).Y, 3);
    }

    [Fact]
    public void The_opening_zoom_eases_out_to_exactly_fifty_degrees_in_a_second_and_a_half_then_shows_the_start_panel()
    {
        using var game = new GameFixture(OneLevel(5, 8));
        var camera = CameraController.MainCamera!;
        var panel = LevelController.Environment!.EnvironmentStartPanel!;
        float hfov = CameraController.Hfov;
        double dt = game.Host.FrameDelta;

        // The zoom's first frame is one frame after the scene's first; its clock then starts.
        game.Step();
        Assert.Equal(45, camera.FieldOfView);
        float clock = 0;
        float highest = 0;
        // Stops after 88 frames, about 1.467 s, so that rounding in the summed clock cannot bring
        // the end of the zoom into the loop.
        for (int frame = 1; frame < 89; frame++)
        {
            game.Step();
            clock += (float)dt;
            // The back-out curve rises above 1 before it settles, so the view passes 50° and comes
            // back; the highest value seen proves it below.
            Assert.Equal(45 + 5 * Ease.Evaluate(EaseType.BackOut, clock / 1.5f), camera.FieldOfView, 3);
            highest = MathF.Max(highest, camera.FieldOfView);
            Assert.False(panel.startCanvas.GameObject.ActiveSelf, $"the start panel came at {clock} s");
        }
        Assert.True(highest > 50, "the zoom did not overshoot");

        // The clock reaches 1.5 s at the 90th frame, give or take the sum's rounding.
        game.Step(3);
        // Compared without a tolerance: the zoom has to finish on 50 itself, not on the last value
        // of the curve.
        Assert.Equal(50, camera.FieldOfView);
        Assert.True(panel.startCanvas.GameObject.ActiveSelf, "the start panel did not come after the zoom");
        // The framings keep the horizontal view the scene was configured with.
        Assert.Equal(hfov, CameraController.Hfov);
    }

    [Fact]
    public void Play_turns_the_camera_the_short_way_to_minus_15_and_pulls_back_to_fit_the_diagonal_then_the_win_turns_it_back()
    {
        using var game = new GameFixture(OneLevel(6, 12));
        var level = LevelController.CurrentLevel!;
        var menu = CameraController.Position;
        // 180 is 6² + 12², the square of the lot's diagonal.
        var gamePosition = CameraController.GetCameraPosition(new Vector3(3, 0, 6), MathF.Sqrt(180) + 1, Forward(60, -15));

        CameraController.ChangeAngleToGamePosition(level);
        // The opening zoom is still running during these moves. It changes the field of view only,
        // so the positions can be compared all the same.
        game.Step(15);
        // Half way in time is half way along the sine in-out curve, for the position and the yaw.
        Near(Vector3.Lerp(menu, gamePosition, 0.5f), CameraController.Position, "half way");
        // Yaw reads as 0 to 360, so -7.5 shows as 352.5. A turn the long way round would be near
        // 172.5 here.
        Assert.Equal(360 - 7.5f, CameraController.Euler.Y, 1);
        // Makes 31 frames in all, one more than the move's 30, to leave room for rounding.
        game.Step(16);
        Near(gamePosition, CameraController.Position, "game framing");
        Assert.Equal(345, CameraController.Euler.Y, 3);
        Assert.Equal(60, CameraController.Euler.X, 3);

        CameraController.ChangeAngleToMenuPosition(level);
        float largestTurn = 0;
        for (int i = 0; i < 31; i++)
        {
            game.Step();
            float y = CameraController.Euler.Y;
            // Folds the yaw into a distance from straight on: 345 becomes 15 and 10 stays 10. A
            // turn the long way would push this up towards 180.
            largestTurn = MathF.Max(largestTurn, y > 180 ? 360 - y : y);
        }
        Assert.True(largestTurn <= 15.001f, $"the turn back went the long way ({largestTurn}°)");
        Assert.Equal(0, CameraController.Euler.Y, 3);
        Near(menu, CameraController.Position, "menu framing");
    }

    [Fact]
    public void A_level_built_during_play_by_the_developer_shortcut_is_framed_straight_on_at_once()
    {
        using var game = new GameFixture(OneLevel(6, 12));
        DevTool.DebugMode = true;
        // Starts the game again on the same data folder with the flag already set; the panel
        // tapped below belongs to this second run.
        game.Restart();
        game.StartPlay();
        game.StepSeconds(0.6);
        Assert.Equal(345, CameraController.Euler.Y, 3);

        var next = UIController.GameUI!.devPanel!.Transform.Find("Next Level Button")!;
        game.Tap(next.RectTransform()!.ScreenRect.Center);
        // Five frames are far fewer than the 30 of an eased turn, so a yaw of 0 right after this
        // shows that the framing was set in one go.
        Assert.True(game.StepUntil(static () => GameController.CurrentLevelId == 1, 5), "the shortcut built no level");

        Assert.Equal(0, CameraController.Euler.Y, 3);
        Assert.Equal(60, CameraController.Euler.X, 3);
        Near(CameraController.GetCameraPosition(new Vector3(3, 0, 6), 11, Forward(60, 0)), CameraController.Position, "menu framing");
        Assert.Equal(0.5f, CameraController.MainCamera!.WorldToViewportPoint(new Vector3(3, 0, 6)).X, 3);
    }

    [Theory]
    [InlineData(4, 6)]
    [InlineData(9, 14)]
    public void Every_road_end_lies_off_screen_in_both_framings(int w, int h)
    {
        using var game = new GameFixture(OneLevel(w, h));
        var env = LevelController.Environment!;
        var camera = CameraController.MainCamera!;
        var ends = new[] { env.topRoadEndPoint, env.rightRoadEndPoint, env.bottomRoadEndPoint, env.leftOutRoadEndPoint };

        // Pass 0 looks at the menu framing as the scene opened; pass 1 first moves to the game
        // framing and waits 0.6 s for it to end.
        for (int framing = 0; framing < 2; framing++)
        {
            if (framing == 1)
            {
                CameraController.ChangeAngleToGamePosition(LevelController.CurrentLevel);
                game.StepSeconds(0.6);
            }
            foreach (var end in ends)
            {
                var v = camera.WorldToViewportPoint(end.Position);
                // The depth test matters because a point behind the camera can also project to x
                // and y between 0 and 1.
                bool inside = v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
                Assert.False(inside, $"{end.Parent!.GameObject.Name}'s end is on screen at {v} (framing {framing})");
            }
        }
    }

    /// <summary>Where the lot's corners fall in the view (x, y across it; inside is 0..1), the worst first.</summary>
    static string Corners(Camera camera, int w, int h, out bool inside)
    {
        // Starts true and is narrowed by each corner; the loop does not stop at a failure, so the
        // message gives all four corners.
        inside = true;
        var seen = new List<string>();
        foreach (var corner in new[] { new Vector3(0, 0, 0), new Vector3(w, 0, 0), new Vector3(0, 0, h), new Vector3(w, 0, h) })
        {
            var v = camera.WorldToViewportPoint(corner);
            inside &= v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
            seen.Add($"{corner} at ({v.X:0.000}, {v.Y:0.000})");
        }
        return string.Join("; ", seen);
    }

    /// <summary>
    /// For the 9 by 14 lot the two spans are 14 across and 19 deep: the 540 × 960 screen runs out
    /// of width first, the 720 × 960 one out of depth. The 20 by 4 lot spans 25 by 9, so width
    /// decides even on a wide screen.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Shapes => new()
    {
        // Screen, lot, and whether the lot's depth (H + 5) rather than its width (W + 5) decides the straight-on framing.
        { 540, 960, 4, 6, false },
        { 540, 960, 9, 14, false },
        { 720, 960, 9, 14, true },
        { 960, 960, 9, 14, true },
        { 1280, 720, 9, 14, true },
        { 1280, 720, 4, 6, true },
        { 1920, 1080, 8, 12, true },
        { 2560, 1080, 9, 14, true },
        { 1080, 2400, 9, 14, false },
        // A wide, shallow lot on a wide screen is still framed by its width.
        { 1280, 720, 20, 4, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_any_screen_shape_both_framings_keep_the_whole_lot_in_view(int screenWidth, int screenHeight, int w, int h, bool depthDecides)
    {
        using var game = new GameFixture(OneLevel(w, h), width: screenWidth, height: screenHeight);
        var camera = CameraController.MainCamera!;

        // Straight on, before the opening zoom widens the view: the configured view is exactly filled one way.
        Assert.Equal(45, camera.FieldOfView);
        // The var pattern always matches and only names the text for the message; it stands first
        // because the call must fill inside before it is read.
        Assert.True(Corners(camera, w, h, out bool inside) is var menu && inside, $"straight on: {menu}");
        // The 5 spare units are split evenly, 2.5 on each side, so the deciding direction puts the
        // point 2.5 units outside the lot exactly on the view's bottom or left edge.
        if (depthDecides)
            Assert.Equal(0, camera.WorldToViewportPoint(new Vector3(w * 0.5f, 0, -2.5f)).Y, 3);
        else
            Assert.Equal(0, camera.WorldToViewportPoint(new Vector3(-2.5f, 0, h * 0.5f)).X, 3);

        CameraController.ChangeAngleToGamePosition(LevelController.CurrentLevel);
        game.StepSeconds(0.6);
        Assert.Equal(345, CameraController.Euler.Y, 3);
        Assert.True(Corners(camera, w, h, out inside) is var play && inside, $"in play: {play}");
    }

    [Fact]
    public void A_window_that_changes_shape_gets_the_framing_again_and_a_portrait_one_the_very_same_framing_as_before()
    {
        using var game = new GameFixture(OneLevel(9, 14));
        var camera = CameraController.MainCamera!;
        var level = LevelController.CurrentLevel;
        CameraController.ChangeAngleToGamePosition(level);
        game.StepSeconds(0.6);
        var portrait = CameraController.Position;
        float portraitHfov = CameraController.Hfov;

        Screen.SetSize(1280, 720);
        // One frame is enough: with no move under way the new framing is taken at once, without
        // easing.
        game.Step();
        Assert.True(Corners(camera, 9, 14, out bool inside) is var wide && inside, $"after the resize: {wide}");
        Assert.True(CameraController.Hfov > portraitHfov, "the horizontal view did not follow the screen");

        // A resize during a move lets the move end, then takes the framing of the new shape.
        CameraController.ChangeAngleToMenuPosition(level);
        // Leaves the half-second move unfinished when the screen changes; the 0.4 s after the
        // resize cover its end and the new framing.
        game.StepSeconds(0.2);
        Screen.SetSize(540, 960);
        game.StepSeconds(0.4);
        Assert.Equal(0, CameraController.Euler.Y, 3);
        // The lot is 9 wide, so portrait shows 9 + 5 = 14 units around its centre (4.5, 7).
        Near(CameraController.GetCameraPosition(new Vector3(4.5f, 0, 7), 14, Forward(60, 0)), CameraController.Position, "menu framing");
        // Exact equality: the same screen shape has to give the same horizontal view, with no
        // drift from the resizes between.
        Assert.Equal(portraitHfov, CameraController.Hfov);

        CameraController.ChangeAngleToGamePosition(level);
        game.StepSeconds(0.6);
        Near(portrait, CameraController.Position, "game framing");
    }
}
