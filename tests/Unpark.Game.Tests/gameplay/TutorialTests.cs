/*
 * Runs scripted tutorials on a small lot and checks which cars may be touched, which swipes are
 * accepted and where the pointer is drawn. Scripted ties a list of steps to a level and starts a
 * fixture; the tests then swipe and follow the static TutorialController through its steps. An
 * approved swipe moves the script on at once, but the next car becomes touchable only after the
 * pointer has faded, so the waits between swipes matter. The last tests check the shipped scripts
 * and the reading of faulty ones.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>Scripted tutorials played through the pointer in the headless host.</summary>
public class TutorialTests
{
    /// <summary>
    /// A 5 × 6 lot: car 0 lies along z in column 1, car 1 along x in row 4, car 2 along z in
    /// column 4; each can leave at once.
    /// </summary>
    static Level ThreeCars() => Board(5, 6, [], Car(Car2, 1, 1, 0), Car(Car2, 3, 4, 90), Car(Car2, 4, 0, 0));

    /// <summary>
    /// Uses a 540 × 960 portrait screen where the shape of the screen is not the point.
    /// </summary>
    static GameFixture Scripted(Level level, params (int Car, SwipeDirection Direction)[] steps) => Scripted(540, 960, level, steps);

    static GameFixture Scripted(int width, int height, Level level, params (int Car, SwipeDirection Direction)[] steps)
    {
        // The script and the level database get the same Level object, which is how the game finds
        // the script for the board being played.
        var tutorials = new TutorialDatabase([new TutorialInfo(level, [.. steps.Select(s => new TutorialInfo.TutorialStep(s.Car, s.Direction))])]);
        return new GameFixture(new LevelDatabase([level], [Cone, Gate], [Car2, Car3]), tutorials: tutorials, width: width, height: height);
    }

    /// <summary>
    /// Screen x becomes world x and screen y becomes world z, the plane the cars drive on.
    /// </summary>
    static Vector3 World(SwipeDirection d)
    {
        var v = HintController.ScreenVector(d);
        return new Vector3(v.X, 0, v.Y);
    }

    /// <summary>Presses <paramref name="car"/>, drags past the threshold towards each direction in turn on the one press, and lets go.</summary>
    static void DragOnOnePress(GameFixture game, MovableController car, params SwipeDirection[] ways)
    {
        // The moves are measured from the press point, not from the previous move. Left, Top,
        // Right thus visits (-80, 0), (0, 80) and (80, 0) around it, each 80 pixels out and past
        // the 50 pixel limit. At least one direction is needed, since the release repeats the last
        // one.
        var from = GameFixture.ScreenOf(car);
        game.Host.Press(from);
        game.Step();
        foreach (var way in ways)
        {
            game.Host.Move(from + HintController.ScreenVector(way) * 80);
            game.Step();
        }
        game.Host.Release(from + HintController.ScreenVector(ways[^1]) * 80);
        game.Step();
    }

    /// <summary>
    /// A positive x reads as Left and a positive y as Down, so the vector points against the swipe.
    /// In (60, 20) the x extent is longer, which gives Left; (50, 50) is a tie, so y decides and
    /// gives Down.
    /// </summary>
    [Theory]
    [InlineData(60, 20, SwipeDirection.Left)]
    [InlineData(-60, 20, SwipeDirection.Right)]
    [InlineData(20, 60, SwipeDirection.Down)]
    [InlineData(20, -60, SwipeDirection.Top)]
    [InlineData(50, 50, SwipeDirection.Down)]
    [InlineData(-50, -50, SwipeDirection.Top)]
    public void A_swipe_goes_by_its_longer_extent_and_equal_extents_count_as_vertical(float dx, float dy, SwipeDirection expected) =>
        Assert.Equal(expected, TutorialController.DirectionOf(new Vector2(dx, dy)));

    [Fact]
    public void A_two_step_script_takes_only_its_swipes_and_then_lets_every_car_be_touched()
    {
        var level = ThreeCars();
        // The numbers are places on the board: car 1 goes first, then car 0, and car 2 has no
        // step, so it must stay locked until the script ends.
        using var game = Scripted(level, (1, SwipeDirection.Right), (0, SwipeDirection.Top));
        game.StartPlay();
        var (first, second, free) = (LevelObjectsSpawner.GetCar(1), LevelObjectsSpawner.GetCar(0), LevelObjectsSpawner.GetCar(2));
        Assert.True(TutorialController.Active);
        Assert.Equal(0, TutorialController.CurrentStepId);
        Assert.True(TutorialController.TutorialCanvas!.Enabled);
        Assert.Equal((true, false, false), (first.IsInteractable, second.IsInteractable, free.IsInteractable));
        Assert.False(UIController.HintButtonVisible, "the hint button shows in a tutorial level");

        // A greyed car does not take the press; the step's car refuses the wrong way and, on the
        // same press, takes the right way.
        var freeAt = free.Position;
        DragOnOnePress(game, free, SwipeDirection.Top);
        Assert.Equal(freeAt, free.Position);
        var firstAt = first.Position;
        DragOnOnePress(game, first, SwipeDirection.Left, SwipeDirection.Top, SwipeDirection.Right);
        Assert.True(first.IsMoving || first.IsFinishing, "the approved swipe was not carried out");
        // The approved swipe may already have carried the car to the right, so its x may have
        // grown; a smaller x would mean that the swipe to the left was obeyed.
        Assert.True(first.Position.X >= firstAt.X, "the refused swipes moved the car");
        // The step number rises with the approved swipe itself, without waiting for the pointer to
        // fade.
        Assert.Equal(1, TutorialController.CurrentStepId);

        // The pointer fades for 0.5 s; only then is the next step's car the touchable one.
        game.StepSeconds(0.4);
        // 0.4 s falls inside the 0.5 s fade; the 0.2 s added below takes the wait to 0.6 s, just
        // past it.
        Assert.False(second.IsInteractable);
        game.StepSeconds(0.2);
        Assert.Equal((true, false), (second.IsInteractable, free.IsInteractable));

        game.Swipe(second, World(SwipeDirection.Down));
        Assert.False(second.IsMoving, "a swipe against the step was carried out");
        game.Swipe(second, World(SwipeDirection.Top));
        // The script is over with its last approved swipe, yet the canvas stays on while the
        // pointer fades out. That is why it is checked twice, now and 0.6 s later.
        Assert.False(TutorialController.Active);
        Assert.Equal(-1, TutorialController.CurrentStepId);
        Assert.True(TutorialController.TutorialCanvas.Enabled);
        game.StepSeconds(0.6);
        Assert.False(TutorialController.TutorialCanvas.Enabled);
        Assert.True(free.IsInteractable);
        Assert.False(UIController.ReplayButtonVisible || UIController.SkipButtonVisible, "replay or skip shows during the tutorial level");

        // Car 2 had no step in the script, so its driving off shows that the lock is lifted for
        // cars the tutorial did not mention.
        game.Swipe(free, World(SwipeDirection.Down));
        Assert.True(free.IsMoving || free.IsFinishing, "the untouched car would not drive after the tutorial");
    }

    /// <summary>
    /// Car 0 lies along z and is led up and down, car 1 lies along x and is led left and right, so
    /// both ends of a car serve once as the start and once as the goal.
    /// </summary>
    [Theory]
    [InlineData(0, SwipeDirection.Top)]
    [InlineData(0, SwipeDirection.Down)]
    [InlineData(1, SwipeDirection.Left)]
    [InlineData(1, SwipeDirection.Right)]
    public void The_pointer_slides_from_one_end_of_the_car_to_the_other_the_way_of_the_step(int carId, SwipeDirection direction)
    {
        using var game = Scripted(ThreeCars(), (carId, direction));
        game.StartPlay();
        var car = LevelObjectsSpawner.GetCar(carId);
        var pointer = TutorialController.PointerImage!;
        // Fade in 0.5 s, then the 1.5 s slide: sample it as it leaves and as it arrives.
        game.StepSeconds(0.5);
        var from = pointer.RectTransform.AnchoredPosition;
        Assert.True(pointer.Alpha > 0.9f, $"alpha {pointer.Alpha} as the slide starts");
        // The slide ends 1.5 s after the first sample, so 1.55 s reads the pointer just after it
        // has arrived.
        game.StepSeconds(1.55);
        var to = pointer.RectTransform.AnchoredPosition;

        var way = Vector2.Normalize(to - from);
        // The camera turns a little during play, so a car along z leans on the screen.
        Assert.True(Vector2.Dot(way, HintController.ScreenVector(direction)) > 0.8f, $"slid {from} → {to}");
        // Both ends lie on the car's two ends seen from the camera (raised by a unit).
        var camera = CameraController.MainCamera!;
        Vector2 Canvas(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world + Vector3.UnitY);
            return TutorialController.ScreenToCanvasPosition(new Vector2(s.X, s.Y));
        }
        var ends = new[] { Canvas(car.ForwardPosition), Canvas(car.BackPosition) };
        Assert.Contains(ends, e => Vector2.Distance(e, from) < 1f);
        Assert.Contains(ends, e => Vector2.Distance(e, to) < 1f);
        // Canvas (0, 0) is the screen's lower-left corner: the fingertip's screen point is over the car's.
        var rect = pointer.RectTransform.ScreenRect;
        // POINTER_TIP is a fraction of the image's size, so it is scaled by the drawn rectangle
        // and added to its corner to give the fingertip in screen pixels.
        var tip = rect.Min + rect.Size * Prefabs.UiIcons.POINTER_TIP;
        // Takes whichever end of the car the slide arrived at, because the goal is the front for
        // some rows and the back for others.
        var screenEnd = camera.WorldToScreenPoint((Vector2.Distance(ends[0], to) < 1f ? car.ForwardPosition : car.BackPosition) + Vector3.UnitY);
        Assert.True(Vector2.Distance(tip, new Vector2(screenEnd.X, screenEnd.Y)) < 3f, $"fingertip at {tip}, car end at {screenEnd}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void On_a_screen_of_any_shape_the_pointer_is_sized_by_the_screen_height_and_its_tip_reaches_the_car(int width, int height)
    {
        using var game = Scripted(width, height, ThreeCars(), (0, SwipeDirection.Top));
        game.StartPlay();
        game.StepSeconds(0.5 + 1.55);

        var rect = TutorialController.PointerImage!.RectTransform.ScreenRect;
        // Width does not enter the sum: at a height of 960 the side is halved, at 1080 it is
        // multiplied by 0.5625. The last argument compares to one decimal place.
        Assert.Equal(Prefabs.TutorialTemplate.POINTER_SIDE * height / 1920f, rect.Height, 1);
        var car = LevelObjectsSpawner.GetCar(0);
        var tip = rect.Min + rect.Size * Prefabs.UiIcons.POINTER_TIP;
        // Car 0 stands at angle 0 and its step points up, so the slide ends at the car's front.
        var end = CameraController.MainCamera!.WorldToScreenPoint(car.ForwardPosition + Vector3.UnitY);
        Assert.True(Vector2.Distance(tip, new Vector2(end.X, end.Y)) < 3f, $"fingertip at {tip}, car end at {end}");
    }

    [Fact]
    public void A_level_without_a_script_leaves_every_car_touchable_and_shows_replay_and_the_hint()
    {
        var level = ThreeCars();
        // Built just like the level in play but a separate object, and the script belongs to it. A
        // board that merely looks the same must not pick up the script.
        var other = ThreeCars();
        var tutorials = new TutorialDatabase([new TutorialInfo(other, [new TutorialInfo.TutorialStep(0, SwipeDirection.Top)])]);
        using var game = new GameFixture(new LevelDatabase([level], [Cone, Gate], [Car2, Car3]), tutorials: tutorials);
        game.StartPlay();
        Assert.False(TutorialController.Active);
        Assert.False(TutorialController.TutorialCanvas!.Enabled);
        Assert.All(LevelObjectsSpawner.Movables, c => Assert.True(c.IsInteractable));
        Assert.True(UIController.HintButtonVisible);
        game.Swipe(LevelObjectsSpawner.GetCar(0), World(SwipeDirection.Down));
        Assert.True(UIController.ReplayButtonVisible);
    }

    [Fact]
    public void The_shipped_scripts_lead_the_first_three_levels_and_name_cars_they_have()
    {
        var shipped = GameContent.Shipped;
        var levels = shipped.LevelDatabase.levels;
        // Take(3) is compared with the whole list, so there must be exactly three scripts, in the
        // order of the levels.
        Assert.Equal(levels.Take(3), shipped.TutorialDatabase.tutorials.Select(t => t.Level));
        foreach (var t in shipped.TutorialDatabase.tutorials)
            Assert.All(t.steps, s => Assert.InRange(s.CarId, 0, t.Level.movableObjects.Length - 1));
    }

    /// <summary>
    /// The rows carry one fault apiece: a level file that is not in the database, a car number
    /// beyond the level's cars, the word "Up" where the direction is called "Top", and an empty
    /// list of steps.
    /// </summary>
    [Theory]
    [InlineData("""{ "tutorials": [ { "level": "nowhere.json", "steps": [ { "carId": 0, "direction": "Top" } ] } ] }""", "no level \"nowhere.json\"")]
    [InlineData("""{ "tutorials": [ { "level": "level_001.json", "steps": [ { "carId": 7, "direction": "Top" } ] } ] }""", "carId 7")]
    [InlineData("""{ "tutorials": [ { "level": "level_001.json", "steps": [ { "carId": 0, "direction": "Up" } ] } ] }""", "is not one of")]
    [InlineData("""{ "tutorials": [ { "level": "level_001.json", "steps": [] } ] }""", "at least one step")]
    public void A_faulty_script_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tutorials-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            // Levels are looked up in the shipped database, so level_001.json has to exist there
            // for the last three rows to get as far as their own fault.
            var e = Assert.Throws<ContentException>(() => TutorialContent.ReadTutorialDatabase(file, GameContent.Shipped.LevelDatabase));
            Assert.Contains(fault, e.Message);
            Assert.Contains(Path.GetFileName(file), e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
