using Unpark.Engine;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Presentation;

/// <summary>
/// The meshes made once and shared (the start-up worker makes them ahead of the game scene): a
/// scenery's blocks and the obstacles are drawn with exactly those, each look with its own, and
/// they are what a fresh build would make.
/// </summary>
public class PreparedMeshesTests
{
    public static TheoryData<string> Sceneries() => [.. LotTemplate.Looks.Select(l => l.Skin)];

    static List<Mesh> BlockMeshes(GameObject scenery, string block)
    {
        var found = scenery.Transform.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Name == block).ToList();
        Assert.Single(found);
        return [.. found[0].GetComponentsInChildren<MeshFilter>().Where(f => f.GameObject.Name == "Props").Select(f => f.SharedMesh!)];
    }

    static void AssertSameShape(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.Indices, actual.Indices);
    }

    [Theory]
    [MemberData(nameof(Sceneries))]
    public void Every_copy_of_a_scenery_draws_its_looks_block_meshes_which_are_what_a_fresh_build_makes(string skin)
    {
        var look = LotTemplate.Looks.Single(l => l.Skin == skin);
        using var host = new TemplateHost(() => LotTemplate.Register());
        var first = host.Build(LotTemplate.SceneryName(skin));
        var second = host.Build(LotTemplate.SceneryName(skin));

        foreach (var plan in LotTemplate.Blocks)
        {
            var shared = LotTemplate.MeshesOf(look, plan);
            var fresh = LotTemplate.BuildBlockMeshes(look, plan);
            Assert.Equal(fresh.Pieces.Length, shared.Pieces.Length);
            for (int i = 0; i < fresh.Pieces.Length; i++) AssertSameShape(fresh.Pieces[i], shared.Pieces[i]);
            Assert.Equal(fresh.FreeParking, shared.FreeParking);
            Assert.Equal(shared.Pieces, BlockMeshes(first, plan.Name));
            Assert.Equal(shared.Pieces, BlockMeshes(second, plan.Name));
        }
        // The top block's car park point lies where its meshes draw the car park.
        var env = first.GetComponent<EnvironmentController>()!;
        Assert.Equal(LotTemplate.MeshesOf(look, LotTemplate.Blocks[0]).FreeParking, env.topFreeParking.LocalPosition);
    }

    [Fact]
    public void Each_look_has_block_meshes_of_its_own()
    {
        var looks = LotTemplate.Looks;
        foreach (var plan in LotTemplate.Blocks)
            for (int a = 0; a < looks.Length; a++)
                for (int b = a + 1; b < looks.Length; b++)
                {
                    var one = LotTemplate.MeshesOf(looks[a], plan).Pieces;
                    var other = LotTemplate.MeshesOf(looks[b], plan).Pieces;
                    Assert.Empty(one.Intersect(other));
                    Assert.NotEqual(one.SelectMany(m => m.Colors), other.SelectMany(m => m.Colors));
                }
    }

    [Fact]
    public void Threads_asking_for_a_looks_block_meshes_at_once_all_get_the_same_ones()
    {
        // A look of its own, so that no earlier test has made its meshes: the start-up worker and
        // the game scene may ask at the same moment, and must end up drawing the same meshes.
        var look = new SceneryLook();
        var plan = LotTemplate.Blocks[0];
        var made = new LotTemplate.BlockMeshes?[8];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var start = new Barrier(made.Length);
        var threads = Enumerable.Range(0, made.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try { made[i] = LotTemplate.MeshesOf(look, plan); }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
        Assert.All(made, m => Assert.Same(made[0], m));
    }

    [Theory]
    [MemberData(nameof(SkinTemplateTests.EnvironmentSkinsAndTypes), MemberType = typeof(SkinTemplateTests))]
    public void An_obstacle_is_drawn_only_with_meshes_made_ahead_of_the_scene(string skin, string type)
    {
        var prepared = ObstacleTemplates.PrepareMeshes();
        using var host = new TemplateHost(ElementTemplates.Register);
        var obstacle = host.Build(ObstacleTemplates.TemplateName(skin, type));
        var filters = obstacle.Transform.GetComponentsInChildren<MeshFilter>(includeInactive: true);
        Assert.NotEmpty(filters);
        foreach (var filter in filters) Assert.Contains(filter.SharedMesh!, prepared);
    }
}
