namespace Unpark.Game.Core;

/// <summary>One placed element of a level: its type, anchor cell and orientation in degrees.</summary>
public abstract class ElementData<T>(T element, Vector2Int position, int angle) where T : ElementType
{
    public readonly T element = element;
    public readonly Vector2Int position = position;
    public readonly int angle = angle;

    public Vector2Int Position => position;
    public int Angle => angle;

    /// <summary>The cells this element covers (see <see cref="FieldElement.GetGridCells(Vector2Int, int)"/>).</summary>
    public List<Vector2Int> GetGridCells() => element.fieldElement.GetGridCells(position, angle);
}

/// <summary>A placed obstacle.</summary>
public sealed class ObstacleData(Obstacle element, Vector2Int position, int angle) : ElementData<Obstacle>(element, position, angle)
{
    public Obstacle Obstacle => element;
}

/// <summary>A placed car. Entries are identified by reference.</summary>
public sealed class MovableObjectData(MovableObject element, Vector2Int position, int angle) : ElementData<MovableObject>(element, position, angle)
{
    public MovableObject MovableObject => element;
}

/// <summary>A parking lot of size.X × size.Y cells with its obstacles and cars in spawn order.</summary>
public sealed class Level
{
    public readonly Vector2Int size;
    public readonly ObstacleData[] obstacles;
    public readonly MovableObjectData[] movableObjects;

    /// <summary>A new, empty level of 15 × 15 cells.</summary>
    public Level() : this(new Vector2Int(15, 15), [], []) { }

    public Level(Vector2Int size, ObstacleData[] obstacles, MovableObjectData[] movableObjects, string name = "")
    {
        this.size = size;
        this.obstacles = obstacles;
        this.movableObjects = movableObjects;
        Name = name;
    }

    /// <summary>Where the level came from (its file name), for messages.</summary>
    public string Name { get; }

    public Vector2Int Size => size;
    public MovableObjectData[] MovableObjects => movableObjects;
    public int ObstaclesCount => obstacles.Length;
    public ObstacleData GetObstacle(int index) => obstacles[index];

    public override string ToString() => Name.Length > 0 ? Name : $"level {size.X}x{size.Y}";
}
