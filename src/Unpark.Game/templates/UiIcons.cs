using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The game UI's icons, drawn in code as white shapes on a transparent ground (tint them with
/// the image colour). Each shape is a signed distance in icon units (the icon spans −1..1, y up)
/// sampled four times per pixel, so edges stay smooth at any size the canvas scales them to.
/// </summary>
public static class UiIcons
{
    const int SIZE = 128;

    /// <summary>A circular arrow turning anticlockwise.</summary>
    public static readonly Sprite Replay = Draw("icon replay", ReplayShape);

    /// <summary>A film camera seen from the side.</summary>
    public static readonly Sprite Video = Draw("icon video", VideoShape);

    /// <summary>A shopping cart.</summary>
    public static readonly Sprite Cart = Draw("icon cart", CartShape);

    /// <summary>A gear wheel with eight teeth.</summary>
    public static readonly Sprite Gear = Draw("icon gear", GearShape);

    /// <summary>A light bulb.</summary>
    public static readonly Sprite Bulb = Draw("icon bulb", BulbShape);

    /// <summary>
    /// A hand pointing up with its index finger, white with a dark outline so it shows on any
    /// ground; the fingertip is at <see cref="POINTER_TIP"/> of the picture.
    /// </summary>
    public static readonly Sprite Pointer = DrawOutlined("pointer", HandShape, 0.07f, new Color(0.1f, 0.12f, 0.22f, 1));

    /// <summary>Where the pointer's fingertip lies in its picture (0..1 from the lower-left corner).</summary>
    public static readonly Vector2 POINTER_TIP = new(0.41f, 0.95f);

    static Sprite Draw(string name, Func<Vector2, float> shape)
    {
        const float Texel = 2f / SIZE;
        return Sprite.Generate(name, SIZE, SIZE, (x, y) =>
        {
            float cover = 0;
            for (int s = 0; s < 4; s++)
            {
                var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * Texel - 1, (y + 0.25f + 0.5f * (s >> 1)) * Texel - 1);
                // Half a texel of soft edge on each side of the outline.
                cover += Mathf.Clamp01(0.5f - shape(p) / Texel);
            }
            return new Color(1, 1, 1, cover / 4);
        });
    }

    static Sprite DrawOutlined(string name, Func<Vector2, float> shape, float outline, Color outlineColor)
    {
        const float Texel = 2f / SIZE;
        return Sprite.Generate(name, SIZE, SIZE, (x, y) =>
        {
            float fill = 0, cover = 0;
            for (int s = 0; s < 4; s++)
            {
                var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * Texel - 1, (y + 0.25f + 0.5f * (s >> 1)) * Texel - 1);
                float d = shape(p);
                fill += Mathf.Clamp01(0.5f - d / Texel);
                cover += Mathf.Clamp01(0.5f - (d - outline) / Texel);
            }
            fill /= 4;
            cover /= 4;
            var c = Color.Lerp(outlineColor, Color.White, cover > 0 ? fill / cover : 0);
            return new Color(c.R, c.G, c.B, cover);
        });
    }

    static float HandShape(Vector2 p)
    {
        // The index finger up from the palm, the other three folded on its top, the thumb along its left.
        float finger = Segment(p, new Vector2(-0.18f, -0.1f), new Vector2(-0.18f, 0.74f)) - 0.15f;
        float palm = Box(p - new Vector2(0.08f, -0.5f), new Vector2(0.4f, 0.36f), 0.2f);
        float folded = MathF.Min(MathF.Min(
            Segment(p, new Vector2(0.1f, -0.16f), new Vector2(0.1f, 0.02f)) - 0.13f,
            Segment(p, new Vector2(0.36f, -0.2f), new Vector2(0.36f, -0.04f)) - 0.12f),
            Segment(p, new Vector2(0.58f, -0.26f), new Vector2(0.58f, -0.14f)) - 0.1f);
        float thumb = Segment(p, new Vector2(-0.3f, -0.52f), new Vector2(-0.56f, -0.2f)) - 0.13f;
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(folded, thumb));
    }

    static float BulbShape(Vector2 p)
    {
        float glass = Vector2.Distance(p, new Vector2(0, 0.22f)) - 0.52f;
        float neck = Box(p - new Vector2(0, -0.36f), new Vector2(0.24f, 0.2f), 0.06f);
        float screw = Box(p - new Vector2(0, -0.7f), new Vector2(0.18f, 0.1f), 0.06f);
        // A dark band between the neck and the screw.
        float band = Box(p - new Vector2(0, -0.56f), new Vector2(0.3f, 0.035f), 0);
        return MathF.Max(MathF.Min(MathF.Min(glass, neck), screw), -band);
    }

    static float ReplayShape(Vector2 p)
    {
        // A thick ring open at the top right, with an arrowhead at the gap's upper end
        // pointing clockwise into the gap.
        const float Radius = 0.54f, Half = 0.13f, GapFrom = 0f, GapTo = 70f;
        float r = p.Length();
        float ring = MathF.Abs(r - Radius) - Half;
        float angle = MathF.Atan2(p.Y, p.X) * (180 / MathF.PI);
        if (angle is > GapFrom and < GapTo) ring = MathF.Max(ring, r * MathF.Sin(MathF.Min(angle - GapFrom, GapTo - angle) * MathF.PI / 180));
        float end = GapTo * MathF.PI / 180;
        var radial = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var along = new Vector2(radial.Y, -radial.X);
        var tip = radial * Radius;
        var head = Triangle(p, tip + along * 0.34f, tip + radial * 0.29f - along * 0.04f, tip - radial * 0.29f - along * 0.04f);
        return MathF.Min(ring, head);
    }

    static float VideoShape(Vector2 p)
    {
        float body = Box(p - new Vector2(-0.22f, -0.08f), new Vector2(0.62f, 0.42f), 0.14f);
        float lens = Triangle(p, new Vector2(0.3f, -0.08f), new Vector2(0.9f, 0.3f), new Vector2(0.9f, -0.46f));
        float reels = MathF.Min(Vector2.Distance(p, new Vector2(-0.52f, 0.52f)) - 0.2f, Vector2.Distance(p, new Vector2(0.02f, 0.52f)) - 0.2f);
        // A dark play mark cut into the body.
        float play = Triangle(p, new Vector2(-0.36f, 0.1f), new Vector2(-0.36f, -0.26f), new Vector2(-0.04f, -0.08f));
        return MathF.Max(MathF.Min(MathF.Min(body, lens), reels), -play);
    }

    static float CartShape(Vector2 p)
    {
        float basket = Trapezoid(p - new Vector2(0.08f, 0.12f), 0.62f, 0.44f, 0.3f);
        float handle = Segment(p, new Vector2(-0.9f, 0.62f), new Vector2(-0.62f, 0.52f)) - 0.09f;
        float post = Segment(p, new Vector2(-0.62f, 0.52f), new Vector2(-0.46f, -0.32f)) - 0.08f;
        float rail = Segment(p, new Vector2(-0.46f, -0.32f), new Vector2(0.56f, -0.32f)) - 0.08f;
        float wheels = MathF.Min(Vector2.Distance(p, new Vector2(-0.32f, -0.66f)) - 0.15f, Vector2.Distance(p, new Vector2(0.42f, -0.66f)) - 0.15f);
        return MathF.Min(MathF.Min(basket, handle), MathF.Min(MathF.Min(post, rail), wheels));
    }

    static float GearShape(Vector2 p)
    {
        const int Teeth = 8;
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        // Distance to the nearest tooth's centre line, measured along the circle.
        float sector = 2 * MathF.PI / Teeth;
        float a = angle - sector * MathF.Round(angle / sector);
        var local = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        float tooth = Box(local - new Vector2(0.72f, 0), new Vector2(0.22f, 0.15f), 0.05f);
        float wheel = r - 0.68f;
        float hole = 0.26f - r;
        return MathF.Max(MathF.Min(wheel, tooth), hole);
    }

    static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>An isosceles trapezoid centred at the origin: top half-width, bottom half-width, half-height.</summary>
    static float Trapezoid(Vector2 p, float top, float bottom, float halfHeight)
    {
        // Inside when below the top, above the bottom and within the slanted sides.
        float slope = (top - bottom) / (2 * halfHeight);
        float width = bottom + (p.Y + halfHeight) * slope;
        float side = (MathF.Abs(p.X) - width) / MathF.Sqrt(1 + slope * slope);
        return MathF.Max(side, MathF.Abs(p.Y) - halfHeight);
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Exact distance: nearest edge, signed by which side of all three edges the point is on.
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        var v0 = p - a; var v1 = p - b; var v2 = p - c;
        var pq0 = v0 - e0 * Mathf.Clamp01(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0));
        var pq1 = v1 - e1 * Mathf.Clamp01(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1));
        var pq2 = v2 - e2 * Mathf.Clamp01(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2));
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d = Vector2.Min(Vector2.Min(
            new Vector2(pq0.LengthSquared(), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(pq1.LengthSquared(), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(pq2.LengthSquared(), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}
