using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>
/// The pictures of the store's products, found by the sprite names the catalogue gives (icons and
/// previews). Every real product is pictured by its own templates — a car skin by its middle car,
/// an environment skin by the houses of its scenery — rendered once by a drawing host; until then,
/// and for good in the headless host, a flat drawing in the product's colour stands in. The locked
/// icon is the same picture: the tile darkens it to a silhouette.
/// </summary>
public static class StoreSprites
{
    /// <summary>Pixels of the placeholder drawings, and of the rendered pictures.</summary>
    public const int PLACEHOLDER_SIZE = 128, PICTURE_SIZE = 512;

    /// <summary>How the camera sees a car skin's car and an environment skin's houses.</summary>
    public static readonly PreviewPose CarPose = new(new Vector3(26, 215, 0), 30, Color.Clear, Fill: 0.95f);
    public static readonly PreviewPose SceneryPose = new(new Vector3(34, 0, 0), 40, Color.Clear, Focus: "Top scenery", Fill: 3.6f, Disc: true);

    static StoreSprites() => ProcessState.OnReset(Reset);

    static readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<(int Kind, Color Colour), byte[]> drawings = [];

    /// <summary>The picture called <paramref name="name"/>, or null when no product of the catalogue has it.</summary>
    public static Sprite? Get(string name) => byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every requested template picture of the catalogue, in catalogue order.</summary>
    public static List<PreviewTexture> Requests { get; } = [];

    /// <summary>Makes the pictures of every product of <paramref name="database"/> and asks for their renders.</summary>
    public static void Build(StoreDatabase database)
    {
        Reset();
        foreach (var product in database.Products)
        {
            if (byName.ContainsKey(product.previewSprite) && byName.ContainsKey(product.unlockedIcon)) continue;
            var (kind, template, pose) = product switch
            {
                CarSkinProduct car => (0, MiddleCar(car), CarPose),
                EnvironmentSkinProduct env => (1, env.SkinTemplate, SceneryPose),
                _ => (2, null, default(PreviewPose)),
            };
            var colour = product.storeBackgroundColor;
            var pixels = Drawing(kind, colour);
            var sprite = Sprite.FromPixels(product.productName, PLACEHOLDER_SIZE, PLACEHOLDER_SIZE, pixels);
            if (template is not null) Requests.Add(PreviewTexture.Request(template, sprite, PICTURE_SIZE, PICTURE_SIZE, pose));
            foreach (var name in (ReadOnlySpan<string>)[product.unlockedIcon, product.lockedIcon, product.previewSprite])
                if (name.Length > 0) byName.TryAdd(name, sprite);
        }
    }

    static Template? MiddleCar(CarSkinProduct car)
    {
        var templates = car.movableTemplates;
        for (int i = templates.Length / 2; i < templates.Length; i++) if (templates[i] is { } t) return t;
        for (int i = 0; i < templates.Length; i++) if (templates[i] is { } t) return t;
        return null;
    }

    // ---- the placeholder drawings: flat shapes in a darker shade of the product's colour ----

    /// <summary>Draws the placeholder pictures <see cref="Build"/> will want for <paramref name="database"/>; safe on a worker thread.</summary>
    public static void Prepare(StoreDatabase database)
    {
        foreach (var product in database.Products)
            Drawing(product switch { CarSkinProduct => 0, EnvironmentSkinProduct => 1, _ => 2 }, product.storeBackgroundColor);
    }

    static byte[] Drawing(int kind, Color colour)
    {
        lock (drawings) return DrawingLocked(kind, colour);
    }

    static byte[] DrawingLocked(int kind, Color colour)
    {
        if (drawings.TryGetValue((kind, colour), out var pixels)) return pixels;
        var ink = Color.Lerp(colour, Color.FromBytes(30, 36, 60), 0.45f);
        Func<Vector2, float> shape = kind switch { 0 => CarShape, 1 => HouseShape, _ => DotsShape };
        const float Texel = 2f / PLACEHOLDER_SIZE;
        pixels = Sprite.Generate("drawing", PLACEHOLDER_SIZE, PLACEHOLDER_SIZE, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * Texel - 1, (y + 0.5f) * Texel - 1);
            float cover = Mathf.Clamp01(0.5f - shape(p) / Texel);
            return new Color(ink.R, ink.G, ink.B, cover);
        }).Pixels!;
        drawings[(kind, colour)] = pixels;
        return pixels;
    }

    static float CarShape(Vector2 p)
    {
        float body = Box(p - new Vector2(0, -0.12f), new Vector2(0.82f, 0.2f), 0.12f);
        float cabin = Box(p - new Vector2(-0.08f, 0.16f), new Vector2(0.44f, 0.18f), 0.14f);
        float wheels = MathF.Min(Vector2.Distance(p, new Vector2(-0.48f, -0.36f)), Vector2.Distance(p, new Vector2(0.5f, -0.36f))) - 0.17f;
        return MathF.Min(MathF.Min(body, cabin), wheels);
    }

    static float HouseShape(Vector2 p)
    {
        float walls = Box(p - new Vector2(-0.22f, -0.3f), new Vector2(0.42f, 0.34f), 0.02f);
        // The roof: a triangle as the intersection of three half-planes (near enough a distance).
        var q = p - new Vector2(-0.22f, 0.04f);
        float roof = MathF.Max(-q.Y, (MathF.Abs(q.X) * 0.8f + q.Y - 0.5f) / 1.28f);
        float crown = Vector2.Distance(p, new Vector2(0.52f, 0.02f)) - 0.3f;
        float trunk = Box(p - new Vector2(0.52f, -0.4f), new Vector2(0.07f, 0.26f), 0.02f);
        return MathF.Min(MathF.Min(walls, roof), MathF.Min(crown, trunk));
    }

    static float DotsShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = -1; i <= 1; i++) d = MathF.Min(d, Vector2.Distance(p, new Vector2(i * 0.45f, 0)) - 0.14f);
        return d;
    }

    static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static void Reset()
    {
        byName.Clear();
        Requests.Clear();
    }
}
