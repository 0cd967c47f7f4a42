using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Something a canvas draws inside its object's <see cref="RectTransform"/>: an image or a text.
/// Graphics are drawn in hierarchy order (later siblings on top) and are what the pointer hits.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    RectTransform? rect;

    /// <summary>Tint, including the alpha the graphic is drawn with (times its canvas groups' alpha).</summary>
    public Color Color { get => color; set => color = value; }

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha { get => color.A; set => color.A = value; }

    /// <summary>Whether the pointer can hit this graphic (hits reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint from a button's state (normal, hovered, pressed, disabled); multiplies <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => rect ??= GameObject.Rect();

    /// <summary>The top-level canvas above this graphic (null when there is none).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Whether the graphic is drawn with nothing visible (fully transparent).</summary>
    public bool IsInvisible => color.A <= 0f;

    internal override void OnAttached() => rect = GameObject.Rect();
}

/// <summary>
/// A picture the UI draws: pixels made in code (row 0 at the bottom), or a texture the host
/// owns (for example a render texture of a 3D preview).
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> × <see cref="Height"/> × 4, bottom row first; null for host textures.</summary>
    public byte[]? Pixels { get; }

    /// <summary>A texture owned by the host (desktop: raylib texture or render texture), drawn instead of pixels.</summary>
    public object? HostTexture { get; set; }

    /// <summary>The camera whose picture this sprite shows (store previews), or null.</summary>
    public Camera? SourceCamera { get; private set; }

    /// <summary>Sprites made with <see cref="FromCamera"/> whose cameras are alive; hosts draw their pictures.</summary>
    internal static readonly List<Sprite> cameraSprites = [];

    static Sprite() => ProcessState.OnReset(static () => cameraSprites.Clear());

    /// <summary>Grows when <see cref="Pixels"/> were changed in place, so hosts upload them again.</summary>
    public int Version { get; private set; }

    Sprite(string name, int width, int height, byte[]? pixels)
    {
        Name = name; Width = width; Height = height; Pixels = pixels;
    }

    /// <summary>A sprite from RGBA bytes (bottom row first).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"sprite {name} must be at least 1×1");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite {name}: {rgba.Length} bytes for {width}×{height} pixels", nameof(rgba));
        return new Sprite(name, width, height, rgba);
    }

    /// <summary>A sprite whose pixel (x, y) — y from the bottom — is <paramref name="pixel"/>(x, y).</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                bytes[i] = ToByte(c.R); bytes[i + 1] = ToByte(c.G); bytes[i + 2] = ToByte(c.B); bytes[i + 3] = ToByte(c.A);
            }
        return FromPixels(name, width, height, bytes);
    }

    /// <summary>A sprite drawn from a texture the host owns.</summary>
    public static Sprite FromHostTexture(string name, int width, int height, object texture) =>
        new(name, width, height, null) { HostTexture = texture };

    /// <summary>
    /// A sprite showing what <paramref name="camera"/> sees, drawn by the host at this pixel
    /// size before each frame while the camera is enabled. The camera stops drawing to the screen.
    /// </summary>
    public static Sprite FromCamera(string name, Camera camera, int width, int height)
    {
        camera.SetTargetSize(width, height);
        var sprite = new Sprite(name, camera.PixelWidth, camera.PixelHeight, null) { SourceCamera = camera };
        cameraSprites.Add(sprite);
        return sprite;
    }

    /// <summary>A white disc with a soft one-pixel edge (tint it with the image colour).</summary>
    public static Sprite Circle(string name, int diameter)
    {
        float r = diameter / 2f;
        return Generate(name, diameter, diameter, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
            return new Color(1, 1, 1, Mathf.Clamp01(r - d + 0.5f));
        });
    }

    /// <summary>Hosts: call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkPixelsChanged() => Version++;

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    public override string ToString() => $"Sprite {Name} ({Width}×{Height})";
}

/// <summary>A rectangle filled with a colour or a sprite, optionally with rounded corners and a drop shadow.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>The picture (null: a plain colour fill).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Radius of the rounded corners in canvas units (0 = square; capped at half the short side).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (letterboxed, centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Drop shadow below the image, in canvas units (0 = none).</summary>
    public float ShadowDepth { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SetSize(new Vector2(s.Width, s.Height));
    }

    public float PreferredWidth => Sprite?.Width ?? 0;
    public float PreferredHeight => Sprite?.Height ?? 0;
}
