/*
 * Builds a demo scene in code and then keeps part of it moving. Register ties the scene's name to
 * Build, which places the ground, lot, boxes, cars, trees and coins through ShowcaseModels and
 * sets up two particle systems and an animated bollard. Build ends by adding a ShowcaseMotion and
 * handing it the two renderers, the lot's material, the coin transforms and the animator it
 * drives. From then on ShowcaseMotion.Update computes the flash, grey-out, blend and coin poses
 * from the running time, so they do not depend on the frame rate; the time of the next hop is
 * carried over between frames.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// A small developer scene that shows what the engine draws ("--scene showcase"): a lit lot with
/// shadows, boxes in different colours and turns, a flashing box, a box fading to grey, the
/// parking pattern blending to a plain surface, cars, trees, spinning coins and particles.
/// </summary>
public static class Showcase
{
    public const string NAME = "showcase";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        UiShowcase.AddTitle("Unpark");
        // Pitched 57° down from a height of 15.5, the view's centre meets the ground about 10
        // units ahead, near z = −0.4, so the lot sits in the middle of the picture.
        ShowcaseModels.CameraAndSun(new Vector3(0, 15.5f, -10.5f), new Vector3(57, 0, 0), 300).NearClipPlane = 0.3f;

        var grass = ShowcaseModels.Place("Ground", MeshBuilder.Plane(new Vector2(80, 80), Color.FromBytes(128, 196, 112)), new Vector3(0, 0.17f, 0));
        // Shadows fall on the lot's height. The layers are stacked 0.01 apart, ground 0.17, kerb
        // top 0.08 + 0.1 = 0.18 and lot 0.19, so that no two surfaces coincide and flicker.
        RenderSettings.ShadowPlaneHeight = 0.19f;
        grass.CastShadows = false;
        var kerb = ShowcaseModels.Place("Kerb", MeshBuilder.BevelledBox(new Vector3(9.2f, 0.2f, 9.2f), 0.06f, Color.FromBytes(226, 226, 220)), new Vector3(0, 0.08f, 0));
        kerb.CastShadows = false;

        // The lot: parking pattern (0) blending to a plain surface (1) and back.
        var lotMaterial = new Material(GameShaders.ParkingPattern, "Parking") { Color = Color.FromBytes(120, 128, 140) };
        lotMaterial.SetVector(Shader.PropertyToID("_Tiling"), new Vector4(2, 2, 0, 0));
        var lot = ShowcaseModels.Place("Lot", MeshBuilder.Plane(new Vector2(8.6f, 8.6f), Color.White), new Vector3(0, 0.19f, 0), material: lotMaterial);
        lot.CastShadows = false;

        var colors = new[] { Color.FromBytes(255, 112, 96), Color.FromBytes(64, 196, 190), Color.FromBytes(255, 206, 64), Color.FromBytes(150, 110, 230) };
        for (int i = 0; i < 4; i++)
        {
            var box = MeshBuilder.BevelledBox(new Vector3(1.1f, 1.1f, 1.1f), 0.12f, colors[i]);
            // A box 1.1 high centred at 0.74 has its underside at 0.74 − 0.55 = 0.19, on the lot;
            // a new size needs a new height. The row runs from x = −3.3 to 3.3.
            ShowcaseModels.Place($"Box {i}", box, new Vector3(-3.3f + 2.2f * i, 0.74f, 2.6f), yaw: 20 * i);
        }
        var flashing = ShowcaseModels.Place("Flashing box", MeshBuilder.BevelledBox(new Vector3(1.2f, 1.2f, 1.2f), 0.14f, Color.FromBytes(70, 150, 255)), new Vector3(-2.2f, 0.79f, -0.6f), yaw: 30);
        var greying = ShowcaseModels.Place("Greying box", MeshBuilder.BevelledBox(new Vector3(1.2f, 1.2f, 1.2f), 0.14f, Color.FromBytes(255, 90, 150)), new Vector3(2.2f, 0.79f, -0.6f), yaw: -15);

        ShowcaseModels.Place("Car red", ShowcaseModels.Car(Color.FromBytes(235, 70, 60)), new Vector3(-2.7f, 0.19f, -3f), yaw: 0);
        ShowcaseModels.Place("Car yellow", ShowcaseModels.Car(Color.FromBytes(255, 200, 40), 3f), new Vector3(0, 0.19f, -3f), yaw: 90);
        var blue = ShowcaseModels.Place("Car blue", ShowcaseModels.Car(Color.FromBytes(60, 140, 240)), new Vector3(2.7f, 0.19f, -3f), yaw: 180);

        var exhaust = new GameObject("Exhaust", blue.Transform).AddComponent<ParticleSystem>();
        // In the car's own space, so it follows the car's turn: a car 2 units long ends near z =
        // −1, which puts this just behind its tail.
        exhaust.Transform.LocalPosition = new Vector3(0.3f, 0.3f, -1.05f);
        exhaust.Transform.LocalEulerAngles = new Vector3(-20, 180, 0);
        exhaust.Looping = true; exhaust.Duration = 1; exhaust.RateOverTime = 14;
        exhaust.StartLifetime = new MinMax(0.6f, 1.0f); exhaust.StartSpeed = new MinMax(0.6f, 1.1f);
        exhaust.StartSize = new MinMax(0.18f, 0.3f); exhaust.EndSizeFactor = 2.4f;
        exhaust.StartColor = new Color(0.9f, 0.9f, 0.92f, 0.8f); exhaust.GravityModifier = -0.05f;
        exhaust.Play();

        var sparkle = new GameObject("Sparkle").AddComponent<ParticleSystem>();
        sparkle.Transform.Position = new Vector3(0, 1.6f, 0.9f);
        sparkle.Transform.EulerAngles = new Vector3(-90, 0, 0);
        sparkle.Looping = true; sparkle.Duration = 1.2f; sparkle.Bursts.Add(new ParticleBurst(0, 24));
        // The longest lifetime, 1.1, is shorter than the 1.2 loop, so one burst has died out
        // before the next.
        sparkle.StartLifetime = new MinMax(0.7f, 1.1f); sparkle.StartSpeed = new MinMax(2.5f, 4f); sparkle.ShapeAngle = 35;
        sparkle.StartSize = new MinMax(0.12f, 0.22f); sparkle.EndSizeFactor = 0.3f; sparkle.GravityModifier = 0.7f;
        sparkle.StartColor = Color.FromBytes(255, 230, 90); sparkle.StartColor2 = Color.FromBytes(255, 140, 60);
        sparkle.Play();

        var trees = new[] { Color.FromBytes(70, 170, 90), Color.FromBytes(90, 185, 80), Color.FromBytes(60, 150, 100) };
        var treeMeshes = new[] { ShowcaseModels.Tree(trees[0]), ShowcaseModels.Tree(trees[1]), ShowcaseModels.Tree(trees[2]) };
        var spots = new Vector2[] { new(-6, 5), new(-6.4f, 1), new(-5.8f, -3.5f), new(6, 5.5f), new(6.3f, 1.5f), new(5.9f, -2.8f), new(-3, 7), new(2.5f, 7.2f), new(-6.5f, 8.5f), new(6.8f, 9) };
        // Ten trees share three meshes, and the growing yaw hides the repeats. The 3 in the index
        // must match the number of meshes; a spot's Y is world z.
        for (int i = 0; i < spots.Length; i++)
            ShowcaseModels.Place($"Tree {i}", treeMeshes[i % 3], new Vector3(spots[i].X, 0.17f, spots[i].Y), yaw: 37 * i);

        var coin = ShowcaseModels.Coin();
        var coins = new Transform[5];
        for (int i = 0; i < coins.Length; i++)
            coins[i] = ShowcaseModels.Place($"Coin {i}", coin, new Vector3(-2.4f + 1.2f * i, 1.2f, 0.9f)).Transform;

        // A bollard that hops on a trigger, through an animator.
        var bollard = new GameObject("Bollard");
        bollard.Transform.Position = new Vector3(0, 0.19f, -0.6f);
        // The child's name must stay "Body", the target of the hop's curves. They move it relative
        // to the bollard's root, so the keys start from zero wherever the root stands. The white
        // band's radius is slightly larger, or the orange cylinder would hide it.
        ShowcaseModels.Place("Body", new MeshBuilder()
            .AddCylinder(new Vector3(0, 0.4f, 0), 0.22f, 0.8f, 10, Color.FromBytes(255, 150, 40))
            .AddCylinder(new Vector3(0, 0.55f, 0), 0.235f, 0.14f, 10, Color.White).ToMesh("Bollard"), Vector3.Zero, parent: bollard.Transform);
        // The half turn maps the ten-sided body onto itself, so the jump from 180° back to 0° does
        // not show.
        var hop = new AnimationClip("Hop",
            new AnimationCurve("Body", AnimatedProperty.LocalPosition,
                new Keyframe(0, Vector3.Zero, KeyInterpolation.Smooth), new Keyframe(0.25f, new Vector3(0, 0.8f, 0), KeyInterpolation.Smooth), new Keyframe(0.5f, Vector3.Zero)),
            new AnimationCurve("Body", AnimatedProperty.LocalEulerAngles,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 180, 0))));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Hop", hop);
        // The trigger's name must match the string hashed into ShowcaseMotion.HopTrigger.
        controller.AddTransition(null, "Hop", "Hop");
        var animator = bollard.AddComponent<Animator>();
        animator.Controller = controller;

        var motion = new GameObject("Showcase motion").AddComponent<ShowcaseMotion>();
        motion.flashing = flashing;
        motion.greying = greying;
        motion.lot = lotMaterial;
        motion.coins = coins;
        motion.bollard = animator;
    }
}

/// <summary>Drives the showcase's effects: flash, grey-out, pattern blend, spinning coins, a hopping bollard.</summary>
public sealed class ShowcaseMotion : Behaviour
{
    static readonly int Albedo = Shader.PropertyToID("_Albedo");
    static readonly int Grey = Shader.PropertyToID("_GrayscaleIntensity");
    static readonly int Blend = Shader.PropertyToID("_BlendCoef");
    static readonly int HopTrigger = Animator.StringToHash("Hop");

    /// <summary>
    /// Reused for both boxes every frame, so it is cleared before each use; otherwise the flash
    /// colour would also be in the greying box's values.
    /// </summary>
    readonly MaterialPropertyBlock block = new();
    public MeshRenderer? flashing, greying;
    public Material? lot;
    public Transform[] coins = [];
    public Animator? bollard;
    float nextHop = 0.3f;

    protected override void Update()
    {
        // The sine below has a period of one second and its negative half is cut to 0: the flash
        // peaks at 0.4 when t = 0.25, is back to 0 at 0.5 and stays dark until 1.
        float t = Time.TimeSinceStart;
        // Flash: the added colour rises and falls twice a second.
        float flash = 0.4f * MathF.Pow(MathF.Max(0, MathF.Sin(t * MathF.PI * 2f)), 2);
        block.Clear();
        block.SetColor(Albedo, new Color(flash, flash, flash, flash));
        flashing?.SetPropertyBlock(block);

        block.Clear();
        // Runs from 0 at t = 0 to 1 at about 2.4 s and back.
        block.SetFloat(Grey, 0.5f - 0.5f * MathF.Cos(t * 1.3f));
        greying?.SetPropertyBlock(block);

        // The wave spans −0.25 to 1.25, so clamping holds each look for a while, nearly 2 s of a 7
        // s cycle, before blending to the other.
        lot?.SetFloat(Blend, Mathf.Clamp01(0.5f - 0.75f * MathF.Cos(t * 0.9f)));

        for (int i = 0; i < coins.Length; i++)
        {
            var c = coins[i];
            c.LocalEulerAngles = new Vector3(0, t * 140f + i * 40f, 0);
            var p = c.LocalPosition;
            // Replaces the height given in Build with 1.13 to 1.37; adding i shifts each coin's
            // phase, so the row moves as a wave.
            c.LocalPosition = new Vector3(p.X, 1.25f + 0.12f * MathF.Sin(t * 3f + i), p.Z);
        }

        // Counted from the current time, so a long stall delays a hop instead of queuing several.
        // The 1.5 s interval must stay above the clip's 0.5 s for the hop to finish.
        if (t >= nextHop && bollard is not null) { bollard.SetTrigger(HopTrigger); nextHop = t + 1.5f; }
    }
}
