using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Cars;

/// <summary>
/// A careless player on real boards: swipes on random cars in random directions at random
/// moments, through the pointer (also pressed, dragged and released within one frame, on cars
/// that are jolting, tilting, driving or leaving) and taps anywhere. Whatever the timing, no car
/// may stand on a cell that another car or a closed obstacle holds, and every car that comes to
/// rest stands on whole cells of the lot.
/// </summary>
public sealed class RandomPlayTests
{
    /// <summary>A gate between two lanes of cars that drive through it and stop in it.</summary>
    static Level GateBoard() => Board(5, 9, [At(Gate, 1, 4), At(Cone, 4, 4), At(Cone, 0, 0)],
        Car(Car2, 1, 6, 0), Car(Car2, 2, 7, 180), Car(Car3, 1, 2, 180), Car(Car2, 2, 1, 0), Car(Car2, 4, 6, 90), Car(Car2, 0, 8, 270));

    public static TheoryData<string, int, int> Runs => new()
    {
        // board (a shipped level's index, or "gate"), seed, simulated seconds
        { "4", 1, 30 },
        { "4", 2, 30 },
        { "4", 3, 30 },
        { "4", 4, 30 },
        { "21", 5, 30 },
        { "21", 6, 30 },
        { "43", 7, 30 },
        { "43", 8, 30 },
        { "43", 9, 30 },
        { "57", 10, 30 },
        { "57", 11, 30 },
        { "61", 12, 30 },
        { "61", 13, 30 },
        { "gate", 14, 30 },
        { "gate", 15, 30 },
        { "gate", 16, 30 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_swipes_at_random_moments_never_put_two_things_on_one_cell(string board, int seed, int seconds)
    {
        var shipped = GameContent.Shipped.LevelDatabase;
        var level = board == "gate" ? GateBoard() : shipped.GetLevel(int.Parse(board))!;
        var database = board == "gate" ? new LevelDatabase([level], [Cone, Gate], [Car2, Car3]) : new LevelDatabase([level], shipped.obstacles, shipped.movableObjects);
        using var game = new GameFixture(database, seed);
        game.StartPlay();
        var rng = new System.Random(seed);
        var player = new RandomPlayer(game, rng);

        int frames = (int)(seconds / game.Host.FrameDelta), settles = 0;
        bool wasSettled = true;
        for (int frame = 0; frame < frames && !LevelObjectsSpawner.IsMovablesEmpty; frame++)
        {
            player.Act();
            game.Step();
            BoardCheck.Parked($"frame {frame}, after {player.Log}");
            bool settled = BoardCheck.Settled();
            if (settled && !wasSettled)
            {
                settles++;
                BoardCheck.All($"settled at frame {frame}, after {player.Log}");
            }
            wasSettled = settled;
        }
        player.Stop();

        // Left alone, the board comes to rest: every car that was leaving has gone, the others stand in legal places.
        Assert.True(game.StepUntil(() => BoardCheck.Settled() && !AnyLeaving(), 900), $"the board never came to rest after {player.Log}");
        BoardCheck.All($"at the end, after {player.Log}");
        Assert.True(settles > 3 || LevelObjectsSpawner.IsMovablesEmpty, $"the board settled only {settles} times");
    }

    static bool AnyLeaving()
    {
        foreach (var car in LevelObjectsSpawner.Movables) if (car.IsFinishing) return true;
        return false;
    }

    /// <summary>Random gestures through the pointer, one at a time, with random pauses between them.</summary>
    sealed class RandomPlayer(GameFixture game, System.Random rng)
    {
        static readonly Vector2[] directions = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];
        Vector2 from, to;
        int framesLeft = -1, length, wait;
        readonly Queue<string> recent = new();
        MovableController? last;

        /// <summary>The last few gestures, for the failure message.</summary>
        public string Log => string.Join("; ", recent);

        public void Act()
        {
            var host = game.Host;
            if (framesLeft > 0)
            {
                framesLeft--;
                host.Move(Vector2.Lerp(from, to, 1 - framesLeft / (float)length));
                if (framesLeft == 0) { host.Release(to); framesLeft = -1; wait = NextWait(); }
                return;
            }
            if (wait-- > 0) return;
            var cars = LevelObjectsSpawner.Movables;
            if (cars.Count == 0) return;

            if (rng.Next(8) == 0)
            {
                // A tap somewhere: a press and release on the board or a car, without a drag.
                var at = rng.Next(2) == 0 ? GameFixture.ScreenOf(cars[rng.Next(cars.Count)]) : new Vector2(rng.Next(540), rng.Next(960));
                host.Press(at);
                host.Release(at);
                Note($"tap at {at}");
                wait = NextWait();
                return;
            }

            length = rng.Next(4);
            Begin(cars);
            if (length == 0)
            {
                // Press, drag and release within one frame; now and then a second swipe in the same frame.
                host.Move(to);
                host.Release(to);
                if (rng.Next(4) == 0)
                {
                    Begin(cars);
                    host.Move(to);
                    host.Release(to);
                }
                wait = NextWait();
                return;
            }
            framesLeft = length;
        }

        /// <summary>Presses on a car and picks where the drag goes. Half the swipes go to the car nearest the last one swiped: that is where drives meet.</summary>
        void Begin(IReadOnlyList<MovableController> cars)
        {
            var car = cars[rng.Next(cars.Count)];
            if (last is not null && rng.Next(2) == 0) car = Nearest(cars, last) ?? car;
            if (rng.Next(2) == 0) car = Tilting(cars) ?? car;
            last = car;
            from = GameFixture.ScreenOf(car);
            to = from + directions[rng.Next(4)] * rng.Next(60, 140);
            Note($"{Time.FrameCount}: car {car.Data.position} {(car.IsMoving ? "driving " : "")}{(car.IsCollisionMovement ? "jolting " : "")}{(car.IsTilting ? "tilting " : "")}{(car.IsFinishing ? "leaving " : "")}to {to - from} in {length} frames");
            game.Host.Press(from);
        }

        /// <summary>A car that was just hit, while the one that hit it still jolts.</summary>
        static MovableController? Tilting(IReadOnlyList<MovableController> cars)
        {
            foreach (var car in cars) if (car.IsTilting) return car;
            return null;
        }

        static MovableController? Nearest(IReadOnlyList<MovableController> cars, MovableController to)
        {
            MovableController? best = null;
            float bestDistance = float.MaxValue;
            foreach (var car in cars)
            {
                float d = Vector3.DistanceSquared(car.Position, to.Position);
                if (car != to && d < bestDistance) (best, bestDistance) = (car, d);
            }
            return best;
        }

        /// <summary>Ends a gesture in progress.</summary>
        public void Stop()
        {
            if (framesLeft > 0) game.Host.Release(to);
            framesLeft = -1;
        }

        /// <summary>Mostly short pauses, so that swipes land during jolts, tilts and other drives.</summary>
        int NextWait() => rng.Next(4) == 0 ? rng.Next(12, 40) : rng.Next(0, 10);

        void Note(string gesture)
        {
            recent.Enqueue(gesture);
            if (recent.Count > 6) recent.Dequeue();
        }
    }
}

/// <summary>Checks of the board read from where the cars and obstacles stand in the world (the monkey's rule).</summary>
static class BoardCheck
{
    /// <summary>No car drives, jolts or leaves.</summary>
    public static bool Settled()
    {
        foreach (var car in LevelObjectsSpawner.Movables)
            if (car.GameObject.ActiveInHierarchy && (car.IsMoving || car.IsCollisionMovement || car.IsFinishing)) return false;
        return true;
    }

    /// <summary>Every car at rest (not driving, jolting or leaving) stands on whole free cells of the lot; a driving car overlaps none of them.</summary>
    public static void Parked(string when)
    {
        if (Game.Autoplay.MonkeyRules.Board() is { } broken) Assert.Fail($"{broken}: {when}");
    }

    /// <summary>The settled board: every car on whole free cells of the lot, turned by a multiple of 90°.</summary>
    public static void All(string when)
    {
        Assert.True(Settled(), $"not settled: {when}");
        Parked(when);
    }
}
