using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Cars;

/// <summary>
/// The game scene with one board built at full size (no pop-up), the cars driven by calling
/// their swipe entry directly. Swipe deltas are press minus current position in screen pixels,
/// as the touch handler hands them over: (0, −80) is a swipe up the screen.
/// </summary>
public sealed class CarBoard : IDisposable
{
    public static readonly Vector2 Up = new(0, -80), Down = new(0, 80), Right = new(-80, 0), Left = new(80, 0);

    public static readonly Obstacle Planter = new("planter", 2, new FieldElement("planter", 0, 0, new Vector2Int(2, 2)));

    public GameFixture Game { get; }
    public Level Level { get; }

    public CarBoard(Level level)
    {
        Level = level;
        Game = new GameFixture(new LevelDatabase([level], [Cone, Gate, Planter], [Car2, Car3]));
        LevelController.InitLevel(level);
        Game.Step();
    }

    /// <summary>A board of shipped content: level <paramref name="index"/> of the shipped database.</summary>
    public CarBoard(int index)
    {
        Game = new GameFixture();
        Level = GameController.LevelDatabase.GetLevel(index)!;
        LevelController.InitLevel(Level);
        Game.Step();
    }

    public MovableController Car(int index) => LevelObjectsSpawner.GetCar(index);
    public ObstacleController Obstacle(int index) => LevelObjectsSpawner.Obstacles[index];
    public int Height => Level.size.Y;

    /// <summary>Where a car or obstacle of <paramref name="size"/> anchored at cell (x, y) turned by angle stands.</summary>
    public Vector3 CentreOf(Vector2Int size, int x, int y, int angle) => Placement.WorldPosition(size, new Vector2Int(x, y), angle, Height);

    /// <summary>Steps until every car on the board is parked (no drive, no jolt, no route) or the frames run out.</summary>
    public bool StepUntilParked(int maxFrames = 600) => Game.StepUntil(AllParked, maxFrames);

    public static bool AllParked()
    {
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].IsMoving || cars[i].IsCollisionMovement || cars[i].IsFinishing) return false;
        return true;
    }

    /// <summary>
    /// The cells a parked car covers, read back from its world pose; fails when the car stands
    /// between cells or is turned off the right angles.
    /// </summary>
    public List<Vector2Int> CellsOf(MovableController car)
    {
        int yaw = (int)MathF.Round(car.Euler.Y);
        Assert.True(MathF.Abs(car.Euler.Y - yaw) < 1e-3f && yaw % 90 == 0, $"car turned to {car.Euler.Y}");
        var size = car.Data.element.Size;
        var half = yaw % 180 == 0 ? new Vector2(size.X, size.Y) * 0.5f : new Vector2(size.Y, size.X) * 0.5f;
        float minX = car.Position.X - half.X, minZ = car.Position.Z - half.Y;
        Assert.True(MathF.Abs(minX - MathF.Round(minX)) < 1e-4f && MathF.Abs(minZ - MathF.Round(minZ)) < 1e-4f,
            $"car {car.Data.element.Name} stands between cells at {car.Position}");
        var cells = new List<Vector2Int>();
        for (int x = 0; x < (int)(half.X * 2); x++)
            for (int z = 0; z < (int)(half.Y * 2); z++)
                cells.Add(new Vector2Int((int)MathF.Round(minX) + x, Height - ((int)MathF.Round(minZ) + z) - 1));
        return cells;
    }

    /// <summary>Every listed car on whole cells of the board, no cell shared with another car or a fixed obstacle (a car may stand in an open gate).</summary>
    public void AssertCarsOnCells()
    {
        var taken = new Dictionary<Vector2Int, string>();
        foreach (var o in LevelObjectsSpawner.Obstacles)
            if (!o.isMoving)
                foreach (var c in o.Data.GetGridCells()) taken[c] = o.Data.element.Name;
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
        {
            foreach (var c in CellsOf(cars[i]))
            {
                Assert.True(c.X >= 0 && c.Y >= 0 && c.X < Level.size.X && c.Y < Level.size.Y, $"car {i} off the board at {c}");
                Assert.False(taken.TryGetValue(c, out var other), $"car {i} shares cell {c} with {other}");
                taken[c] = $"car {i}";
            }
        }
    }

    public void Dispose() => Game.Dispose();

    /// <summary>A template instance outside any level (for the obstacle reactions).</summary>
    public static T Build<T>(string templateName) where T : Component =>
        EngineObject.Instantiate(Templates.Get(templateName)).GetComponent<T>()!;

    public static string CarTemplate(string type) => CarTemplates.TemplateName(type);
}
