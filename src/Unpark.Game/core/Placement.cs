using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Core;

/// <summary>Where a placed element stands in the world; cars and obstacles use it when they are set up.</summary>
public static class Placement
{
    /// <summary>
    /// Turns <paramref name="transform"/> to (0, angle, 0) and moves it so that, for the four right
    /// angles, its centre is at the centre of its footprint's cells on a level <paramref name="levelHeight"/>
    /// rows high. Returns the offset from the anchor's corner that the element keeps (cars snap back to
    /// whole cells with it).
    /// </summary>
    public static Vector3 Place(Transform transform, Vector2Int size, Vector2Int position, int angle, int levelHeight)
    {
        var rotation = Rotation.Euler(0, angle, 0);
        transform.Rotation = rotation;
        var offset = Offset(rotation, size);
        transform.Position = WorldPosition(offset, position, angle, levelHeight);
        return offset;
    }

    /// <summary>Half the footprint (w, 0, −h) turned by the element's rotation.</summary>
    public static Vector3 Offset(Quaternion rotation, Vector2Int size) =>
        Vector3.Transform(new Vector3(size.X, 0, -size.Y), rotation) * 0.5f;

    /// <summary>The world position of an element with the given offset, anchor and angle.</summary>
    public static Vector3 WorldPosition(Vector3 offset, Vector2Int position, int angle, int levelHeight)
    {
        var p = offset + new Vector3(position.X, 0, levelHeight - position.Y);
        return p + angle switch
        {
            90 or -270 => new Vector3(1, 0, 0),
            180 or -180 => new Vector3(1, 0, -1),
            270 or -90 => new Vector3(0, 0, -1),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The world position of a placed element's centre (rotation (0, angle, 0)).</summary>
    public static Vector3 WorldPosition(Vector2Int size, Vector2Int position, int angle, int levelHeight) =>
        WorldPosition(Offset(Rotation.Euler(0, angle, 0), size), position, angle, levelHeight);
}
