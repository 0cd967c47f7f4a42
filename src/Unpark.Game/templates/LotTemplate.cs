using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The default scenery: ground, parking strips, kerbs, the four exit roads with their triggers and
/// end points, and blocks of trees and houses beyond the roads. Every piece is laid out for a level
/// by <see cref="EnvironmentController"/>.
/// </summary>
public static class LotTemplate
{
    public const string Name = "Environment/Default";

    /// <summary>Half a road's width beyond the lot's edge: the lane cars turn onto (the turn's radius).</summary>
    const float Lane = 2.5f;
    /// <summary>How far beyond the lot the end points lie: well off screen for every lot size.</summary>
    const float Far = 45f;

    static readonly Color Grass = Color.FromBytes(132, 200, 110);
    static readonly Color Asphalt = Color.FromBytes(86, 90, 102);
    static readonly Color Dash = Color.FromBytes(240, 240, 232);
    static readonly Color Kerb = Color.FromBytes(232, 232, 226);

    public static Template Register() => Engine.Templates.Register(Name, Build);

    static GameObject Build()
    {
        var root = new GameObject("Environment");
        var env = root.AddComponent<EnvironmentController>();

        var ground = Place("Ground", MeshBuilder.Plane(new Vector2(200, 200), Grass), new Vector3(7, -0.03f, 7), root.Transform);
        ground.CastShadows = false;

        var pattern = new Material(Shader.ParkingPattern, "Parking pattern") { Color = Color.FromBytes(92, 98, 112) };
        env.parkingPatternMaterial = pattern;
        // On lots of nine rows or fewer the top and bottom strips overlap: the top one lies a hair higher.
        env.bottomParking = Place("Bottom parking", UnitStrip(0), Vector3.Zero, root.Transform, pattern, yaw: 180).Transform;
        env.middleParking = Place("Middle parking", UnitStrip(0), Vector3.Zero, root.Transform, pattern).Transform;
        env.topParking = Place("Top parking", UnitStrip(0.004f), Vector3.Zero, root.Transform, pattern).Transform;

        var kerb = MeshBuilder.BevelledBox(new Vector3(1, 0.12f, 0.18f), 0.03f, Kerb);
        env.leftBorder = Place("Left border", kerb, new Vector3(-0.16f, 0, 0), root.Transform, yaw: 90).Transform;
        // The layout moves each kerb along its edge only; across the edge it rides on a piece that follows the lot's size.
        var rightBorderHolder = new GameObject("Right border holder", root.Transform);
        var topBorderHolder = new GameObject("Top border holder", root.Transform);
        // The bottom kerb hangs under a turned pivot, so its centre along the edge is its local z.
        var bottomPivot = new GameObject("Bottom border pivot", root.Transform);
        bottomPivot.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        env.bottomBorder = Place("Bottom border", kerb, new Vector3(0.16f, 0, 0), bottomPivot.Transform, yaw: -90).Transform;

        // Roads: each pivot sits at a corner of the lot; its trigger starts just past the edge.
        env.topRoad = Road("Top road", root.Transform, new Vector3(22.25f, 0, 2.14f), new Vector3(50, 1, 4.72f), new Vector3(Far, 0, Lane - 0.25f), alongX: true);
        env.topRoadEndPoint = env.topRoad.Find("End point")!;
        env.rightRoad = Road("Right road", root.Transform, new Vector3(2.14f, 0, -23.75f), new Vector3(4.72f, 1, 47), new Vector3(Lane - 0.25f, 0, -Far), alongX: false);
        env.rightRoadEndPoint = env.rightRoad.Find("End point")!;
        env.bottomRoad = Road("Bottom road", root.Transform, new Vector3(-23.5f, 0, -2.14f), new Vector3(47, 1, 4.72f), new Vector3(-Far, 0, -(Lane - 0.25f)), alongX: true);
        env.bottomRoadEndPoint = env.bottomRoad.Find("End point")!;
        rightBorderHolder.Transform.SetParent(env.bottomRoad, worldPositionStays: false);
        env.rightBorder = Place("Right border", kerb, new Vector3(-0.09f, 0, 0.25f), rightBorderHolder.Transform, yaw: 90).Transform;

        env.leftEnvironment = Block("Left scenery", root.Transform, new Vector3(-6, 0, 0), new Vector2(-10, -15), new Vector2(-0.5f, 45), 11);
        var leftRoad = Road("Left road", env.leftEnvironment, new Vector3(3.61f, 0, 22), new Vector3(4.72f, 1, 50), Vector3.Zero, alongX: false);
        env.leftOutRoadEndPoint = leftRoad.Find("End point")!;
        env.leftOutRoadEndPoint.Position = new Vector3(-Lane, 0, Far);
        // Blocks are placed by the layout; their props keep clear of the roads.
        env.topEnvironment = Block("Top scenery", root.Transform, Vector3.Zero, new Vector2(-20, 1), new Vector2(40, 10), 23);
        topBorderHolder.Transform.SetParent(env.topEnvironment, worldPositionStays: false);
        env.topBorder = Place("Top border", kerb, new Vector3(0, 0, -4.84f), topBorderHolder.Transform).Transform;
        env.rightEnvironment = Block("Right scenery", root.Transform, Vector3.Zero, new Vector2(1, -45), new Vector2(10, 10), 37);
        env.bottomEnvironment = Block("Bottom scenery", root.Transform, Vector3.Zero, new Vector2(-45, -10), new Vector2(15, -1), 51);
        return root;
    }

    /// <summary>A one-unit square from its pivot towards +x and +z, so that scaling stretches it from a corner.</summary>
    static Mesh UnitStrip(float height) => new MeshBuilder().AddPlane(new Vector3(0.5f, height, 0.5f), Vector2.One, Color.White).ToMesh("Parking strip");

    static Transform Road(string name, Transform parent, Vector3 triggerCentre, Vector3 triggerSize, Vector3 endPoint, bool alongX)
    {
        var road = new GameObject(name, parent);
        var trigger = road.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = triggerCentre with { Y = 0.5f };
        trigger.Size = triggerSize;
        var surface = new MeshBuilder();
        surface.AddPlane(triggerCentre with { Y = -0.01f }, alongX ? new Vector2(triggerSize.X, 5.4f) : new Vector2(5.4f, triggerSize.Z), Asphalt);
        float length = alongX ? triggerSize.X : triggerSize.Z;
        for (float d = -length * 0.5f + 0.5f; d < length * 0.5f; d += 1.6f)
        {
            var at = triggerCentre + (alongX ? new Vector3(d, 0, 0) : new Vector3(0, 0, d));
            surface.AddPlane(at with { Y = 0 }, alongX ? new Vector2(0.8f, 0.12f) : new Vector2(0.12f, 0.8f), Dash);
        }
        var r = Place("Surface", surface.ToMesh(name), Vector3.Zero, road.Transform);
        r.CastShadows = false;
        var end = new GameObject("End point", road.Transform);
        end.Transform.LocalPosition = endPoint;
        return road.Transform;
    }

    /// <summary>Trees and small houses scattered over the rectangle min–max (local x, z) of a block beyond a road, the same every run.</summary>
    static Transform Block(string name, Transform parent, Vector3 position, Vector2 min, Vector2 max, int seed)
    {
        float width = max.X - min.X, depth = max.Y - min.Y;
        var block = new GameObject(name, parent);
        block.Transform.Position = position;
        var rng = new System.Random(seed);
        var b = new MeshBuilder();
        for (int i = 0; i < (int)(width * depth / 7); i++)
        {
            var at = new Vector3(min.X + (float)rng.NextDouble() * width, 0, min.Y + (float)rng.NextDouble() * depth);
            if (rng.Next(3) == 0)
            {
                var roof = Color.FromBytes((byte)(200 + rng.Next(50)), (byte)(90 + rng.Next(60)), (byte)(80 + rng.Next(40)));
                float h = 0.9f + (float)rng.NextDouble() * 0.8f;
                b.AddBox(at + new Vector3(0, h * 0.5f, 0), new Vector3(1.6f, h, 1.4f), Color.FromBytes(246, 238, 220));
                b.AddCone(at + new Vector3(0, h, 0), 1.2f, 0.8f, 4, roof);
            }
            else
            {
                var leaves = Color.FromBytes((byte)(60 + rng.Next(40)), (byte)(150 + rng.Next(60)), (byte)(70 + rng.Next(40)));
                b.AddCylinder(at + new Vector3(0, 0.3f, 0), 0.1f, 0.6f, 6, Color.FromBytes(130, 90, 60));
                b.AddCone(at + new Vector3(0, 0.5f, 0), 0.6f, 1.1f, 7, leaves);
            }
        }
        Place("Props", b.ToMesh(name), Vector3.Zero, block.Transform);
        return block.Transform;
    }

    static readonly Material Lit = new(Shader.Lit, "Lit");

    static MeshRenderer Place(string name, Mesh mesh, Vector3 localPosition, Transform parent, Material? material = null, float yaw = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? Lit;
        return r;
    }
}
