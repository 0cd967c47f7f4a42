/*
 * Measures the physics step in a crowded scene and demands that it allocate nothing on the calling
 * thread once warmed up. The test builds its colliders with the helpers of PhysicsScene, then
 * moves the cars itself and calls PhysicsWorld.Step directly, which keeps the host's frame work
 * out of the numbers. Run is called twice, first to warm up and then to be measured.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Unpark.Engine.Tests.PhysicsTests;

/// <summary>Counts contact and trigger entries without allocating.</summary>
public sealed class EntryCounter : Behaviour
{
    /// <summary>
    /// Static, so the counters on cars, obstacles and coins add to one total that the test can
    /// reset between its two runs.
    /// </summary>
    public static int Entries { get; set; }
    protected internal override void OnCollisionEnter(Collision collision) => Entries++;
    protected internal override void OnTriggerEnter(Collider other) => Entries++;
}

public sealed class BusyLotTests(ITestOutputHelper output) : PhysicsScene
{
    [Fact]
    public void A_busy_lot_steps_without_allocating()
    {
        // A lot like the largest level's: floor, 40 obstacles, 40 cars driving back and forth
        // into them, 70 coins falling and bouncing, a road trigger.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), tag: "Floor", report: false);
        Box("road", new Vector3(0, 0.5f, 21), new Vector3(60, 1, 2), trigger: true, report: false);
        var cars = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            float x = -20 + i, z = (i % 2) * 4 - 2;
            Box($"obstacle{i}", new Vector3(x, 0.5f, z + 2.5f), new Vector3(0.8f, 1, 0.8f), layer: 9, report: false).GameObject.AddComponent<EntryCounter>();
            cars.Add(Box($"car{i}", new Vector3(x, 0.5f, z), new Vector3(0.8f, 0.8f, 1.8f), layer: 8, body: BodyKind.Kinematic, report: false).Transform);
            cars[^1].GameObject.AddComponent<EntryCounter>();
        }
        for (int i = 0; i < 70; i++)
        {
            var coin = Sphere($"coin{i}", new Vector3(-17 + i * 0.5f, 3 + (i % 7), (i % 5) - 2), 0.15f, body: BodyKind.Dynamic, report: false);
            var body = coin.GetComponent<Rigidbody>()!;
            body.UseGravity = true;
            body.Restitution = 0.5f;
            coin.GameObject.AddComponent<EntryCounter>();
        }
        // Coins keep the default layer 0 too, so cars pass through them; coins still meet the
        // obstacles on layer 9.
        Physics.IgnoreLayerCollision(8, 0); // cars stand on the floor without touching reports

        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                // 25 steps out and 25 back at 0.1 cover 2.5 units. The gap to the obstacle is 2.5
                // - 0.9 - 0.4 = 1.2, so each cycle enters the overlap afresh and leaves it again.
                // Both runs are whole cycles of 50 steps and end where they began.
                var move = new Vector3(0, 0, (s / 25 % 2 == 0 ? 1 : -1) * 0.1f);
                foreach (var car in cars) car.Position += move;
                PhysicsWorld.Step(0.02f);
            }
        }

        Run(300); // pools and sets grow to size, the code gets compiled
        EntryCounter.Entries = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        Run(500);
        var elapsed = Stopwatch.GetElapsedTime(started);
        // Taken before the asserts and the output text, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(EntryCounter.Entries > 0, "the lot should keep reporting contacts");
        Assert.Equal(0, allocated);
        output.WriteLine($"{PhysicsWorld.Colliders.Count} colliders: {elapsed.TotalMilliseconds / 500:F3} ms a step, {EntryCounter.Entries} entries in 500 steps");
    }
}
