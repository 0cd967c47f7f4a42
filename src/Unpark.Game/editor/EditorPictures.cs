using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Editor;

/// <summary>
/// The editor's pictures, drawn in code and kept by name: the level database names them (the
/// placeholder cell, the green and red cells, the palette's item background, and each type's
/// picture) but ships no images. A name this class does not know gets a plain picture of its
/// kind, tinted by the name.
/// </summary>
public static class EditorPictures
{
    /// <summary>Pixels per cell of the pictures.</summary>
    public const int CELL_PIXELS = 64;

    static readonly Dictionary<string, Sprite> made = [];

    static EditorPictures() => ProcessState.OnReset(static () => made.Clear());

    static readonly Color Clear = new(1, 1, 1, 0);

    /// <summary>The empty bay drawn on every cell of the lot.</summary>
    public static Sprite Placeholder(string name) => Get("cell:" + name, 1, 1, static (x, y, w, h) =>
    {
        bool line = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
        return line ? Color.FromBytes(196, 202, 214) : Color.FromBytes(92, 98, 112);
    });

    /// <summary>A cell where a piece fits (green) or does not (red).</summary>
    public static Sprite Mark(string name, bool fits) => Get((fits ? "green:" : "red:") + name, 1, 1, fits
        ? static (x, y, w, h) => Frame(x, y, w, h, Color.FromBytes(40, 210, 90), 0.45f)
        : static (x, y, w, h) => Frame(x, y, w, h, Color.FromBytes(235, 50, 50), 0.55f));

    /// <summary>The tile behind each type in the palette.</summary>
    public static Sprite ItemBackground(string name) => Get("item:" + name, 2, 2, static (x, y, w, h) =>
    {
        float r = 18, dx = MathF.Max(MathF.Max(r - x, x - (w - 1 - r)), 0), dy = MathF.Max(MathF.Max(r - y, y - (h - 1 - r)), 0);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > r) return Clear;
        return d > r - 4 ? Color.FromBytes(170, 180, 200) : Color.FromBytes(236, 240, 248);
    });

    /// <summary>The picture of a type, its front at the top, for its footprint at angle 0.</summary>
    public static Sprite Of(ElementType type)
    {
        var field = type.fieldElement;
        string name = field.texture;
        return type is MovableObject
            ? Get("car:" + name, field.size.X, field.size.Y, CarPainter(Paint(name)))
            : Get("obstacle:" + name, field.size.X, field.size.Y, ObstaclePainter(name));
    }

    static Sprite Get(string key, int cellsAcross, int cellsLong, Func<int, int, int, int, Color> paint)
    {
        if (made.TryGetValue(key, out var sprite)) return sprite;
        int w = cellsAcross * CELL_PIXELS, h = cellsLong * CELL_PIXELS;
        sprite = Sprite.Generate(key, w, h, (x, y) => paint(x, y, w, h));
        made[key] = sprite;
        return sprite;
    }

    static Color Frame(int x, int y, int w, int h, Color colour, float alpha)
    {
        bool edge = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
        return colour with { A = edge ? 0.9f : alpha };
    }

    static Color Paint(string name) => name switch
    {
        "car_short" => Color.FromBytes(232, 72, 64),
        "car_long" => Color.FromBytes(58, 132, 236),
        "bus" => Color.FromBytes(250, 190, 40),
        _ => Hashed(name),
    };

    static Color Hashed(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return Color.FromBytes((byte)(80 + hash % 160), (byte)(80 + (hash >> 8) % 160), (byte)(80 + (hash >> 16) % 160));
    }

    // A car seen from above: a rounded body, the windscreen towards the front (the top), the rear window behind.
    static Func<int, int, int, int, Color> CarPainter(Color body) => (x, y, w, h) =>
    {
        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;   // v = 1 at the front
        float r = 0.3f * w;
        float dx = MathF.Max(MathF.Max(r - x, x - (w - 1 - r)), 0), dy = MathF.Max(MathF.Max(r - y, y - (h - 1 - r)), 0);
        if (dx * dx + dy * dy > r * r) return Clear;
        float front = 1 - v;                       // 0 at the front edge
        float lenCells = h / (float)CELL_PIXELS;
        float s = front * lenCells;               // cells from the front
        bool side = u < 0.16f || u > 0.84f;
        if (s < 0.12f && (u < 0.3f || u > 0.7f)) return Color.FromBytes(255, 244, 200);   // lamps
        if (!side && s > 0.45f && s < 0.8f) return Color.FromBytes(40, 52, 72);          // windscreen
        if (!side && s > lenCells - 0.55f && s < lenCells - 0.25f) return Color.FromBytes(52, 64, 86); // rear window
        if (!side && s >= 0.8f && s <= lenCells - 0.55f) return Lighter(body, 0.18f);    // roof
        return body;
    };

    static Func<int, int, int, int, Color> ObstaclePainter(string name) => name switch
    {
        "cone" => static (x, y, w, h) => Disc(x, y, w, h, 0.42f) switch
        {
            > 0.75f => Color.FromBytes(255, 250, 240),
            > 0.45f => Color.FromBytes(255, 130, 30),
            > 0.25f => Color.FromBytes(255, 250, 240),
            >= 0 => Color.FromBytes(255, 130, 30),
            _ => Clear,
        },
        "bollard" => static (x, y, w, h) => Disc(x, y, w, h, 0.3f) switch
        {
            > 0.6f => Color.FromBytes(250, 210, 60),
            >= 0 => Color.FromBytes(70, 76, 90),
            _ => Clear,
        },
        "planter" => static (x, y, w, h) =>
        {
            bool rim = x < 8 || y < 8 || x >= w - 8 || y >= h - 8;
            if (rim) return Color.FromBytes(150, 110, 80);
            return ((x / 20 + y / 20) % 2 == 0) ? Color.FromBytes(70, 160, 80) : Color.FromBytes(90, 180, 95);
        },
        "barrier" => static (x, y, w, h) => ((x + y) / 16 % 2 == 0) ? Color.FromBytes(230, 60, 55) : Color.FromBytes(250, 250, 250),
        "gate" => static (x, y, w, h) =>
        {
            bool post = x < 10 || x >= w - 10;
            if (post) return Color.FromBytes(70, 76, 90);
            return ((x + y) / 14 % 2 == 0) ? Color.FromBytes(250, 205, 40) : Color.FromBytes(40, 40, 44);
        },
        _ => (x, y, w, h) => ((x + y) / 12 % 2 == 0) ? Hashed(name) : Lighter(Hashed(name), 0.3f),
    };

    /// <summary>1 at the centre, 0 on the disc's rim at <paramref name="radius"/> × the width, below 0 outside.</summary>
    static float Disc(int x, int y, int w, int h, float radius)
    {
        float r = radius * w;
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(w / 2f, h / 2f));
        return 1 - d / r;
    }

    static Color Lighter(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
}
