using System.Numerics;
using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Benchmarks;

/// <summary>
/// The game's frame (update, physics, routines, tweens; no drawing) on the largest shipped level:
/// first with the board parked, then while five cars drive back and forth between the cars and
/// obstacles that block them, swiped through the pointer as a player would.
/// </summary>
internal static class PlayBenchmark
{
    /// <summary>Frames between two rounds of swipes: long enough for every drive to end with its jolt.</summary>
    internal const int ROUND = 40;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { FrameDelta = 1.0 / 60.0, Seed = 1 }, GameSetup.Register);
        Log.ConsoleEnabled = false;
        var database = GameContent.Shipped.LevelDatabase;
        // An optional level number (from 1) measures that level instead of the largest.
        int index = args.Length > 0 && int.TryParse(args[0], out int number) ? number - 1 : Largest(database);
        var level = database.levels[index];
        if (LevelStart.Play(host, index) is { } failure) return Fail(failure);

        var drivers = PickDrivers(level);
        if (drivers.Count < 5) return Fail($"only {drivers.Count} cars of level {index + 1} are blocked both ways");
        Console.WriteLine($"level {index + 1} ({level.size.X}×{level.size.Y}, {level.movableObjects.Length} cars, {level.obstacles.Length} obstacles); drivers: {string.Join(", ", drivers)}");

        Measure.Print("play, board parked", Measure.Frames("play, board parked", () => host.Step(), frames: 1200));
        // The same without the UI's pointer routing, which re-tests the resting pointer every frame.
        EventSystem.Enabled = false;
        Measure.Print("play, board parked, UI event system off", Measure.Frames("play, board parked, UI event system off", () => host.Step(), frames: 1200));
        EventSystem.Enabled = true;

        var cars = new MovableController[drivers.Count];
        for (int i = 0; i < cars.Length; i++) cars[i] = LevelObjectsSpawner.GetCar(drivers[i]);
        var camera = CameraController.MainCamera!;
        int frame = 0, round = 0, allDriving = 0, frames = 0;
        double allDrivingMicroseconds = 0;
        bool uiOnlyForSwipes = false;
        long betweenSwipesBytes = 0;
        int betweenSwipes = 0, allocatingFrames = 0;
        void Frame()
        {
            if (frame % ROUND == 0) Swipe(cars, camera, ++round);
            int driving = 0;
            foreach (var c in cars) if (c.IsMoving) driving++;
            bool swiped = frame % ROUND == 0;
            if (uiOnlyForSwipes) EventSystem.Enabled = swiped;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            if (!swiped)
            {
                long spent = GC.GetAllocatedBytesForCurrentThread() - bytes;
                betweenSwipesBytes += spent;
                if (spent > 0) allocatingFrames++;
                betweenSwipes++;
            }
            if (driving == cars.Length)
            {
                allDriving++;
                allDrivingMicroseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            frames++;
            frame++;
        }
        const string SWIPED = "play, five cars swiped together every 40 frames";
        var r = Measure.Frames(SWIPED, Frame, frames: ROUND * 100, warmupBatch: ROUND * 3);
        Measure.Print(SWIPED, r);
        Console.WriteLine($"frames with all five cars driving: {allDriving} of {frames}, {allDrivingMicroseconds / Math.Max(1, allDriving):0.0} µs/frame mean; " +
                          $"{betweenSwipesBytes / (double)Math.Max(1, betweenSwipes):0.##} bytes allocated/frame outside the swipe frames; " +
                          $"cars on the board: {LevelObjectsSpawner.MovablesCount} of {level.movableObjects.Length}");

        // Again with the UI's pointer routing on only in the frames that swipe, to show what driving itself allocates.
        uiOnlyForSwipes = true;
        betweenSwipesBytes = 0;
        betweenSwipes = 0;
        allocatingFrames = 0;
        Measure.Frames("play, UI event system only for swipes", Frame, frames: ROUND * 100, warmupBatch: ROUND * 3);
        EventSystem.Enabled = true;
        Console.WriteLine($"with the UI event system off between swipes: {betweenSwipesBytes / (double)Math.Max(1, betweenSwipes):0.##} bytes allocated/frame outside the swipe frames, in {allocatingFrames} of {betweenSwipes} frames");
        return LevelObjectsSpawner.MovablesCount == level.movableObjects.Length ? 0 : Fail("a driver left the lot");
    }

    /// <summary>Pointer swipes in one frame, each car towards the other end of its stretch (the way flips each round).</summary>
    internal static void Swipe(MovableController[] cars, Camera camera, int round)
    {
        foreach (var car in cars)
        {
            var at = camera.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
            var from = new Vector2(at.X, at.Y);
            var forward = car.Transform.Forward * ((round & 1) == 0 ? 1 : -1);
            var to = from + new Vector2(forward.X, forward.Z) * 80;
            Input.Enqueue(PointerEventKind.Down, from);
            Input.Enqueue(PointerEventKind.Move, to);
            Input.Enqueue(PointerEventKind.Up, to);
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("play benchmark: " + message);
        return 1;
    }

    /// <summary>The level with the most cars (the larger lot on a tie).</summary>
    internal static int Largest(LevelDatabase database)
    {
        int best = 0;
        for (int i = 1; i < database.levels.Length; i++)
        {
            var a = database.levels[i];
            var b = database.levels[best];
            if (a.movableObjects.Length > b.movableObjects.Length
                || a.movableObjects.Length == b.movableObjects.Length && a.size.X * a.size.Y > b.size.X * b.size.Y) best = i;
        }
        return best;
    }

    /// <summary>Up to five cars with something in the way at both ends that is none of the chosen cars, so that they never leave; the cars with the longest stretch first.</summary>
    internal static List<int> PickDrivers(Level level)
    {
        var owner = new Dictionary<Vector2Int, int>();
        foreach (var o in level.obstacles) foreach (var c in o.GetGridCells()) owner[c] = -1;
        for (int i = 0; i < level.movableObjects.Length; i++)
            foreach (var c in level.movableObjects[i].GetGridCells()) owner[c] = i;
        var chosen = new List<int>();
        var blockers = new HashSet<int>();
        for (int i = 0; i < level.movableObjects.Length && chosen.Count < 5; i++)
        {
            if (blockers.Contains(i)) continue;
            int ahead = Blocker(level, owner, i, 1), behind = Blocker(level, owner, i, -1);
            if (ahead == int.MinValue || behind == int.MinValue || chosen.Contains(ahead) || chosen.Contains(behind)) continue;
            chosen.Add(i);
            blockers.Add(ahead);
            blockers.Add(behind);
        }
        return chosen;
    }

    /// <summary>The owner of the first cell in the way of car <paramref name="i"/> driving <paramref name="sign"/> along its axis; int.MinValue when its way is clear to the edge.</summary>
    static int Blocker(Level level, Dictionary<Vector2Int, int> owner, int i, int sign)
    {
        var car = level.movableObjects[i];
        var step = (car.angle % 360) switch { 90 => new Vector2Int(1, 0), 180 => new Vector2Int(0, 1), 270 => new Vector2Int(-1, 0), _ => new Vector2Int(0, -1) };
        step = new Vector2Int(step.X * sign, step.Y * sign);
        var cells = car.GetGridCells();
        for (int k = 1; ; k++)
            foreach (var c in cells)
            {
                var at = new Vector2Int(c.X + step.X * k, c.Y + step.Y * k);
                if (at.X < 0 || at.Y < 0 || at.X >= level.size.X || at.Y >= level.size.Y) return int.MinValue;
                if (owner.TryGetValue(at, out int o) && o != i) return o;
            }
    }
}
