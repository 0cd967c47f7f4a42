using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The car skins beyond the default: a palette and a few parts each, on the common build of
/// <see cref="CarTemplates"/>. Taxi: yellow with a roof sign and a checker band; police: black
/// and white with a red and blue light bar; pastel: soft paints under white roofs; retro: two
/// tones, chrome bumpers and round lamps; neon: dark paint with glowing strips.
/// </summary>
public static class CarSkins
{
    const float W = CarTemplates.WIDTH;

    static readonly Color Black = Color.FromBytes(28, 30, 36);
    static readonly Color White = Color.FromBytes(248, 248, 246);
    static readonly Color Chrome = Color.FromBytes(226, 230, 238);
    static readonly Color Cream = Color.FromBytes(250, 240, 214);

    public static readonly CarStyle Taxi = new()
    {
        Skin = "taxi",
        Paints = [Color.FromBytes(255, 196, 24), Color.FromBytes(255, 184, 20)],
        Roof = Color.FromBytes(255, 214, 70),
        Stripe = Black,
        Extras = TaxiParts,
    };

    public static readonly CarStyle Police = new()
    {
        Skin = "police",
        Paints = [Black],
        Roof = White,
        Stripe = White,
        Extras = PoliceParts,
    };

    public static readonly CarStyle Pastel = new()
    {
        Skin = "pastel",
        Paints =
        [
            Color.FromBytes(164, 226, 196), Color.FromBytes(204, 184, 236), Color.FromBytes(255, 200, 170),
            Color.FromBytes(168, 204, 242), Color.FromBytes(250, 186, 208), Color.FromBytes(248, 236, 156),
        ],
        Roof = White,
        Glass = Color.FromBytes(96, 118, 150),
        Bumper = Color.FromBytes(226, 224, 230),
        Hub = White,
        Extras = PastelParts,
    };

    public static readonly CarStyle Retro = new()
    {
        Skin = "retro",
        Paints =
        [
            Color.FromBytes(196, 40, 52), Color.FromBytes(44, 166, 160), Color.FromBytes(232, 168, 40),
            Color.FromBytes(60, 96, 168), Color.FromBytes(120, 170, 90),
        ],
        Roof = Cream,
        Stripe = Cream,
        Bumper = Chrome,
        Hub = White,
        Tyre = Color.FromBytes(30, 30, 34),
        RoundLamps = true,
        Extras = RetroParts,
    };

    static readonly Color[] Glow =
    [
        Color.FromBytes(40, 240, 255), Color.FromBytes(255, 60, 210), Color.FromBytes(160, 255, 70), Color.FromBytes(255, 150, 40),
    ];

    public static readonly CarStyle Neon = new()
    {
        Skin = "neon",
        Paints = [Color.FromBytes(34, 30, 52), Color.FromBytes(24, 34, 48), Color.FromBytes(44, 26, 50), Color.FromBytes(26, 40, 40)],
        Roof = Color.FromBytes(20, 20, 30),
        Glass = Color.FromBytes(70, 40, 110),
        Bumper = Color.FromBytes(16, 16, 22),
        Hub = Color.FromBytes(40, 240, 255),
        HeadLight = Color.FromBytes(200, 255, 255),
        TailLight = Color.FromBytes(255, 40, 150),
        Stripe = Color.FromBytes(40, 240, 255),
        Extras = NeonParts,
    };

    public static readonly CarStyle[] Styles = [Taxi, Police, Pastel, Retro, Neon];

    static float BeltY(CarShape s) => s.Bus ? 0.3f : 0.45f;

    /// <summary>A sign on the roof, a checker band along both flanks.</summary>
    static void TaxiParts(MeshBuilder b, CarShape s)
    {
        float signZ = s.Bus ? s.Half * 0.55f : s.CabinZ;
        b.AddBevelledBox(new Vector3(0, s.RoofTop + 0.07f, signZ), new Vector3(0.42f, 0.14f, 0.2f), 0.03f, White);
        b.AddBox(new Vector3(0, s.RoofTop + 0.08f, signZ), new Vector3(0.43f, 0.05f, 0.21f), Black);
        Checker(b, s, BeltY(s), s.Length * 0.86f, 0.09f);
        // Across the bonnet too, so that a taxi reads as one from above.
        int squares = 6;
        float size = W * 0.8f / squares, front = s.Half - (s.Bus ? 0.25f : 0.2f);
        float top = s.Bus ? s.RoofTop + 0.005f : 0.535f;
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                b.AddPlane(new Vector3(-W * 0.4f + size * (i + 0.5f), top, front - size * (row + 0.5f)), new Vector2(size, size), (i + row) % 2 == 0 ? Black : White);
    }

    /// <summary>Alternating black and white squares along both flanks at <paramref name="y"/>.</summary>
    static void Checker(MeshBuilder b, CarShape s, float y, float length, float size)
    {
        int squares = (int)(length / size);
        float start = -squares * size * 0.5f;
        var frame = b.Transform;
        foreach (float side in (float[])[-1, 1])
        {
            // Squares as flat quads facing out of the flank: a plane facing up, turned to face ±x.
            b.Transform = Matrix4x4.CreateRotationZ(-side * MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(side * (W * 0.5f + 0.004f), y, 0) * frame;
            for (int i = 0; i < squares; i++)
                for (int row = 0; row < 2; row++)
                    b.AddPlane(new Vector3(-side * (row - 0.5f) * size, 0, start + size * (i + 0.5f)), new Vector2(size, size), (i + row) % 2 == 0 ? Black : White);
        }
        b.Transform = frame;
    }

    /// <summary>White doors (or, on the bus, a white upper half) on black paint and a red and blue light bar.</summary>
    static void PoliceParts(MeshBuilder b, CarShape s)
    {
        if (s.Bus) b.AddBevelledBox(new Vector3(0, 0.66f, 0), new Vector3(W + 0.01f, 0.39f, s.Length - 0.01f), 0.09f, White);
        else b.AddBevelledBox(new Vector3(0, 0.42f, s.CabinZ), new Vector3(W + 0.012f, 0.24f, s.CabinLength * 1.08f), 0.05f, White);
        float barZ = s.Bus ? s.Half * 0.6f : s.CabinZ;
        b.AddBox(new Vector3(0, s.RoofTop + 0.02f, barZ), new Vector3(0.6f, 0.04f, 0.16f), Black);
        b.AddBevelledBox(new Vector3(-0.15f, s.RoofTop + 0.08f, barZ), new Vector3(0.26f, 0.09f, 0.14f), 0.02f, Color.FromBytes(240, 40, 44));
        b.AddBevelledBox(new Vector3(0.15f, s.RoofTop + 0.08f, barZ), new Vector3(0.26f, 0.09f, 0.14f), 0.02f, Color.FromBytes(40, 100, 250));
        // A blue band along the flanks.
        b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(W + 0.014f, 0.04f, s.Length * 0.8f), Color.FromBytes(40, 100, 250));
    }

    /// <summary>A white band round the body and a white stripe down the bonnet; the bus's white roof keeps a panel of paint.</summary>
    static void PastelParts(MeshBuilder b, CarShape s)
    {
        if (s.Bus) RoofPanel(b, s, s.Paint);
        float y = s.Bus ? 0.26f : 0.3f;
        b.AddBox(new Vector3(0, y, 0), new Vector3(W + 0.012f, 0.05f, s.Length - 0.14f), White);
        // A white stripe down the bonnet.
        if (!s.Bus) b.AddBox(new Vector3(0, 0.535f, s.CabinZ + s.CabinLength * 0.5f + (s.Half - s.CabinZ - s.CabinLength * 0.5f) * 0.5f),
            new Vector3(0.14f, 0.01f, s.Half - s.CabinZ - s.CabinLength * 0.5f - 0.1f), White);
    }

    /// <summary>Two tones with a chrome line between them, big chrome bumpers and a chrome grille.</summary>
    static void RetroParts(MeshBuilder b, CarShape s)
    {
        if (s.Bus)
        {
            b.AddBevelledBox(new Vector3(0, 0.7f, 0), new Vector3(W + 0.01f, 0.31f, s.Length - 0.01f), 0.09f, Cream);
            RoofPanel(b, s, s.Paint);
        }
        else
        {
            // Cream below the waist under the paint, a chrome line between them.
            b.AddBevelledBox(new Vector3(0, 0.285f, 0), new Vector3(W + 0.012f, 0.17f, s.Length - 0.04f), 0.05f, Cream);
            b.AddBox(new Vector3(0, 0.375f, 0), new Vector3(W + 0.016f, 0.02f, s.Length - 0.1f), Chrome);
        }
        float y = s.Bus ? 0.2f : 0.24f;
        b.AddBevelledBox(new Vector3(0, y, s.Half - 0.02f), new Vector3(W * 0.98f, 0.09f, 0.1f), 0.03f, Chrome);
        b.AddBevelledBox(new Vector3(0, y, -s.Half + 0.02f), new Vector3(W * 0.98f, 0.09f, 0.1f), 0.03f, Chrome);
        b.AddBox(new Vector3(0, (s.Bus ? 0.34f : 0.36f) + 0.02f, s.Half + 0.005f), new Vector3(0.24f, 0.08f, 0.02f), Chrome);
    }

    /// <summary>A panel of <paramref name="colour"/> on the bus's roof inside a rim of the roof's own colour, between the hatches' height and the roof.</summary>
    static void RoofPanel(MeshBuilder b, CarShape s, Color colour) =>
        b.AddBox(new Vector3(0, s.RoofTop + 0.003f, 0), new Vector3(W * 0.74f, 0.006f, s.Length * 0.86f), colour);

    /// <summary>Glowing strips along the flanks, round the roof and under the car, in the car's own colour.</summary>
    static void NeonParts(MeshBuilder b, CarShape s)
    {
        var glow = Glow[s.Colour % Glow.Length];
        float y = BeltY(s);
        foreach (float side in (float[])[-1, 1])
        {
            b.AddBox(new Vector3(side * (W * 0.5f + 0.006f), y, 0), new Vector3(0.012f, 0.035f, s.Length - 0.2f), glow);
            // Along the top edges of the body and of the roof, seen from above.
            if (!s.Bus) b.AddBox(new Vector3(side * (W * 0.5f - 0.08f), 0.535f, 0), new Vector3(0.035f, 0.01f, s.Length - 0.3f), glow);
            float roofHalf = (s.Bus ? W * 0.94f : W * 0.86f) * 0.5f;
            b.AddBox(new Vector3(side * (roofHalf - 0.05f), s.RoofTop + 0.005f, s.CabinZ), new Vector3(0.03f, 0.01f, s.CabinLength - 0.14f), glow);
        }
        // The glow on the ground under the car.
        b.AddPlane(new Vector3(0, 0.015f, 0), new Vector2(W + 0.06f, s.Length - 0.1f), Color.Lerp(glow, Color.Black, 0.2f));
    }
}
