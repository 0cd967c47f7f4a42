/*
 * Draws the props and sets the colours that turn the town's lots into a park, a beach or a snowy
 * village. A look is a set of SceneryLook overrides: colours to read, and methods that add shapes
 * to the MeshBuilder they are given, in the frame its Transform holds at that moment. On a lot −z
 * is the front, towards the road, and y is up; boxes, cylinders and spheres are placed by their
 * centre, cones by the centre of their base. The looks keep no state between calls, so a result
 * depends on the builder, the arguments and the Random passed in. Adding, removing or reordering a
 * draw from that Random changes what is picked after it.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The sceneries beyond the town, each the town's build (<see cref="LotTemplate"/>) with a look of
/// its own: a park of lawns, round trees, gravel paths, hedges, ponds and benches; a beach of sand,
/// palms, huts and umbrellas before the sea; a snowy village of white roofs, pines and snowmen.
/// </summary>
public static class Sceneries
{
    /// <summary>
    /// One shared instance per scenery. Sharing works because the looks have no instance fields,
    /// only static colours; a look that remembered something between calls would carry it from one
    /// lot to the next.
    /// </summary>
    public static readonly SceneryLook[] Looks = [new ParkLook(), new BeachLook(), new SnowLook()];

    // ---- props several sceneries share ----

    internal static readonly Color Trunk = Color.FromBytes(130, 90, 60);
    internal static readonly Color Iron = Color.FromBytes(60, 70, 66);

    /// <summary>A tree with a round crown of two balls.</summary>
    internal static void RoundTree(MeshBuilder b, Color leaves, float size)
    {
        // Trunk from the ground to 0.7 × size. The big ball reaches down to 0.95 − 0.5 = 0.45 ×
        // size, so the crown swallows the trunk's top and no gap shows at any size.
        b.AddCylinder(new Vector3(0, 0.35f * size, 0), 0.08f * size, 0.7f * size, 5, Trunk);
        b.AddSphere(new Vector3(0, 0.95f * size, 0), 0.5f * size, 6, 4, leaves);
        b.AddSphere(new Vector3(0.18f * size, 1.3f * size, -0.1f * size), 0.32f * size, 5, 3, Color.Lerp(leaves, Color.White, 0.12f));
    }

    /// <summary>A pine of three tiers, with snow on each when <paramref name="snow"/> is given.</summary>
    internal static void Pine(MeshBuilder b, Color needles, float size, Color? snow = null)
    {
        b.AddCylinder(new Vector3(0, 0.2f * size, 0), 0.08f * size, 0.4f * size, 5, Trunk);
        for (int i = 0; i < 3; i++)
        {
            // Tiers narrow and shorten as they climb: for size 1 the bases are at 0.3, 0.72 and
            // 1.14 and the tips at 1.0, 1.32 and 1.64, so a tier starts below the tip of the one
            // under it. The radius shrinks by 0.16 a tier and would turn negative at a fifth.
            float y = (0.3f + 0.42f * i) * size, r = (0.62f - 0.16f * i) * size, h = (0.7f - 0.1f * i) * size;
            b.AddCone(new Vector3(0, y, 0), r, h, 6, Color.Lerp(needles, Color.White, 0.06f * i));
            // The cap starts 0.55 up the tier with 0.45 of its radius and height. As 0.55 + 0.45 =
            // 1, it ends at the tier's own tip and keeps its slope; change the three factors
            // together.
            if (snow is { } s) b.AddCone(new Vector3(0, y + h * 0.55f, 0), r * 0.45f, h * 0.45f, 6, s);
        }
    }

    /// <summary>A palm: a leaning trunk of rings and a crown of drooping fronds.</summary>
    internal static void Palm(MeshBuilder b, float size, float lean)
    {
        var top = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            // The sideways shift grows with i squared, which bends the trunk instead of tilting
            // it: 0, 0.027, 0.108 and 0.243 for lean and size 1. Ring centres rise by 0.45, a
            // ring's height, so the rings stack without gaps; a negative lean bends towards −x.
            top = new Vector3(lean * i * i * 0.027f * size, (0.22f + 0.45f * i) * size, 0);
            b.AddCylinder(top, (0.1f - 0.012f * i) * size, 0.45f * size, 5, i % 2 == 0 ? Color.FromBytes(156, 116, 74) : Color.FromBytes(136, 100, 64));
        }
        // After the loop top is the centre of the last ring, at 1.57 × size. Adding 0.15 puts the
        // crown at 1.72, just under that ring's upper end at 1.795, so the fronds grow out of the
        // trunk.
        top += new Vector3(0, 0.15f * size, 0);
        var leaf = Color.FromBytes(58, 164, 76);
        for (int i = 0; i < 7; i++)
        {
            // Seven fronds share a full turn. Adding lean to the angle also turns the crown, so
            // palms that lean differently don't show the same star of leaves.
            float a = i * MathF.Tau / 7 + lean;
            // The −0.3 against a horizontal length of 1 makes the fronds droop about 17 degrees.
            // The vector is longer than 1 and is normalised before use as the cone's axis.
            var dir = new Vector3(MathF.Cos(a), -0.3f, MathF.Sin(a));
            b.AddCone(top, 0.16f * size, 1.0f * size, 4, i % 2 == 0 ? leaf : Color.Lerp(leaf, Color.White, 0.15f), Vector3.Normalize(dir));
        }
        b.AddSphere(top, 0.12f * size, 6, 4, Color.FromBytes(110, 80, 50));
    }

    /// <summary>A snowman of three balls with a carrot nose and a hat, facing −z.</summary>
    internal static void Snowman(MeshBuilder b, float size, Color scarf)
    {
        var snow = Color.FromBytes(250, 252, 255);
        // The balls overlap so the body holds together: for size 1 they span −0.02 to 0.62, 0.51
        // to 0.97 and 0.89 to 1.21. The scarf at 0.91 covers the joint below the head.
        b.AddSphere(new Vector3(0, 0.3f * size, 0), 0.32f * size, 7, 4, snow);
        b.AddSphere(new Vector3(0, 0.74f * size, 0), 0.23f * size, 7, 4, snow);
        b.AddSphere(new Vector3(0, 1.05f * size, 0), 0.16f * size, 6, 4, snow);
        // The nose starts at z −0.15, just inside the head's radius of 0.16, so its base is
        // hidden, and points along −z.
        b.AddCone(new Vector3(0, 1.05f * size, -0.15f * size), 0.035f * size, 0.18f * size, 5, Color.FromBytes(255, 130, 30), -Vector3.UnitZ);
        b.AddCylinder(new Vector3(0, 0.91f * size, 0), 0.17f * size, 0.07f * size, 9, scarf);
        b.AddCylinder(new Vector3(0, 1.17f * size, 0), 0.19f * size, 0.02f * size, 9, Color.FromBytes(40, 40, 48));
        b.AddCylinder(new Vector3(0, 1.26f * size, 0), 0.12f * size, 0.16f * size, 9, Color.FromBytes(40, 40, 48));
    }

    /// <summary>Moves the builder's frame by <paramref name="by"/> in its own axes.</summary>
    internal static void Offset(MeshBuilder b, Vector3 by) => b.Transform = Matrix4x4.CreateTranslation(by) * b.Transform;

    /// <summary>Draws with the builder's frame stretched by <paramref name="scale"/> about the current point.</summary>
    internal static void Scaled(MeshBuilder b, Vector3 scale, Action<MeshBuilder> draw)
    {
        // Keeps the caller's frame so it can be put back after draw, even if draw moves the
        // builder itself. The scale stands left of the frame, so it acts first, along the frame's
        // own axes, before the frame turns or moves the shape.
        var frame = b.Transform;
        b.Transform = Matrix4x4.CreateScale(scale) * frame;
        draw(b);
        b.Transform = frame;
    }
}

/// <summary>A park: lawns, round trees, gravel paths, hedges, ponds, pavilions and benches.</summary>
sealed class ParkLook : SceneryLook
{
    static readonly Color Gravel = Color.FromBytes(226, 206, 160);
    static readonly Color Hedge = Color.FromBytes(50, 134, 68);
    static readonly Color Water = Color.FromBytes(84, 170, 226);
    /// <summary>
    /// Picked from at random; repeating a colour here would make it more frequent.
    /// </summary>
    static readonly Color[] Leaves = [Color.FromBytes(74, 164, 72), Color.FromBytes(110, 186, 70), Color.FromBytes(56, 140, 84), Color.FromBytes(150, 190, 70)];
    static readonly Color[] Flowers = [Color.FromBytes(250, 110, 140), Color.FromBytes(255, 214, 80), Color.FromBytes(180, 130, 240), Color.FromBytes(255, 255, 255)];
    static readonly Color Wood = Color.FromBytes(164, 112, 68);
    static readonly Color White = Color.FromBytes(248, 248, 242);

    public override string Skin => "park";
    public override Color Ground => Color.FromBytes(112, 190, 88);
    public override Color Asphalt => Color.FromBytes(86, 90, 96);
    public override Color Kerb => Color.FromBytes(230, 232, 222);
    public override Color Pavement => Gravel;
    public override Color Surface => Color.FromBytes(94, 102, 104);
    public override Color PropPost => Sceneries.Iron;
    public override Color SignBoard => Color.FromBytes(54, 128, 74);

    /// <summary>
    /// Hedge pieces start every 2.5 units and are 1.9 long, leaving gaps of 0.6. For length 6 they
    /// start at −2.8, −0.3 and 2.2, and the last is cut to 0.6 so it stops 0.2 short of the end.
    /// The loop's bound keeps the cut piece longer than 0.2; a stretch of 0.6 or less gets no
    /// hedge. Garden stretches leave out the inner path.
    /// </summary>
    public override void Stretch(MeshBuilder b, float length, bool garden)
    {
        // A hedge behind the path with a gap every few units, and a gravel path further in.
        for (float x = -length * 0.5f + 0.2f; x < length * 0.5f - 0.4f; x += 2.5f)
        {
            float l = MathF.Min(1.9f, length * 0.5f - 0.2f - x);
            b.AddBox(new Vector3(x + l * 0.5f, 0.2f, 1.45f), new Vector3(l, 0.4f, 0.4f), Hedge);
        }
        if (!garden) b.AddBox(new Vector3(0, 0.01f, 7.4f), new Vector3(length, 0.02f, 0.9f), Gravel);
    }

    public override void PavementProp(MeshBuilder b, System.Random rng)
    {
        // 0 is a lamp, 1 a bench, and both 2 and 3 a tree, so trees come up half the time. Their
        // size runs from 0.7 to just under 1.0.
        int kind = rng.Next(4);
        if (kind == 0)
        {
            // A park lamp: a green post and a white globe.
            b.AddCylinder(new Vector3(0, 0.7f, 0.3f), 0.04f, 1.4f, 6, Sceneries.Iron);
            b.AddSphere(new Vector3(0, 1.48f, 0.3f), 0.13f, 8, 5, Color.FromBytes(255, 246, 210));
        }
        else if (kind == 1) LotTemplate.Bench(b);
        else Sceneries.RoundTree(b, Pick(Leaves, rng), 0.7f + (float)rng.NextDouble() * 0.3f);
    }

    /// <summary>
    /// The path is 1 unit long and centred 0.2 outside the front edge, so it runs from 0.7 before
    /// the lot to 0.3 inside it, whichever of the four equally likely scenes follows.
    /// </summary>
    public override void Frontage(MeshBuilder b, float width, float depth, float height, System.Random rng)
    {
        // A path from the pavement to whatever stands on the lawn.
        b.AddBox(new Vector3(0, 0.012f, -depth * 0.5f - 0.2f), new Vector3(0.6f, 0.02f, 1.0f), Gravel);
        switch (rng.Next(4))
        {
            case 0: // a pond with reeds
                // A circle of radius 1 stretched into an oval that fits the lot: width 4 and depth
                // 3 give half-axes of 1.8 and 1.35. The y scale stays 1 so the thickness doesn't
                // change with the lot.
                Sceneries.Scaled(b, new Vector3(width * 0.45f, 1, depth * 0.45f), s =>
                {
                    s.AddCylinder(new Vector3(0, 0.02f, 0), 1, 0.04f, 14, Gravel);
                    // Smaller than the gravel, which leaves a rim, and 0.01 higher, so the water's
                    // top at 0.05 lies over the gravel's at 0.04 instead of in the same plane.
                    s.AddCylinder(new Vector3(0, 0.03f, 0), 0.86f, 0.04f, 14, Water);
                });
                // Drawn after Scaled has put the frame back, so the reeds follow the lot's size in
                // their position only and are not flattened with the pond.
                for (int i = 0; i < 3; i++)
                    b.AddCone(new Vector3(width * 0.3f, 0, depth * (0.1f * i - 0.1f)), 0.07f, 0.5f, 4, Hedge);
                b.AddSphere(new Vector3(-width * 0.1f, 0.07f, depth * 0.05f), 0.08f, 6, 4, White);
                break;
            case 1: // a white pavilion
                // Six posts, 60 degrees apart on a circle of 0.8, under a roof of radius 1.1 and
                // on a floor of radius 1.0. They end at 1.1, the height where the roof's base
                // lies. The pavilion does not grow with the lot.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6;
                    b.AddCylinder(new Vector3(MathF.Cos(a) * 0.8f, 0.55f, MathF.Sin(a) * 0.8f), 0.05f, 1.1f, 6, White);
                }
                b.AddCylinder(new Vector3(0, 0.05f, 0), 1.0f, 0.1f, 6, Color.FromBytes(214, 208, 196));
                b.AddCone(new Vector3(0, 1.1f, 0), 1.1f, 0.7f, 6, Color.FromBytes(70, 140, 110));
                break;
            case 2: // a ring of hedge round a flower bed
                // Hedge at the back and the two sides only: the front stays open for the path. The
                // side pieces run from −0.35 to 0.35 of the depth, so they end inside the back
                // piece and close the corners.
                b.AddBevelledBox(new Vector3(0, 0.2f, depth * 0.35f), new Vector3(width * 0.9f, 0.4f, 0.35f), 0.08f, Hedge);
                b.AddBevelledBox(new Vector3(-width * 0.43f, 0.2f, 0), new Vector3(0.35f, 0.4f, depth * 0.7f), 0.08f, Hedge);
                b.AddBevelledBox(new Vector3(width * 0.43f, 0.2f, 0), new Vector3(0.35f, 0.4f, depth * 0.7f), 0.08f, Hedge);
                // i − 2.5 centres the row: the six flowers go from −0.3 to 0.3 of the width,
                // inside the side hedges at 0.43. Only z and the colour are random, drawn in that
                // order.
                for (int i = 0; i < 6; i++)
                    b.AddSphere(new Vector3((i - 2.5f) * width * 0.12f, 0.14f, (float)rng.NextDouble() * 0.4f - 0.2f), 0.14f, 6, 4, Pick(Flowers, rng));
                break;
            default: // a clump of trees
                Sceneries.RoundTree(b, Pick(Leaves, rng), 1.1f + (float)rng.NextDouble() * 0.4f);
                // Offset leaves the frame moved, so this has to come after the first tree, and
                // anything added below it would stand at the second tree's place.
                Sceneries.Offset(b, new Vector3(width * 0.3f, 0, depth * 0.25f));
                Sceneries.RoundTree(b, Pick(Leaves, rng), 0.8f);
                break;
        }
    }

    public override void BehindFrontage(MeshBuilder b, System.Random rng) => Sceneries.RoundTree(b, Pick(Leaves, rng), 1.0f);

    public override void GardenBed(MeshBuilder b, System.Random rng)
    {
        // The hedge's top is at 0.44 and the flower's centre at 0.46, so the flower sits half sunk
        // in the leaves.
        b.AddBevelledBox(new Vector3(0, 0.22f, 0), new Vector3(1.0f, 0.44f, 0.5f), 0.1f, Hedge);
        b.AddSphere(new Vector3(0.2f, 0.46f, 0), 0.08f, 5, 3, Pick(Flowers, rng));
    }

    public override void GardenTree(MeshBuilder b, System.Random rng) => Sceneries.RoundTree(b, Pick(Leaves, rng), 0.9f + (float)rng.NextDouble() * 0.3f);

    public override void BackProp(MeshBuilder b, System.Random rng) => Sceneries.RoundTree(b, Pick(Leaves, rng), 1.4f + (float)rng.NextDouble() * 0.6f);

    /// <summary>A playground: a sand pit, a slide and swings.</summary>
    public override void FreeParking(MeshBuilder b, System.Random rng)
    {
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(6, 0.04f, 3.2f), Color.FromBytes(238, 214, 160));
        b.AddBevelledBox(new Vector3(-1.8f, 0.5f, 0.2f), new Vector3(0.7f, 1.0f, 0.7f), 0.05f, Color.FromBytes(240, 80, 70));
        b.AddBox(new Vector3(-0.9f, 0.5f, 0.2f), new Vector3(1.4f, 0.06f, 0.5f), Color.FromBytes(255, 200, 50));
        foreach (float x in (float[])[0.8f, 2.4f])
            b.AddCylinder(new Vector3(x, 0.6f, 0.2f), 0.04f, 1.2f, 6, Color.FromBytes(60, 130, 220));
        // The axis argument lays this cylinder along x as the swings' crossbar. It is 1.7 long
        // around x = 1.6, so it reaches 0.05 past the posts at 0.8 and 2.4, at the height of their
        // tops.
        b.AddCylinder(new Vector3(1.6f, 1.2f, 0.2f), 0.04f, 1.7f, 6, Color.FromBytes(60, 130, 220), Vector3.UnitX);
        foreach (float x in (float[])[1.2f, 2.0f])
            b.AddBox(new Vector3(x, 0.35f, 0.2f), new Vector3(0.3f, 0.05f, 0.2f), Color.FromBytes(255, 200, 50));
    }
}

/// <summary>A beach: sand, a boardwalk, palms, huts and umbrellas, the sea beyond with boats.</summary>
sealed class BeachLook : SceneryLook
{
    static readonly Color Sand = Color.FromBytes(242, 224, 172);
    static readonly Color WetSand = Color.FromBytes(222, 198, 146);
    static readonly Color Sea = Color.FromBytes(56, 170, 222);
    static readonly Color Foam = Color.FromBytes(240, 250, 255);
    static readonly Color Planks = Color.FromBytes(198, 156, 108);
    static readonly Color White = Color.FromBytes(250, 250, 246);
    /// <summary>
    /// The surfboard rack reads entries 1 to 3 by index, so keep at least four colours here;
    /// elsewhere one is picked at random.
    /// </summary>
    static readonly Color[] Bright = [Color.FromBytes(240, 80, 80), Color.FromBytes(60, 150, 230), Color.FromBytes(255, 200, 50), Color.FromBytes(80, 200, 150), Color.FromBytes(250, 130, 180)];

    public override string Skin => "beach";
    public override Color Ground => Sand;
    public override Color Asphalt => Color.FromBytes(104, 104, 112);
    public override Color Kerb => Color.FromBytes(250, 248, 238);
    public override Color Pavement => Planks;
    public override Color Surface => Color.FromBytes(112, 110, 114);
    public override Color PropPost => Color.FromBytes(236, 236, 228);
    public override Color SignBoard => Color.FromBytes(36, 168, 180);

    /// <summary>
    /// Thin strips darker than the pavement, one every 0.45, mark the joints between planks.
    /// </summary>
    public override void Stretch(MeshBuilder b, float length, bool garden)
    {
        // The boardwalk's planks.
        for (float x = -length * 0.5f + 0.15f; x < length * 0.5f; x += 0.45f)
            b.AddPlane(new Vector3(x, 0.064f, 0.55f), new Vector2(0.04f, 1.1f), Color.Lerp(Planks, Color.Black, 0.18f));
        // Garden stretches get the boardwalk only; the shore and sea below are for the others.
        if (garden) return;
        // The sea beyond the huts: wet sand, a line of foam, water out to the horizon.
        b.AddBox(new Vector3(0, 0.005f, 7.0f), new Vector3(length, 0.01f, 1.2f), WetSand);
        // The foam covers z 7.55 to 7.85, overlapping the wet sand, which ends at 7.6, and the
        // sea, which starts at 7.8. Its top at 0.017 is above the sea's 0.015 and the sand's 0.01,
        // so it hides both edges.
        b.AddBox(new Vector3(0, 0.012f, 7.7f), new Vector3(length, 0.01f, 0.3f), Foam);
        b.AddBox(new Vector3(0, 0.01f, 23.8f), new Vector3(length, 0.01f, 32f), Sea);
    }

    public override void PavementProp(MeshBuilder b, System.Random rng)
    {
        // Values 2 and 3 both fall to the palm, which makes it half of the props.
        switch (rng.Next(4))
        {
            case 0: // surfboards standing in a rack
                for (int i = 0; i < 3; i++)
                    b.AddBevelledBox(new Vector3(-0.25f + 0.25f * i, 0.55f, 0.35f), new Vector3(0.2f, 1.1f, 0.06f), 0.06f, Bright[i + 1]);
                b.AddBox(new Vector3(0, 0.2f, 0.4f), new Vector3(0.8f, 0.05f, 0.1f), Planks);
                break;
            case 1: // a lifebuoy on a post
                b.AddCylinder(new Vector3(0, 0.6f, 0.3f), 0.04f, 1.2f, 6, White);
                // The z axis stands the flat disc upright, facing the road, in front of its post.
                b.AddCylinder(new Vector3(0, 0.85f, 0.25f), 0.2f, 0.06f, 10, Color.FromBytes(240, 80, 60), Vector3.UnitZ);
                break;
            default:
                // The second draw is mapped from 0..1 to −1..1, so palms bend either way along x.
                Sceneries.Palm(b, 0.8f + (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() * 2 - 1);
                break;
        }
    }

    public override void Frontage(MeshBuilder b, float width, float depth, float height, System.Random rng)
    {
        switch (rng.Next(3))
        {
            case 0: // a striped beach hut on short stilts
            {
                var colour = Pick(Bright, rng);
                // The hut takes 0.6 of the lot up to a limit: width 4 gives 1.6, not 2.4, while
                // width 2 gives 1.2. Width must be above zero, because the roof's scale divides by
                // w.
                float w = MathF.Min(width * 0.6f, 1.6f), d = MathF.Min(depth * 0.6f, 1.4f);
                b.AddBox(new Vector3(0, 0.12f, 0), new Vector3(w + 0.2f, 0.08f, d + 0.3f), Planks);
                // Five stripes of a fifth of w fill the front exactly: for w = 1.6 they are 0.32
                // wide with centres from −0.64 to 0.64. Even ones are coloured, so both outer
                // stripes match.
                for (int i = 0; i < 5; i++)
                    b.AddBox(new Vector3(-w * 0.4f + w * 0.2f * i, 0.7f, 0), new Vector3(w * 0.2f, 1.1f, d), i % 2 == 0 ? colour : White);
                b.AddBox(new Vector3(0, 0.55f, -d * 0.5f - 0.01f), new Vector3(0.4f, 0.8f, 0.03f), Color.Lerp(colour, Color.Black, 0.3f));
                // The four-sided roof is built for a base of w by w and squeezed along z to the
                // hut's proportions, by 0.875 for w = 1.6 and d = 1.4. Its base at 1.25 is the top
                // of the walls.
                Sceneries.Scaled(b, new Vector3(1, 1, d / w), s => s.AddCone(new Vector3(0, 1.25f, 0), w * 0.78f, 0.6f, 4, White));
                break;
            }
            case 1: // two umbrellas over towels
                for (int i = 0; i < 2; i++)
                {
                    // i − 0.5 is −0.5 or 0.5, which puts the two umbrellas on either side of the
                    // middle, a quarter of the width out, one 0.5 nearer the road than the other.
                    float x = (i - 0.5f) * width * 0.5f, z = (i - 0.5f) * 0.5f;
                    b.AddBox(new Vector3(x + 0.2f, 0.01f, z), new Vector3(0.5f, 0.02f, 1.0f), Pick(Bright, rng));
                    b.AddCylinder(new Vector3(x, 0.6f, z), 0.03f, 1.2f, 5, White);
                    // A canopy with a white crown.
                    b.AddCone(new Vector3(x, 1.05f, z), 0.75f, 0.3f, 8, Pick(Bright, rng));
                    // The white crown follows the canopy's slope. At radius 0.42 the canopy, 0.75
                    // wide and 0.3 high, has risen 0.3 × (1 − 0.56) = 0.132, and the remaining
                    // 0.168 is the crown's height. The extra 0.005 lifts it off the coloured cone
                    // so the two surfaces don't coincide.
                    b.AddCone(new Vector3(x, 1.05f + 0.3f * (1 - 0.42f / 0.75f) + 0.005f, z), 0.42f, 0.168f, 8, White);
                }
                break;
            default: // an ice-cream kiosk
                b.AddBevelledBox(new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1.0f, 1.1f), 0.05f, White);
                // The hatch's back touches the kiosk's front at −0.55, so it shows as a thin panel
                // on the wall.
                b.AddBox(new Vector3(0, 0.75f, -0.56f), new Vector3(1.0f, 0.35f, 0.02f), Color.FromBytes(120, 170, 220));
                for (int i = 0; i < 6; i++)
                    b.AddBox(new Vector3(-0.6f + 0.24f * i, 1.1f, -0.6f), new Vector3(0.24f, 0.12f, 0.3f), i % 2 == 0 ? Color.FromBytes(250, 130, 180) : White);
                b.AddBevelledBox(new Vector3(0, 1.08f, 0), new Vector3(1.5f, 0.08f, 1.2f), 0.03f, Color.FromBytes(250, 130, 180));
                b.AddSphere(new Vector3(0, 1.4f, 0), 0.22f, 8, 5, Color.FromBytes(255, 236, 200));
                // Points down from the ball's centre at 1.4 to 1.0, below the roof's top at 1.12,
                // so the giant ice cream stands planted in the roof.
                b.AddCone(new Vector3(0, 1.4f, 0), 0.16f, 0.4f, 8, Color.FromBytes(220, 170, 100), -Vector3.UnitY);
                break;
        }
    }

    public override void BehindFrontage(MeshBuilder b, System.Random rng) => Sceneries.Palm(b, 1.1f, (float)rng.NextDouble() * 2 - 1);

    /// <summary>A sand castle.</summary>
    public override void GardenBed(MeshBuilder b, System.Random rng)
    {
        b.AddBevelledBox(new Vector3(0, 0.15f, 0), new Vector3(0.8f, 0.3f, 0.6f), 0.04f, WetSand);
        foreach (float x in (float[])[-0.32f, 0.32f])
        {
            // Towers end at 0.6, where their cones begin; the cones' tips at 0.8 are the height of
            // the flag's centre, on the right tower only.
            b.AddCylinder(new Vector3(x, 0.3f, 0), 0.12f, 0.6f, 8, WetSand);
            b.AddCone(new Vector3(x, 0.6f, 0), 0.14f, 0.2f, 8, WetSand);
        }
        b.AddBox(new Vector3(0.32f, 0.8f, 0), new Vector3(0.12f, 0.08f, 0.01f), Pick(Bright, rng));
    }

    public override void GardenTree(MeshBuilder b, System.Random rng) => Sceneries.Palm(b, 0.9f + (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() * 2 - 1);

    /// <summary>A boat on the sea now and then.</summary>
    public override void BackProp(MeshBuilder b, System.Random rng)
    {
        // Two calls in three draw nothing and take a single number from rng; the colour is drawn
        // only for a boat that appears.
        if (rng.Next(3) != 0) return;
        var hull = Pick(Bright, rng);
        // The boat lies 3 units behind the frame's origin. Mast and sail both end at 1.6.
        b.AddBevelledBox(new Vector3(0, 0.12f, 3f), new Vector3(1.6f, 0.24f, 0.6f), 0.1f, hull);
        b.AddCylinder(new Vector3(0, 0.9f, 3f), 0.03f, 1.4f, 5, White);
        b.AddCone(new Vector3(0.05f, 0.3f, 3f), 0.6f, 1.3f, 3, White);
    }

    /// <summary>A beach volleyball court.</summary>
    public override void FreeParking(MeshBuilder b, System.Random rng)
    {
        b.AddBox(new Vector3(0, 0.01f, 0), new Vector3(5.6f, 0.02f, 2.8f), Color.FromBytes(248, 234, 190));
        // Lines lie from 0.02 to 0.03, right on top of the sand, whose surface is at 0.02.
        foreach (float z in (float[])[-1.3f, 1.3f]) b.AddBox(new Vector3(0, 0.025f, z), new Vector3(5.6f, 0.01f, 0.06f), White);
        foreach (float x in (float[])[-2.8f, 2.8f]) b.AddBox(new Vector3(x, 0.025f, 0), new Vector3(0.06f, 0.01f, 2.6f), White);
        // Posts stand at ±1.5, just outside the court's edge at ±1.4. The net is 3.0 long to reach
        // them, and its upper edge at 1.0 is level with their tops.
        foreach (float z in (float[])[-1.5f, 1.5f]) b.AddCylinder(new Vector3(0, 0.5f, z), 0.04f, 1.0f, 6, Color.FromBytes(60, 60, 70));
        b.AddBox(new Vector3(0, 0.85f, 0), new Vector3(0.02f, 0.3f, 3.0f), White);
        b.AddSphere(new Vector3(-1.2f, 0.14f, 0.4f), 0.12f, 8, 5, Color.FromBytes(255, 220, 60));
    }
}

/// <summary>A snowy village: white ground and roofs, snowy pines, snowmen and an ice rink.</summary>
sealed class SnowLook : SceneryLook
{
    static readonly Color Snow = Color.FromBytes(246, 249, 255);
    static readonly Color Pines = Color.FromBytes(36, 110, 84);
    static readonly Color[] Walls = [Color.FromBytes(172, 100, 64), Color.FromBytes(196, 70, 62), Color.FromBytes(240, 226, 196), Color.FromBytes(90, 120, 150), Color.FromBytes(150, 110, 80)];
    static readonly Color[] Scarves = [Color.FromBytes(220, 50, 50), Color.FromBytes(60, 120, 220), Color.FromBytes(60, 170, 90)];

    public override string Skin => "snow";
    public override Color Ground => Color.FromBytes(236, 242, 250);
    public override Color Asphalt => Color.FromBytes(92, 98, 114);
    /// <summary>
    /// The other two looks leave this and PropSnow as the base class has them.
    /// </summary>
    public override Color Paint => Color.FromBytes(250, 252, 255);
    public override Color Kerb => Snow;
    public override Color Pavement => Color.FromBytes(214, 226, 240);
    public override Color Surface => Color.FromBytes(104, 112, 128);
    public override Color SignBoard => Color.FromBytes(190, 60, 60);
    public override Color? PropSnow => Color.FromBytes(250, 252, 255);

    /// <summary>
    /// A ball of radius 0.5 is flattened to a mound 0.175 high, one every 1.7 units: −2.4, −0.7 and
    /// 1.0 for length 6. Its z is divided by the z scale so that it lands at 0.3 after scaling. The
    /// lambda captures the loop's x, which is right only because Scaled runs it at once, before x
    /// moves on.
    /// </summary>
    public override void Stretch(MeshBuilder b, float length, bool garden)
    {
        // Banks of snow pushed off the road.
        for (float x = -length * 0.5f + 0.6f; x < length * 0.5f - 0.4f; x += 1.7f)
            Sceneries.Scaled(b, new Vector3(1, 0.35f, 0.6f), s => s.AddSphere(new Vector3(x, 0, 0.3f / 0.6f), 0.5f, 6, 3, Snow));
    }

    public override void PavementProp(MeshBuilder b, System.Random rng)
    {
        int kind = rng.Next(4);
        if (kind == 0)
        {
            // The snow is placed by fixed numbers to suit the town's lamp, and below its bench; if
            // LotTemplate reshapes either, these boxes must follow.
            LotTemplate.Lamp_(b);
            b.AddBox(new Vector3(0, 1.67f, -0.42f), new Vector3(0.1f, 0.04f, 0.32f), Snow);
        }
        else if (kind == 1)
        {
            LotTemplate.Bench(b);
            b.AddBox(new Vector3(0, 0.26f, 0.1f), new Vector3(0.9f, 0.04f, 0.3f), Snow);
        }
        else Sceneries.Pine(b, Pines, 0.8f + (float)rng.NextDouble() * 0.3f, Snow);
    }

    public override void Frontage(MeshBuilder b, float width, float depth, float height, System.Random rng)
    {
        // Cabins of one or two floors under gables thick with snow, and a chimney.
        float h = MathF.Min(height, 2.4f), rise = MathF.Min(0.9f, depth * 0.35f);
        // One colour for the whole cabin, as the gable ends below reuse it. Height is capped at
        // 2.4 and the roof's rise at 0.9 or 0.35 of the depth, so a cabin 2 deep rises 0.7.
        var wall = Pick(Walls, rng);
        b.AddBevelledBox(new Vector3(0, h * 0.5f, 0), new Vector3(width, h, depth), 0.04f, wall);
        // A floor of windows per full 1.1 of height, at least one: h = 2.4 gives 2, h = 2.0 gives
        // 1 and h = 0.9 still 1. For width 3 the columns are at −1.0, −0.25 and 0.5; on the ground
        // floor −0.25 is left out, being within 0.4 of the middle where the door stands.
        for (int f = 0; f < Math.Max(1, (int)(h / 1.1f)); f++)
            for (float x = -width * 0.5f + 0.5f; x < width * 0.5f - 0.3f; x += 0.75f)
                if (f > 0 || MathF.Abs(x) >= 0.4f)
                    b.AddBox(new Vector3(x + 0.1f, 0.7f + f * 1.05f, -depth * 0.5f - 0.01f), new Vector3(0.38f, 0.42f, 0.04f), Color.FromBytes(255, 214, 120));
        b.AddBox(new Vector3(0, 0.4f, -depth * 0.5f - 0.01f), new Vector3(0.45f, 0.8f, 0.05f), Color.FromBytes(110, 70, 44));
        // The gable ends, then the two slopes from the eaves to the ridge along the road.
        foreach (float x in (float[])[-width * 0.5f, width * 0.5f])
        {
            Vector3 a = new(x, h, -depth * 0.5f), c = new(x, h, depth * 0.5f), top = new(x, h + rise, 0);
            // The same triangle is added in both vertex orders with one outward normal. Seen from
            // outside, the order a, c, top runs opposite ways on the left and right ends, so one
            // of the pair faces outward on either.
            b.AddTriangle(a, c, top, new Vector3(MathF.Sign(x), 0, 0), wall);
            b.AddTriangle(c, a, top, new Vector3(MathF.Sign(x), 0, 0), wall);
        }
        // Angle and length of a roof slope. Depth 2 and rise 0.7 give about 35 degrees and 1.22,
        // plus 0.15 so the slab reaches beyond the wall.
        float slope = MathF.Atan2(rise, depth * 0.5f), run = MathF.Sqrt(rise * rise + depth * depth * 0.25f) + 0.15f;
        foreach (float side in (float[])[-1, 1])
        {
            var frame = b.Transform;
            // Read left to right: tilt the slab about its own centre, move it to the middle of its
            // slope, then apply the cabin's frame. Swapping the first two would swing it around
            // the cabin's origin. The sign of side mirrors the tilt, so the outer edge is the low
            // one on both halves. The frame is put back on each pass, or the second slab would
            // build on the first.
            b.Transform = Matrix4x4.CreateRotationX(side * slope) * Matrix4x4.CreateTranslation(0, h + rise * 0.5f + 0.05f, side * depth * 0.25f) * frame;
            b.AddBevelledBox(Vector3.Zero, new Vector3(width + 0.16f, 0.12f, run), 0.04f, Snow);
            b.Transform = frame;
        }
        b.AddBox(new Vector3(width * 0.25f, h + rise * 0.5f + 0.4f, depth * 0.15f), new Vector3(0.25f, 0.7f, 0.25f), Color.FromBytes(150, 80, 60));
        // Starts 0.01 below the chimney's top and is 0.05 wider, so it sits over the edge like a
        // cap.
        b.AddBox(new Vector3(width * 0.25f, h + rise * 0.5f + 0.77f, depth * 0.15f), new Vector3(0.3f, 0.06f, 0.3f), Snow);
        // One cabin in three gets a snowman beside its front corner. This stays last because
        // Offset leaves the frame moved.
        if (rng.Next(3) == 0)
        {
            Sceneries.Offset(b, new Vector3(width * 0.5f + 0.3f, 0, -depth * 0.5f - 0.3f));
            Sceneries.Snowman(b, 0.8f, Pick(Scarves, rng));
        }
    }

    public override void BehindFrontage(MeshBuilder b, System.Random rng) => Sceneries.Pine(b, Pines, 1.2f, Snow);

    public override void GardenBed(MeshBuilder b, System.Random rng) => Sceneries.Snowman(b, 0.9f, Pick(Scarves, rng));

    public override void GardenTree(MeshBuilder b, System.Random rng) => Sceneries.Pine(b, Pines, 0.9f + (float)rng.NextDouble() * 0.3f, Snow);

    public override void BackProp(MeshBuilder b, System.Random rng) => Sceneries.Pine(b, Pines, 1.4f + (float)rng.NextDouble() * 0.6f, Snow);

    /// <summary>An ice rink with boards round it.</summary>
    public override void FreeParking(MeshBuilder b, System.Random rng)
    {
        b.AddBox(new Vector3(0, 0.01f, 0), new Vector3(5.6f, 0.02f, 2.8f), Color.FromBytes(176, 222, 246));
        // The boards' inner faces are at 1.4, the edge of the ice. These two are 5.8 long, so they
        // also cover the ends of the shorter pair and close the corners.
        foreach (float z in (float[])[-1.45f, 1.45f]) b.AddBox(new Vector3(0, 0.12f, z), new Vector3(5.8f, 0.24f, 0.1f), Color.FromBytes(250, 250, 255));
        foreach (float x in (float[])[-2.85f, 2.85f]) b.AddBox(new Vector3(x, 0.12f, 0), new Vector3(0.1f, 0.24f, 2.8f), Color.FromBytes(250, 250, 255));
        // Just proud of the ice, whose top is 0.02. The line's top at 0.0245 is also a hair above
        // the circle's 0.024, so it shows across it.
        b.AddBox(new Vector3(0, 0.022f, 0), new Vector3(0.06f, 0.005f, 2.8f), Color.FromBytes(220, 60, 60));
        b.AddCylinder(new Vector3(0, 0.022f, 0), 0.5f, 0.004f, 14, Color.FromBytes(60, 110, 220));
    }
}
