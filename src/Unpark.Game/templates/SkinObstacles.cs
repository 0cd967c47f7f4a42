/*
 * Supplies the obstacle geometry of three skins as data: each ObstacleLook carries a skin name,
 * colour pairs and a set of delegates that add coloured primitives to the builder handed to them.
 * No shape is made while the class loads; the delegates do that when they are run, and they keep
 * no state between runs. The coordinates put the ground at y 0 and the front towards negative Z.
 * Planter and PlanterLeaves, like GatePosts and GateArm, are separate delegates laid out in shared
 * coordinates, so a size changed in one may have to be matched in the other.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The obstacles of the park, beach and snow skins, each type in the footprint and on the parts
/// of the town's (see <see cref="ObstacleTemplates"/>). Park: a topiary pot, a hedge, a wooden
/// planter in bloom, a wooden post, a gate of brick pillars; beach: a buoy, sandbags, a palm in a
/// bed of sand, a mooring post with rope, a striped boom; snow: a cone under snow, ice blocks, a
/// planter of small pines, a snowman, a boom with snow on it.
/// </summary>
public static class SkinObstacles
{
    /// <summary>
    /// The palette must stay above Park, Beach and Snow. Static fields are initialised from top to
    /// bottom, and ConeBits and BarrierBits read their colours at that moment; a colour declared
    /// further down would still hold its default value. Colours used inside the lambdas are read
    /// later, when the lambda runs.
    /// </summary>
    static readonly Color Leaves = Color.FromBytes(66, 160, 72);
    static readonly Color LeavesLight = Color.FromBytes(108, 190, 84);
    static readonly Color Hedge = Color.FromBytes(52, 136, 70);
    static readonly Color Terracotta = Color.FromBytes(206, 110, 70);
    static readonly Color Wood = Color.FromBytes(160, 108, 64);
    static readonly Color WoodDark = Color.FromBytes(112, 74, 46);
    static readonly Color Soil = Color.FromBytes(110, 78, 54);
    static readonly Color Brick = Color.FromBytes(178, 84, 64);
    static readonly Color Stone = Color.FromBytes(214, 208, 196);
    static readonly Color ParkGreen = Color.FromBytes(40, 110, 70);
    static readonly Color White = Color.FromBytes(250, 250, 246);
    static readonly Color Dark = Color.FromBytes(58, 60, 68);
    static readonly Color Sand = Color.FromBytes(236, 214, 160);
    static readonly Color Sack = Color.FromBytes(200, 176, 126);
    static readonly Color SackDark = Color.FromBytes(170, 146, 100);
    static readonly Color BuoyRed = Color.FromBytes(236, 60, 52);
    static readonly Color Sea = Color.FromBytes(40, 150, 220);
    static readonly Color Rope = Color.FromBytes(222, 196, 140);
    static readonly Color Palm = Color.FromBytes(64, 170, 80);
    static readonly Color Trunk = Color.FromBytes(150, 110, 70);
    static readonly Color Powder = Color.FromBytes(248, 251, 255);
    static readonly Color Ice = Color.FromBytes(170, 222, 244);
    static readonly Color IceDeep = Color.FromBytes(130, 196, 232);
    static readonly Color ConeOrange = Color.FromBytes(255, 122, 36);
    static readonly Color Pine = Color.FromBytes(40, 118, 88);
    static readonly Color Carrot = Color.FromBytes(255, 130, 30);
    static readonly Color Red = Color.FromBytes(220, 50, 50);
    /// <summary>
    /// Entry 0 colours the flowers on the park hedge, and the planter cycles through the whole
    /// array, so it must not be empty.
    /// </summary>
    static readonly Color[] Blooms = [Color.FromBytes(255, 214, 70), Color.FromBytes(190, 120, 240), Color.FromBytes(255, 120, 150), Color.FromBytes(255, 255, 255)];

    public static readonly ObstacleLook Park = new()
    {
        Skin = "park",
        Cone = static b =>
        {
            // Cylinders, boxes and spheres are placed by their centre, so a height of 0.26 at y
            // 0.13 stands on the ground. Cones are placed by the centre of their base.
            b.AddCylinder(new Vector3(0, 0.13f, 0), 0.2f, 0.26f, 10, Terracotta);
            b.AddCylinder(new Vector3(0, 0.27f, 0), 0.23f, 0.05f, 10, Color.Lerp(Terracotta, Color.White, 0.2f));
            // The balls overlap what is below them so that no gap shows: this one starts at 0.25,
            // under the rim's top at 0.295, and the next starts at 0.71, under this one's top at
            // 0.79.
            b.AddSphere(new Vector3(0, 0.52f, 0), 0.27f, 10, 6, Hedge);
            b.AddSphere(new Vector3(0, 0.84f, 0), 0.13f, 8, 5, LeavesLight);
        },
        ConeBits = (Hedge, LeavesLight),
        Barrier = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.3f, 0), new Vector3(1.8f, 0.6f, 0.6f), 0.12f, Hedge);
            // Clipped bumps along the top.
            for (int i = 0; i < 5; i++)
                b.AddSphere(new Vector3(-0.68f + 0.34f * i, 0.58f, 0), 0.18f, 7, 4, i % 2 == 0 ? Leaves : LeavesLight);
            // The hedge is 0.6 deep, so z -0.3 is its front face and half of each flower stands
            // out of it.
            foreach (float x in (float[])[-0.5f, 0.5f])
                b.AddSphere(new Vector3(x, 0.5f, -0.3f), 0.05f, 5, 3, Blooms[0]);
        },
        BarrierBits = (Hedge, LeavesLight),
        Planter = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.18f, 0), new Vector3(1.72f, 0.36f, 1.72f), 0.04f, Wood);
            // Planks round the box.
            foreach (float y in (float[])[0.1f, 0.24f])
                b.AddBox(new Vector3(0, y, 0), new Vector3(1.74f, 0.02f, 1.74f), WoodDark);
            // The soil lies on the box's top at 0.36 and is 0.08 narrower on each side, which
            // leaves a wooden rim.
            b.AddBox(new Vector3(0, 0.37f, 0), new Vector3(1.56f, 0.02f, 1.56f), Soil);
        },
        PlanterLeaves = static b =>
        {
            // Each bush reaches below the soil's top at 0.38 (this one down to 0.26), so none
            // seems to float when the leaves are drawn with the planter.
            b.AddSphere(new Vector3(-0.4f, 0.6f, -0.38f), 0.34f, 8, 5, Leaves);
            b.AddSphere(new Vector3(0.42f, 0.56f, -0.36f), 0.3f, 8, 5, LeavesLight);
            b.AddSphere(new Vector3(-0.36f, 0.56f, 0.42f), 0.3f, 8, 5, LeavesLight);
            b.AddSphere(new Vector3(0.38f, 0.62f, 0.38f), 0.34f, 8, 5, Leaves);
            // Counts the blossoms to step through the colours. There are nine positions and four
            // colours, so the ninth has index 8 and wraps round to colour 0.
            int n = 0;
            foreach (var p in (Vector3[])[new(-0.4f, 0.95f, -0.38f), new(0.42f, 0.86f, -0.36f), new(-0.36f, 0.86f, 0.42f), new(0.38f, 0.96f, 0.38f),
                         new(-0.62f, 0.7f, -0.2f), new(0.1f, 0.72f, -0.6f), new(0.66f, 0.74f, 0.1f), new(-0.1f, 0.76f, 0.66f), new(0, 0.6f, 0)])
                b.AddSphere(p, 0.08f, 5, 3, Blooms[n++ % Blooms.Length]);
        },
        Bollard = static b =>
        {
            b.AddCylinder(new Vector3(0, 0.32f, 0), 0.13f, 0.64f, 8, Wood);
            b.AddCone(new Vector3(0, 0.64f, 0), 0.13f, 0.1f, 8, WoodDark);
            // The band is 0.005 wider than the post; with an equal radius the two surfaces would
            // coincide.
            b.AddCylinder(new Vector3(0, 0.5f, 0), 0.135f, 0.05f, 8, ParkGreen);
            b.AddCylinder(new Vector3(0, 0.03f, 0), 0.22f, 0.06f, 8, LeavesLight);
        },
        GatePosts = static b =>
        {
            // Posts 0.2 wide at 0.9 have their inner faces at 0.8, which is where the 1.6 wide arm
            // and the ground strip end. Moving the posts means resizing both.
            foreach (float x in (float[])[-0.9f, 0.9f])
            {
                b.AddBevelledBox(new Vector3(x, 0.42f, 0), new Vector3(0.2f, 0.84f, 0.4f), 0.02f, Brick);
                b.AddBevelledBox(new Vector3(x, 0.88f, 0), new Vector3(0.2f, 0.08f, 0.42f), 0.02f, Stone);
                b.AddSphere(new Vector3(x, 0.97f, 0), 0.07f, 8, 4, Stone);
            }
            b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(1.6f, 0.01f, 0.38f), Stone);
        },
        GateArm = static b =>
        {
            // A green rail with white palings.
            b.AddBevelledBox(new Vector3(0, 0.5f, 0), new Vector3(1.6f, 0.1f, 0.12f), 0.02f, ParkGreen);
            b.AddBevelledBox(new Vector3(0, 0.16f, 0), new Vector3(1.6f, 0.1f, 0.12f), 0.02f, ParkGreen);
            // Eight palings from -0.7 to 0.7. They are deeper than the rails (0.3 against 0.12),
            // so they show on both sides, and their lower ends at 0.01 just meet the top of the
            // ground strip.
            for (int i = 0; i < 8; i++)
                b.AddBox(new Vector3(-0.7f + 0.2f * i, 0.3f, 0), new Vector3(0.09f, 0.58f, 0.3f), White);
        },
    };

    public static readonly ObstacleLook Beach = new()
    {
        Skin = "beach",
        Cone = static b =>
        {
            b.AddCylinder(new Vector3(0, 0.04f, 0), 0.3f, 0.08f, 10, Sand);
            // Three rings, red, white, red, each 0.02 narrower than the one below. The step equals
            // the height of 0.16, so they meet exactly and fill 0.06 to 0.54.
            for (int i = 0; i < 3; i++)
                b.AddCylinder(new Vector3(0, 0.14f + 0.16f * i, 0), 0.26f - 0.02f * i, 0.16f, 12, i % 2 == 0 ? BuoyRed : White);
            b.AddSphere(new Vector3(0, 0.6f, 0), 0.17f, 10, 5, BuoyRed);
            b.AddCylinder(new Vector3(0, 0.8f, 0), 0.02f, 0.3f, 5, Dark);
            // Half the flag's width is 0.07, so at x 0.07 its edge starts on the axis of the mast.
            b.AddBox(new Vector3(0.07f, 0.9f, 0), new Vector3(0.14f, 0.09f, 0.01f), Color.FromBytes(255, 214, 40));
        },
        ConeBits = (BuoyRed, White),
        Barrier = static b =>
        {
            // The lowest layer is two rows deep, four sacks of 0.44 each. The rows use opposite
            // parity for the colour, so a light sack always has a dark one behind it.
            for (int i = 0; i < 4; i++)
            {
                b.AddBevelledBox(new Vector3(-0.66f + 0.44f * i, 0.13f, -0.12f), new Vector3(0.44f, 0.26f, 0.36f), 0.1f, i % 2 == 0 ? Sack : SackDark);
                b.AddBevelledBox(new Vector3(-0.66f + 0.44f * i, 0.13f, 0.2f), new Vector3(0.44f, 0.26f, 0.3f), 0.1f, i % 2 == 1 ? Sack : SackDark);
            }
            // Each higher layer has one sack fewer and is shifted by half a sack, 0.22, so that
            // its sacks lie over the joints below. The layers sink 0.01 into each other.
            for (int i = 0; i < 3; i++)
                b.AddBevelledBox(new Vector3(-0.44f + 0.44f * i, 0.38f, 0.02f), new Vector3(0.44f, 0.26f, 0.4f), 0.1f, i % 2 == 0 ? SackDark : Sack);
            for (int i = 0; i < 2; i++)
                b.AddBevelledBox(new Vector3(-0.22f + 0.44f * i, 0.62f, 0.02f), new Vector3(0.44f, 0.24f, 0.38f), 0.1f, Sack);
        },
        BarrierBits = (Sand, Sack),
        Planter = static b =>
        {
            // A mound of sand behind a rope on short posts, a palm's trunk in it.
            b.AddCylinder(new Vector3(0, 0.08f, 0), 0.82f, 0.16f, 14, Sand);
            b.AddCylinder(new Vector3(0, 0.2f, 0), 0.6f, 0.1f, 12, Color.Lerp(Sand, Color.White, 0.2f));
            foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-0.78f, -0.78f), (0.78f, -0.78f), (-0.78f, 0.78f), (0.78f, 0.78f)])
                b.AddCylinder(new Vector3(x, 0.2f, z), 0.05f, 0.4f, 6, WoodDark);
            // Each pass adds one rope along X and one along Z, so two passes close the square
            // between the four posts.
            foreach (float s in (float[])[-0.78f, 0.78f])
            {
                b.AddBox(new Vector3(0, 0.34f, s), new Vector3(1.56f, 0.03f, 0.03f), Rope);
                b.AddBox(new Vector3(s, 0.34f, 0), new Vector3(0.03f, 0.03f, 1.56f), Rope);
            }
            // The trunk leans: each piece moves 0.02 in X and 0.01 in Z, and the last is centred
            // at x 0.06, z 0.03. PlanterLeaves repeats those two numbers for the crown, so change
            // them together. Pieces of 0.15 at steps of 0.14 overlap by 0.01.
            for (int i = 0; i < 4; i++)
                b.AddCylinder(new Vector3(0.02f * i, 0.3f + 0.14f * i, 0.01f * i), 0.09f - 0.008f * i, 0.15f, 6, i % 2 == 0 ? Trunk : Color.Lerp(Trunk, Color.Black, 0.15f));
            b.AddSphere(new Vector3(0.34f, 0.26f, 0.3f), 0.09f, 6, 4, Color.FromBytes(250, 150, 120));
            b.AddSphere(new Vector3(-0.3f, 0.24f, -0.36f), 0.07f, 6, 4, White);
        },
        PlanterLeaves = static b =>
        {
            // Fronds: long flat leaves drooping out from the top of the trunk.
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.AddBox(new Vector3(0.06f, 0.88f, 0.03f) + dir * 0.32f + new Vector3(0, -0.04f, 0), new Vector3(0.1f, 0.04f, 0.1f), Palm);
                // The axis is the flat direction tilted down by 0.35, about 19 degrees. A frond of
                // 0.72 therefore ends about 0.68 out and 0.24 below the crown.
                b.AddCone(new Vector3(0.06f, 0.88f, 0.03f), 0.12f, 0.72f, 4, i % 2 == 0 ? Palm : Color.Lerp(Palm, Color.White, 0.15f),
                    Vector3.Normalize(dir + new Vector3(0, -0.35f, 0)));
            }
            // Closes the gap between the trunk's top at about 0.8 and the base of the fronds at
            // 0.88.
            b.AddSphere(new Vector3(0.06f, 0.86f, 0.03f), 0.09f, 6, 4, Color.FromBytes(120, 84, 50));
        },
        Bollard = static b =>
        {
            b.AddCylinder(new Vector3(0, 0.36f, 0), 0.15f, 0.72f, 9, Color.FromBytes(140, 104, 70));
            b.AddCylinder(new Vector3(0, 0.72f, 0), 0.16f, 0.03f, 9, Color.FromBytes(120, 88, 60));
            // Rings 0.06 high at steps of 0.08 leave 0.02 of the post visible between the turns.
            foreach (float y in (float[])[0.36f, 0.44f, 0.52f])
                b.AddCylinder(new Vector3(0, y, 0), 0.18f, 0.06f, 10, Rope);
            b.AddCylinder(new Vector3(0, 0.02f, 0), 0.28f, 0.04f, 10, Sand);
        },
        GatePosts = static b =>
        {
            foreach (float x in (float[])[-0.92f, 0.92f])
            {
                b.AddCylinder(new Vector3(x, 0.42f, 0), 0.08f, 0.84f, 8, White);
                b.AddCylinder(new Vector3(x, 0.6f, 0), 0.085f, 0.1f, 8, Sea);
                b.AddSphere(new Vector3(x, 0.88f, 0), 0.09f, 8, 4, BuoyRed);
            }
            b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(1.74f, 0.01f, 0.36f), Sand);
        },
        GateArm = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.3f, 0), new Vector3(1.7f, 0.6f, 0.2f), 0.08f, White);
            // The stripes are 0.01 deeper than the boom, so they stand 0.005 proud of its front
            // and back.
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(-0.63f + 0.42f * i, 0.3f, 0), new Vector3(0.2f, 0.56f, 0.21f), Sea);
        },
    };

    public static readonly ObstacleLook Snow = new()
    {
        Skin = "snow",
        Cone = static b =>
        {
            b.AddCylinder(new Vector3(0, 0.05f, 0), 0.32f, 0.1f, 10, Powder);
            b.AddCylinder(new Vector3(0, 0.32f, 0), 0.19f, 0.48f, 10, ConeOrange);
            b.AddCylinder(new Vector3(0, 0.36f, 0), 0.175f, 0.1f, 10, White);
            b.AddCone(new Vector3(0, 0.56f, 0), 0.13f, 0.2f, 10, ConeOrange);
            // Covers the tip of the cone, which ends at 0.76 inside this ball.
            b.AddSphere(new Vector3(0, 0.74f, 0), 0.11f, 8, 4, Powder);
            b.AddSphere(new Vector3(0.18f, 0.12f, 0.12f), 0.12f, 6, 4, Powder);
        },
        ConeBits = (Powder, ConeOrange),
        Barrier = static b =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The middle block is taller. Its centre is set at half of h and its snow just
                // above h, so changing h keeps the block on the ground and the snow on top.
                float h = i == 1 ? 0.66f : 0.54f;
                b.AddBevelledBox(new Vector3(-0.6f + 0.6f * i, h * 0.5f, 0), new Vector3(0.56f, h, 0.56f), 0.05f, i == 1 ? IceDeep : Ice);
                b.AddBevelledBox(new Vector3(-0.6f + 0.6f * i, h + 0.03f, 0), new Vector3(0.58f, 0.07f, 0.58f), 0.03f, Powder);
            }
            b.AddBox(new Vector3(0.1f, 0.36f, -0.285f), new Vector3(0.05f, 0.3f, 0.01f), White);
        },
        BarrierBits = (Ice, Powder),
        Planter = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.2f, 0), new Vector3(1.7f, 0.4f, 1.7f), 0.06f, Color.FromBytes(176, 170, 164));
            b.AddBevelledBox(new Vector3(0, 0.42f, 0), new Vector3(1.72f, 0.08f, 1.72f), 0.04f, Powder);
        },
        PlanterLeaves = static b =>
        {
            // Each entry is x, z and a scale. The scale applies to radii, heights and the offsets
            // between tiers but not to the base at 0.46, the top of the snow. At scale 1 the tiers
            // start at 0.46, 0.72 and 0.96 and the tree ends at 1.22; unscaled offsets would pull
            // the smaller trees apart.
            foreach (var (x, z, s) in (ReadOnlySpan<(float, float, float)>)[(-0.42f, -0.4f, 0.9f), (0.44f, -0.36f, 0.75f), (-0.36f, 0.44f, 0.7f), (0.4f, 0.4f, 1f)])
            {
                b.AddCone(new Vector3(x, 0.46f, z), 0.34f * s, 0.5f * s, 7, Pine);
                b.AddCone(new Vector3(x, 0.46f + 0.26f * s, z), 0.26f * s, 0.42f * s, 7, Color.Lerp(Pine, Color.White, 0.1f));
                b.AddCone(new Vector3(x, 0.46f + 0.5f * s, z), 0.15f * s, 0.26f * s, 7, Powder);
            }
        },
        Bollard = static b =>
        {
            // A snowman.
            b.AddSphere(new Vector3(0, 0.22f, 0), 0.22f, 10, 6, Powder);
            b.AddSphere(new Vector3(0, 0.52f, 0), 0.16f, 10, 5, Powder);
            b.AddSphere(new Vector3(0, 0.73f, 0), 0.11f, 8, 5, Powder);
            // The nose points to the front; its base lies 0.01 inside the head, whose surface is
            // at z -0.11.
            b.AddCone(new Vector3(0, 0.72f, -0.1f), 0.025f, 0.12f, 6, Carrot, -Vector3.UnitZ);
            b.AddCylinder(new Vector3(0, 0.62f, 0), 0.12f, 0.05f, 10, Red);
            b.AddCylinder(new Vector3(0, 0.85f, 0), 0.09f, 0.1f, 8, Dark);
            b.AddCylinder(new Vector3(0, 0.8f, 0), 0.13f, 0.015f, 8, Dark);
            foreach (float y in (float[])[0.46f, 0.54f])
                b.AddSphere(new Vector3(0, y, -0.155f), 0.02f, 4, 2, Dark);
        },
        GatePosts = static b =>
        {
            // The inner faces are at 0.91, so the 1.8 wide boom has 0.01 of play at each end,
            // while the snow strip on the ground fills the gap exactly.
            foreach (float x in (float[])[-0.96f, 0.96f])
            {
                b.AddBevelledBox(new Vector3(x, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.42f), 0.03f, Dark);
                b.AddBevelledBox(new Vector3(x, 0.83f, 0), new Vector3(0.14f, 0.07f, 0.46f), 0.03f, Powder);
            }
            b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(1.82f, 0.01f, 0.38f), Powder);
        },
        GateArm = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.27f, 0), new Vector3(1.8f, 0.54f, 0.3f), 0.05f, Red);
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(-0.63f + 0.42f * i, 0.27f, 0), new Vector3(0.2f, 0.54f, 0.31f), White);
            b.AddBevelledBox(new Vector3(0, 0.57f, 0), new Vector3(1.78f, 0.06f, 0.32f), 0.03f, Powder);
        },
    };

    /// <summary>
    /// Must stay below the three looks: placed above them, the array would be filled before they
    /// are initialised.
    /// </summary>
    public static readonly ObstacleLook[] Looks = [Park, Beach, Snow];
}
