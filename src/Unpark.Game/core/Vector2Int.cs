namespace Unpark.Game.Core;

/// <summary>A grid cell or a grid size: x counts columns from the left, y rows from the top of the board.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
