using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Core;

/// <summary>
/// Footprint of an element type and its picture in the level authoring view. <see cref="size"/>
/// is the footprint at angle 0: size.X cells across (world x), size.Y cells along the element's
/// forward axis (a car's length).
/// </summary>
public sealed class FieldElement(string texture, float horizontalOffset, float verticalOffset, Vector2Int size)
{
    /// <summary>Name of the authoring-view picture.</summary>
    public readonly string texture = texture;
    /// <summary>Inset of the picture from the left and right of its cells, in pixels.</summary>
    public readonly float horizontalOffset = horizontalOffset;
    /// <summary>Inset of the picture from the top and bottom of its cells, in pixels.</summary>
    public readonly float verticalOffset = verticalOffset;
    public readonly Vector2Int size = size;

    /// <summary>
    /// The cells covered when anchored at <paramref name="currentPosition"/> turned by <paramref name="angle"/>
    /// (0, 90, 180 or 270): across the footprint in the outer loop, along it in the inner loop. Any other
    /// angle logs an error and gives an empty list.
    /// </summary>
    public List<Vector2Int> GetGridCells(Vector2Int currentPosition, int angle)
    {
        var cells = new List<Vector2Int>(size.X * size.Y);
        GetGridCells(currentPosition, angle, cells);
        return cells;
    }

    /// <summary>The same as <see cref="GetGridCells(Vector2Int, int)"/>, appending to <paramref name="cells"/>.</summary>
    public void GetGridCells(Vector2Int currentPosition, int angle, List<Vector2Int> cells)
    {
        int px = currentPosition.X, py = currentPosition.Y;
        if (angle is not (0 or 90 or 180 or 270))
        {
            Log.Error("Incorect angle in GetGridCells");
            return;
        }
        for (int i = 0; i < size.X; i++)
        {
            for (int j = 0; j < size.Y; j++)
            {
                cells.Add(angle switch
                {
                    0 => new Vector2Int(px + i, py + j),
                    90 => new Vector2Int(px - j, py + i),
                    180 => new Vector2Int(px - i, py - j),
                    _ => new Vector2Int(px + j, py - i),
                });
            }
        }
    }

    /// <summary>Where a picture turned by <paramref name="angle"/> is drawn inside its cells, in authoring-view units.</summary>
    public static Vector2 GetOffset(float cellSize, int angle)
    {
        switch (angle)
        {
            case 0: return Vector2.Zero;
            case 90: return new Vector2(cellSize, 0);
            case 180: return new Vector2(cellSize, cellSize);
            case 270: return new Vector2(0, cellSize);
            default:
                Log.Error("Incorect angle in GetOffset");
                return Vector2.Zero;
        }
    }

    public float GetWidth(float cellSize) => size.X * cellSize - 2 * horizontalOffset;
    public float GetHeight(float cellSize) => size.Y * cellSize - 2 * verticalOffset;

    /// <summary>The whole cells of the footprint at angle 0, from (startX, startY).</summary>
    public Rect GetFullRect(float startX, float startY, float cellSize) => new(startX, startY, size.X * cellSize, size.Y * cellSize);

    /// <summary>The picture's rectangle: the full rectangle inset by the two offsets.</summary>
    public Rect GetRect(float startX, float startY, float cellSize) =>
        new(startX + horizontalOffset, startY + verticalOffset, GetWidth(cellSize), GetHeight(cellSize));
}
