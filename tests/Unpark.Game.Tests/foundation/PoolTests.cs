/*
 * Exercises the object pools made through the static PoolManager, on a headless host that needs no
 * window. xUnit builds a new instance of the class for each test, so the constructor sets up the
 * log, host, manager and two templates, and Dispose tears them down. Because the manager, the log
 * and the random generator are class-wide state, tests must leave through Dispose before the next
 * one starts. Tests tell which template made an instance by the first word of its name.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Foundation;

public sealed class PoolTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryLogSink log = new();
    readonly Template box, ball;

    public PoolTests()
    {
        // The sink is added before the host exists, so that lines logged while the host starts are
        // collected too. The manager component is created before a test calls AddPool.
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        host = new HeadlessHost();
        new GameObject("Pool Manager").AddComponent<PoolManager>();
        // A template is a factory. Assertions look at the name of the object it makes, "Box", and
        // not at the template's own name, "box".
        box = new Template("box", static () => new GameObject("Box"));
        ball = new Template("ball", static () => new GameObject("Ball"));
    }

    public void Dispose()
    {
        // The sink stays attached until the host is gone, so lines logged during its disposal
        // still reach it; the class-wide state is reset last.
        host.Dispose();
        Log.RemoveSink(log);
        Runtime.Reset();
    }

    [Fact]
    public void A_growing_pool_hands_out_its_instances_then_makes_more_and_takes_all_back()
    {
        var pool = PoolManager.AddPool(new PoolSettings("boxes", box, 5, true, null));
        var handed = new List<GameObject>();
        for (int i = 0; i < 5; i++) handed.Add(pool.GetPooledObject(true)!);

        var sixth = pool.GetPooledObject(true)!;

        Assert.Equal(5, handed.Distinct().Count());
        Assert.All(handed, go => Assert.Matches("^Box [1-5]$", go.Name));
        // The suffix tells the two origins apart: prepared instances are "Box 1" to "Box 5", while
        // one made on demand carries an "e" before its running number.
        Assert.Equal("Box e6", sixth.Name);
        Assert.Equal(6, PoolManager.SpawnedObjectsAmount);
        Assert.DoesNotContain(sixth, handed);

        pool.ReturnToPoolEverything(false);

        Assert.All(handed.Append(sixth), go => Assert.False(go.ActiveSelf));
        var again = new HashSet<GameObject>();
        // Six different instances with the total still at six show that the extra one joined the
        // pool and is reused.
        for (int i = 0; i < 6; i++) again.Add(pool.GetPooledObject(true)!);
        Assert.Equal(6, again.Count);
        Assert.Equal(6, PoolManager.SpawnedObjectsAmount);
    }

    [Fact]
    public void A_pool_that_may_not_grow_hands_out_nothing_when_all_are_out()
    {
        var pool = PoolManager.AddPool(new PoolSettings("boxes", box, 3, false, null));
        for (int i = 0; i < 3; i++) Assert.NotNull(pool.GetPooledObject(true));

        Assert.Null(pool.GetPooledObject(true));
    }

    [Fact]
    public void Adding_a_pool_under_a_taken_name_reports_it_and_shares_the_first_pool()
    {
        var first = PoolManager.AddPool(new PoolSettings("Movable_1x2", box, 5, true, null));
        var second = PoolManager.AddPool(new PoolSettings("Movable_1x2", ball, 5, true, null));

        Assert.Same(first, second);
        // Five and not ten: the rejected settings created no instances.
        Assert.Equal(5, PoolManager.SpawnedObjectsAmount);
        Assert.Equal("Box", second.GetPooledObject(true)!.Name.Split(' ')[0]);
        var error = Assert.Single(log.Lines, e => e.Level == LogLevel.Error);
        Assert.Equal("[Pool manager] Adding a new pool failed. Name \"Movable_1x2\" already exists.", error.Message);
    }

    [Fact]
    public void A_pool_without_template_reports_it_on_every_request_and_hands_out_nothing()
    {
        // The cast selects the constructor for a single template, since another one takes a list
        // of weighted templates.
        var pool = PoolManager.AddPool(new PoolSettings("empty", (Template?)null, 5, true, null));

        Assert.Null(pool.GetPooledObject(true));

        var errors = log.Lines.Where(e => e.Level == LogLevel.Error).ToList();
        // One AddPool and one request together leave two error lines.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("[PoolManager] ", e.Message));
        Assert.All(errors, e => Assert.Contains("\"empty\"", e.Message));
    }

    /// <summary>
    /// The running weights are 30 and 100. A draw of 30 still reaches the first sum and gives Box,
    /// 31 passes it and gives Ball, and 100 is the highest draw.
    /// </summary>
    [Theory]
    [InlineData(30, "Box")]
    [InlineData(31, "Ball")]
    [InlineData(100, "Ball")]
    public void A_multi_pool_picks_the_template_whose_running_weight_first_reaches_the_draw(int draw, string expected)
    {
        var pool = PoolManager.AddPool(new PoolSettings("mixed", [new MultiPoolTemplate(box, 30), new MultiPoolTemplate(ball, 70)], 2, true, null));

        int seed = SeedDrawing(draw);
        // SeedDrawing has already used up the draw it looked for, so the generator is seeded again
        // to make it the pool's next one.
        Engine.Random.InitState(seed);
        var go = pool.GetPooledObject(true)!;

        Assert.Equal(expected, go.Name.Split(' ')[0]);
    }

    [Fact]
    public void Weights_that_do_not_reach_the_draw_report_it_and_take_the_first_template()
    {
        // The weights sum to 20, so a draw of 50 matches neither. Ball stands first here, which
        // makes the fallback visible.
        var pool = PoolManager.AddPool(new PoolSettings("short", [new MultiPoolTemplate(ball, 10), new MultiPoolTemplate(box, 10)], 1, true, null));

        Engine.Random.InitState(SeedDrawing(50));
        var go = pool.GetPooledObject(true)!;

        Assert.Equal("Ball", go.Name.Split(' ')[0]);
        var error = Assert.Single(log.Lines, e => e.Level == LogLevel.Error);
        Assert.Equal("[Pool Manager] Random value(50) is out of weights sum range at pool: \"short\"", error.Message);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_is_free_only_by_the_hierarchy_test()
    {
        var parent = new GameObject("Container");
        var pool = PoolManager.AddPool(new PoolSettings("held", box, 1, false, parent.Transform));
        var only = pool.GetPooledObject(true)!;
        // Switching off the parent leaves the instance's own active flag set. With one instance
        // and no growth, the plain request has nothing else to give.
        parent.SetActive(false);

        Assert.Null(pool.GetPooledObject(true));
        Assert.Same(only, pool.GetHierarchyPooledObject(true));
    }

    [Fact]
    public void Handed_out_instances_are_placed_as_asked_and_a_destroyed_pool_is_forgotten()
    {
        var pool = PoolManager.AddPool(new PoolSettings("placed", box, 1, true, null));
        var settings = new PooledObjectSettings(true).SetPosition(new(1, 2, 3)).SetLocalScale(0.5f).SetEulerRotation(new(0, 90, 0));

        var go = pool.GetPooledObject(settings)!;

        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(0.5f), go.Transform.LocalScale);
        Assert.Equal(90, go.Transform.EulerAngles.Y, 3);

        PoolManager.DestroyPool(pool);
        // One frame runs before the checks, which leaves time for a destroy that takes effect at
        // the end of a frame.
        host.Step();

        Assert.False(PoolManager.PoolExists("placed"));
        Assert.True(go.IsDestroyed);
    }

    /// <summary>A seed whose first draw of 1..100 is <paramref name="draw"/>.</summary>
    static int SeedDrawing(int draw)
    {
        // The draw must lie in 1..100, as the loop ends only on a hit; Range leaves out its upper
        // bound of 101. Seeding inside the loop makes each comparison use a seed's first draw.
        for (int seed = 0; ; seed++)
        {
            Engine.Random.InitState(seed);
            if (Engine.Random.Range(1, 101) == draw) return seed;
        }
    }
}
