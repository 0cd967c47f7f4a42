/*
 * Build lays out the static surroundings first, then places the cars and coins and hands their
 * renderers and transforms to one BenchMotion component. From then on its Update does the
 * per-frame work: it writes property overrides for the cars and moves the coins. Positions share
 * one frame: the lot covers x 0 to 10 and z 0 to 16, so kerbs, trees, houses, cars and coins must
 * move with it if it is resized.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// A busy scene for the renderer benchmark ("renderbench"): a lot of 40 cars (one merged mesh
/// each, with flash and grey overrides changing every frame), about 20 scenery pieces and 70
/// spinning, falling coins, seen through a game-like camera.
/// </summary>
public static class RenderBench
{
    public const string NAME = "renderbench";
    public const int CARS = 40, COINS = 70;

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        ShowcaseModels.CameraAndSun(new Vector3(5, 21, -6.5f), new Vector3(60, 0, 0), 200);

        // Slightly below the lot's plane at y 0, so the two surfaces do not coincide and flicker.
        var grass = ShowcaseModels.Place("Ground", MeshBuilder.Plane(new Vector2(120, 120), Color.FromBytes(128, 196, 112)), new Vector3(5, -0.02f, 8));
        grass.CastShadows = false;
        var lotMaterial = new Material(GameShaders.ParkingPattern, "Parking") { Color = Color.FromBytes(120, 128, 140) };
        // The factors follow the lot's size, 10 / 3 and 16 / 2, and need changing with it.
        lotMaterial.SetVector(Shader.PropertyToID("_Tiling"), new Vector4(10f / 3f, 8, 0, 0));
        var lot = ShowcaseModels.Place("Lot", MeshBuilder.Plane(new Vector2(10, 16), Color.White), new Vector3(5, 0, 8), material: lotMaterial);
        lot.CastShadows = false;
        var kerbMesh = MeshBuilder.BevelledBox(new Vector3(10.6f, 0.25f, 0.3f), 0.05f, Color.FromBytes(226, 226, 220));
        var kerbSide = MeshBuilder.BevelledBox(new Vector3(0.3f, 0.25f, 16.6f), 0.05f, Color.FromBytes(226, 226, 220));
        // Kerbs are 0.3 thick, so centres 0.15 outside the lot put their inner faces on its edges;
        // the extra 0.6 of length closes the corners.
        ShowcaseModels.Place("Kerb S", kerbMesh, new Vector3(5, 0.1f, -0.15f));
        ShowcaseModels.Place("Kerb N", kerbMesh, new Vector3(5, 0.1f, 16.15f));
        ShowcaseModels.Place("Kerb W", kerbSide, new Vector3(-0.15f, 0.1f, 8));
        ShowcaseModels.Place("Kerb E", kerbSide, new Vector3(10.15f, 0.1f, 8));

        var tree = ShowcaseModels.Tree(Color.FromBytes(70, 170, 90));
        var house = MeshBuilder.BevelledBox(new Vector3(2.2f, 2.5f, 2.2f), 0.1f, Color.FromBytes(240, 220, 190));
        for (int i = 0; i < 8; i++)
        {
            ShowcaseModels.Place($"Tree W{i}", tree, new Vector3(-2f, 0, 1 + i * 2f), yaw: i * 40);
            ShowcaseModels.Place($"Tree E{i}", tree, new Vector3(12f, 0, 1 + i * 2f), yaw: i * 50);
        }
        for (int i = 0; i < 4; i++) ShowcaseModels.Place($"House {i}", house, new Vector3(-0.5f + i * 3.7f, 1.25f, 19.5f), yaw: i * 8);

        var palette = new[]
        {
            Color.FromBytes(235, 70, 60), Color.FromBytes(255, 200, 40), Color.FromBytes(60, 140, 240),
            Color.FromBytes(64, 196, 150), Color.FromBytes(150, 110, 230), Color.FromBytes(255, 130, 60),
        };
        // One mesh per paint and length, shared between cars; what differs from car to car goes
        // through property blocks instead.
        var shortCars = palette.Select(c => ShowcaseModels.Car(c, 1.9f)).ToArray();
        var longCars = palette.Select(c => ShowcaseModels.Car(c, 2.9f)).ToArray();
        var carRenderers = new MeshRenderer[CARS];
        for (int i = 0; i < CARS; i++)
        {
            // Five columns, two units apart: car 39 gets column 4, row 7 and stands at (9, 0, 15),
            // the last place inside the lot.
            int col = i % 5, row = i / 5;
            // True for each third index, since 7 leaves remainder 1 when divided by 3: cars 0, 3,
            // 6 and so on.
            bool isLong = (i * 7) % 3 == 0;
            var mesh = isLong ? longCars[i % palette.Length] : shortCars[i % palette.Length];
            carRenderers[i] = ShowcaseModels.Place($"Car {i}", mesh, new Vector3(1 + col * 2f, 0, 1 + row * 2f), yaw: (i % 4) * 90);
        }

        var coin = ShowcaseModels.Coin();
        var coins = new Transform[COINS];
        // The fixed seed gives the coins the same starting places on each run, which keeps runs
        // comparable.
        var rnd = new System.Random(7);
        for (int i = 0; i < COINS; i++)
            coins[i] = ShowcaseModels.Place($"Coin {i}", coin, new Vector3((float)rnd.NextDouble() * 10, 1 + (float)rnd.NextDouble() * 8, (float)rnd.NextDouble() * 16)).Transform;

        var motion = new GameObject("Bench motion").AddComponent<BenchMotion>();
        motion.carRenderers = carRenderers;
        motion.coins = coins;
    }

    sealed class BenchMotion : Behaviour
    {
        static readonly int Albedo = Shader.PropertyToID("_Albedo");
        static readonly int Grey = Shader.PropertyToID("_GrayscaleIntensity");
        readonly MaterialPropertyBlock block = new();
        public MeshRenderer[] carRenderers = [];
        public Transform[] coins = [];

        protected override void Update()
        {
            float t = Time.TimeSinceStart;
            for (int i = 0; i < carRenderers.Length; i++)
            {
                float f = 0.2f + 0.2f * MathF.Sin(t * 4 + i);
                // Swings between 0 and 0.4; adding the index to the phase keeps neighbouring cars
                // out of step.
                block.SetColor(Albedo, new Color(f, f, f, f));
                // The block is reused for all cars, so the others need an explicit 0 or they would
                // keep the previous car's grey.
                block.SetFloat(Grey, i % 3 == 0 ? 0.5f + 0.5f * MathF.Sin(t + i) : 0f);
                carRenderers[i].SetPropertyBlock(block);
            }
            for (int i = 0; i < coins.Length; i++)
            {
                var c = coins[i];
                var p = c.LocalPosition;
                float y = p.Y - Time.DeltaTime * 3f;
                // A coin falling below 0.4 restarts at 9, so at 3 units a second one round takes
                // about 2.9 seconds and the number of coins stays constant.
                c.LocalPosition = new Vector3(p.X, y < 0.4f ? 9f : y, p.Z);
                c.LocalEulerAngles = new Vector3(0, t * 200 + i * 13, 0);
            }
        }
    }
}
