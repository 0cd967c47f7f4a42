/*
 * Lays out the sceneries for lots of several sizes and checks where the kerbs, roads, parking
 * strips, props and end points land, as well as the easing and blending between layouts. Each test
 * creates a Scenery, which starts a headless host with one scenery in it, then calls Init for a
 * layout at once or NewLevelTransition for an eased one, and steps the host when time or bounds
 * matter. A lot runs from the origin to w along X and h along Z. The engine is static, so each
 * Scenery must be disposed before the next is made.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Presentation;

/// <summary>Every scenery laid out for lots of every size; the default one's blends, exits and the reward's bookkeeping.</summary>
public class EnvironmentTests
{
    /// <summary>A scenery (by default the town) alone in a headless host; frames are 1/60 s.</summary>
    sealed class Scenery : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly EnvironmentController Env;

        /// <summary>
        /// The order matters: the host has to run before anything is instantiated, and the
        /// templates must be registered before one can be fetched. The fixed seed makes runs
        /// repeat.
        /// </summary>
        public Scenery(string template = LotTemplate.NAME)
        {
            Engine.Log.ConsoleEnabled = false;
            Host = new HeadlessHost(new HostOptions { Seed = 1 });
            LotTemplate.Register();
            Env = EngineObject.Instantiate(Templates.Get(template)!).GetComponent<EnvironmentController>()!;
            Host.Step();
        }

        /// <summary>
        /// 1 is the clear surface and 0 the full pattern. Read from the material itself, so the
        /// tests see what is drawn with.
        /// </summary>
        public float Blend => Env.parkingPatternMaterial.GetFloat(EnvironmentController.BLEND_ID);
        public Vector4 Tiling => Env.parkingPatternMaterial.GetVector(EnvironmentController.TILING_ID);

        /// <summary>
        /// The engine keeps static state that outlives the host, so it is reset last to give the
        /// next test a clean start.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Runtime.Reset();
        }
    }

    /// <summary>
    /// A lot with no cars on it, since only its size matters to the layout.
    /// </summary>
    static Level Lot(int w, int h) => Board(w, h, []);

    /// <summary>
    /// Taken from the list of looks, so a newly added look is tested without a change here.
    /// </summary>
    static readonly string[] Sceneries = [.. LotTemplate.Looks.Select(l => LotTemplate.SceneryName(l.Skin))];

    /// <summary>Every scenery with every row of <paramref name="rows"/>.</summary>
    static TheoryData<string, int, int> ForEachScenery(params (int W, int H)[] rows)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scenery in Sceneries)
            foreach (var (w, h) in rows) data.Add(scenery, w, h);
        return data;
    }

    public static TheoryData<string, int, int> Sizes => ForEachScenery((4, 6), (6, 12), (9, 14), (8, 9));

    /// <summary>
    /// The tolerance bounds the distance between the two points and not each coordinate by itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// In these rows the tiling is the width divided by 3 in whole numbers: 7 gives 2 and 2 gives
    /// 0. The middle depth is h - 9.46 from a depth of 10 up, so 12 gives 2.54, and a fixed 0.04
    /// for shorter lots.
    /// </summary>
    public static TheoryData<string, int, int, float, int> Layouts()
    {
        var data = new TheoryData<string, int, int, float, int>();
        foreach (var scenery in Sceneries)
            foreach (var (w, h, middleDepth, tilingX) in (ReadOnlySpan<(int, int, float, int)>)[(6, 12, 2.54f, 2), (4, 6, 0.04f, 1), (9, 14, 4.54f, 3), (7, 9, 0.04f, 2), (5, 10, 0.54f, 1), (2, 9, 0.04f, 0)])
                data.Add(scenery, w, h, middleDepth, tilingX);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_places_and_stretches_every_piece_for_the_grid(string scenery, int w, int h, float middleDepth, int tilingX)
    {
        using var s = new Scenery(scenery);
        var e = s.Env;

        // Laid out at once, without easing, so the values can be read with no further step; clear:
        // false leaves the pattern fully blended in, which is the 0 checked at the end.
        e.Init(Lot(w, h), clear: false);

        Near(new Vector3(0, 0, h + 5), e.topEnvironment.Position, "top scenery");
        Near(new Vector3(w + 5, 0, h), e.rightEnvironment.Position, "right scenery");
        Near(new Vector3(w, 0, -5), e.bottomEnvironment.Position, "bottom scenery");
        Assert.Equal(h * 0.5f, e.leftBorder.LocalPosition.Z, 4);
        Assert.Equal(w * 0.5f, e.topBorder.LocalPosition.X, 4);
        Assert.Equal(h * 0.5f, e.rightBorder.LocalPosition.Z, 4);
        // This kerb follows the lot's width like the top one, but its offset is on the local Z
        // axis: the two parents are turned differently.
        Assert.Equal(w * 0.5f, e.bottomBorder.LocalPosition.Z, 4);
        // A kerb's length is on its local X whichever way it lies in the world; for h = 12 it is
        // 10.5.
        Near(new Vector3(h - 1.5f, 1, 1), e.leftBorder.LocalScale, "left border scale");
        Near(new Vector3(h - 1.5f, 1, 1), e.rightBorder.LocalScale, "right border scale");
        Near(new Vector3(w - 1.5f, 1, 1), e.topBorder.LocalScale, "top border scale");
        Near(new Vector3(w - 1.5f, 1, 1), e.bottomBorder.LocalScale, "bottom border scale");
        Near(new Vector3(-0.25f, 0, h + 0.25f), e.topRoad.Position, "top road");
        Near(new Vector3(w + 0.25f, 0, h + 0.25f), e.rightRoad.Position, "right road");
        Near(new Vector3(w + 0.25f, 0, -0.25f), e.bottomRoad.Position, "bottom road");
        Near(new Vector3(w + 0.25f, 0, 4.75f), e.bottomParking.Position, "bottom parking");
        // The bottom strip ends at z = 4.75 and the top one starts at h - 4.75. For h = 12 that
        // leaves a gap from 4.75 to 7.25, and the middle strip covers 4.73 to 7.27, overlapping
        // both by 0.02. Its 0.01 of height keeps the overlapping surfaces out of the same plane.
        Near(new Vector3(-0.25f, 0.01f, 4.73f), e.middleParking.Position, "middle parking");
        Near(new Vector3(-0.25f, 0, h - 4.75f), e.topParking.Position, "top parking");
        Near(new Vector3(w + 0.5f, 1, 5), e.bottomParking.LocalScale, "bottom parking scale");
        Near(new Vector3(w + 0.5f, 1, middleDepth), e.middleParking.LocalScale, "middle parking scale");
        Near(new Vector3(w + 0.5f, 1, 5), e.topParking.LocalScale, "top parking scale");
        Assert.Equal(new Vector4(tilingX, 1, 0, 0), s.Tiling);
        Assert.Equal(0, s.Blend);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pieces_line_up_with_the_lots_edges_for_every_size(string scenery, int w, int h)
    {
        using var s = new Scenery(scenery);
        var e = s.Env;
        // Laid out for another size first, so that nothing lines up by leftover chance.
        e.Init(Lot(9 + 4 - w, 20 - h), clear: false);

        // The earlier size differs in both directions for every row: 4 by 6 follows 9 by 14, and 6
        // by 12 follows 7 by 8. Each piece has to move, so a position left over from before would
        // show.
        e.Init(Lot(w, h), clear: false);
        s.Host.Step();

        // The kerbs run along the middle of each edge, just outside it, 1.5 shorter than the edge.
        var kerbs = new (Transform kerb, Vector3 centre, Vector3 size)[]
        {
            (e.leftBorder, new(-0.16f, 0.06f, h * 0.5f), new(0.18f, 0.12f, h - 1.5f)),
            (e.rightBorder, new(w + 0.16f, 0.06f, h * 0.5f), new(0.18f, 0.12f, h - 1.5f)),
            (e.topBorder, new(w * 0.5f, 0.06f, h + 0.16f), new(w - 1.5f, 0.12f, 0.18f)),
            (e.bottomBorder, new(w * 0.5f, 0.06f, -0.16f), new(w - 1.5f, 0.12f, 0.18f)),
        };
        foreach (var (kerb, centre, size) in kerbs)
        {
            var bounds = kerb.GameObject.GetComponent<MeshRenderer>()!.Bounds;
            // The height is copied from the actual bounds, so only X and Z of the centre are
            // compared; the kerb's own height is checked through its size.
            Near(centre with { Y = bounds.Center.Y }, bounds.Center, kerb.GameObject.Name, 1e-3f);
            Near(size, bounds.Size, kerb.GameObject.Name + " size", 1e-3f);
        }

        // The three strips together cover the lot and its rim of a quarter cell, and no more.
        var min = new Vector3(float.MaxValue);
        // The extremes are swapped at the start, so the first strip replaces both.
        var max = new Vector3(float.MinValue);
        foreach (var strip in (ReadOnlySpan<Transform>)[e.bottomParking, e.middleParking, e.topParking])
        {
            var b = strip.GameObject.GetComponent<MeshRenderer>()!.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        // Heights are flattened because the middle strip lies slightly above the other two.
        Near(new Vector3(-0.25f, 0, -0.25f), min with { Y = 0 }, "parking surface's corner", 1e-3f);
        Near(new Vector3(w + 0.25f, 0, h + 0.25f), max with { Y = 0 }, "parking surface's far corner", 1e-3f);
    }

    [Fact]
    public void The_change_of_scenery_eases_every_piece_over_half_a_second_and_blends_the_pattern_in()
    {
        using var s = new Scenery();
        var e = s.Env;
        // Starts small and clear, so that every value below has somewhere to go and the blend
        // starts at 1.
        e.Init(Lot(4, 6), clear: true);
        Assert.Equal(1, s.Blend);

        e.NewLevelTransition(Lot(6, 12));
        // The tiling changes at once.
        Assert.Equal(new Vector4(2, 1, 0, 0), s.Tiling);

        // 15 frames of 1/60 s are 0.25 s, half of the transition.
        s.Host.Step(15);
        // Half way in time is half way along a sine in-out curve.
        Near(new Vector3(0, 0, 14), e.topEnvironment.Position, "top scenery half way", 1e-3f);
        // The road's x goes from 4.25 to 6.25, so half way is 5.25. Likewise the kerb's length
        // below goes from 4.5 to 10.5 and passes 7.5.
        Near(new Vector3(5.25f, 0, -0.25f), e.bottomRoad.Position, "bottom road half way", 1e-3f);
        Near(new Vector3(7.5f, 1, 1), e.leftBorder.LocalScale, "left border half way", 1e-3f);
        Assert.Equal(0.5f, s.Blend, 3);

        // 31 frames in all, one more than the 30 that make half a second, so the end values must
        // be reached exactly and held.
        s.Host.Step(16);
        Near(new Vector3(0, 0, 17), e.topEnvironment.Position, "top scenery");
        Near(new Vector3(11, 0, 12), e.rightEnvironment.Position, "right scenery");
        Near(new Vector3(10.5f, 1, 1), e.leftBorder.LocalScale, "left border");
        Near(new Vector3(4.5f, 1, 1), e.topBorder.LocalScale, "top border");
        // The transition's middle strip is a hundredth deeper than the one laid out at once.
        Assert.Equal(2.55f, e.middleParking.LocalScale.Z, 4);
        Assert.Equal(0, s.Blend);
    }

    [Fact]
    public void A_transition_to_a_short_lot_leaves_the_middle_strip_a_sliver()
    {
        using var s = new Scenery();
        s.Env.Init(Lot(9, 14), clear: false);

        // At a depth of 9 the bottom and top strips already overlap, so the middle one has no gap
        // to fill and keeps a minimum depth: 0.05 here, against 0.04 when laid out at once.
        s.Env.NewLevelTransition(Lot(5, 9));
        s.Host.StepSeconds(0.6);

        Assert.Equal(0.05f, s.Env.middleParking.LocalScale.Z, 4);
        Assert.Equal(new Vector4(1, 1, 0, 0), s.Tiling);
    }

    [Fact]
    public void Blends_run_linearly_and_a_later_one_decides_only_if_it_ends_later()
    {
        using var s = new Scenery();
        var e = s.Env;
        e.Init(Lot(6, 12), clear: true);

        // Starts the half-second blend from clear to pattern; nothing changes until a frame
        // passes.
        e.FirstTap();
        Assert.Equal(1, s.Blend);
        s.Host.Step(6);
        Assert.Equal(1 - 0.1f / 0.5f, s.Blend, 4);
        // 15 frames in all, half of the blend's 30.
        s.Host.Step(9);
        Assert.Equal(0.5f, s.Blend, 4);

        // A win right after: the clearing blend starts while the first still runs; both write each
        // frame, the later one last, and it ends last.
        e.BlendToClear();
        // The clearing blend starts from 0 and not from the current 0.5: 3 of its 30 frames give
        // 0.1, while the first blend alone would be at 0.4.
        s.Host.Step(3);
        Assert.Equal(0.1f, s.Blend, 4);
        // The first blend is now past its end, at 31 frames, and the second is at 16 of 30, about
        // 0.53. Had the first one's final 0 won, the value would be far below 0.5.
        s.Host.Step(13);
        Assert.True(s.Blend > 0.5f, $"the first blend's end overrode the later one ({s.Blend})");
        s.Host.Step(20);
        Assert.Equal(1, s.Blend);
    }

    [Fact]
    public void Each_exit_road_ends_at_its_own_point_and_anything_else_at_the_left_roads()
    {
        using var s = new Scenery();
        var e = s.Env;
        e.Init(Lot(6, 12), clear: false);
        var stranger = new GameObject("stranger").Transform;

        Assert.Equal(e.bottomRoadEndPoint.Position, e.GetFinishPosition(e.bottomRoad));
        Assert.Equal(e.rightRoadEndPoint.Position, e.GetFinishPosition(e.rightRoad));
        Assert.Equal(e.topRoadEndPoint.Position, e.GetFinishPosition(e.topRoad));
        // An unknown transform, the left road itself and null all fall through to the left road's
        // end, so callers get a usable position for any of them.
        Assert.Equal(e.leftOutRoadEndPoint.Position, e.GetFinishPosition(stranger));
        Assert.Equal(e.leftOutRoadEndPoint.Position, e.GetFinishPosition(e.leftOutRoadEndPoint.Parent));
        Assert.Equal(e.leftOutRoadEndPoint.Position, e.GetFinishPosition(null));
        // The end points lie on the lane 2.5 beyond each edge and follow the lot's size.
        Near(new Vector3(44.75f, 0, 14.5f), e.topRoadEndPoint.Position, "top road's end");
        // For this 6 by 12 lot the lanes lie at z = 12 + 2.5 = 14.5, x = 6 + 2.5 = 8.5, z = -2.5
        // and x = -2.5. Seen from above the exits run clockwise: top towards +X, right towards -Z,
        // bottom towards -X and left towards +Z.
        Near(new Vector3(8.5f, 0, -32.75f), e.rightRoadEndPoint.Position, "right road's end");
        Near(new Vector3(-38.75f, 0, -2.5f), e.bottomRoadEndPoint.Position, "bottom road's end");
        Near(new Vector3(-2.5f, 0, 45), e.leftOutRoadEndPoint.Position, "left road's end");
    }

    [Fact]
    public void A_new_scenery_takes_over_the_layout_the_look_and_the_reward_of_the_old_one()
    {
        using var s = new Scenery();
        var old = s.Env;
        old.Init(Lot(7, 11), clear: true);
        // Begun on the level controller and not on a scenery, so the new one can take it up when
        // it is set up.
        LevelController.BeginReward(15);
        var fresh = EngineObject.Instantiate(Templates.Get(LotTemplate.NAME)!).GetComponent<EnvironmentController>()!;

        // This overload copies from another scenery and takes no level, so the new one must match
        // the old without knowing the lot.
        fresh.Init(old);

        foreach (var (a, b) in new[] { (old.leftBorder, fresh.leftBorder), (old.topBorder, fresh.topBorder), (old.rightBorder, fresh.rightBorder),
                     (old.bottomBorder, fresh.bottomBorder), (old.bottomParking, fresh.bottomParking), (old.middleParking, fresh.middleParking),
                     (old.topParking, fresh.topParking), (old.topEnvironment, fresh.topEnvironment), (old.rightEnvironment, fresh.rightEnvironment),
                     (old.bottomEnvironment, fresh.bottomEnvironment), (old.topRoad, fresh.topRoad), (old.rightRoad, fresh.rightRoad), (old.bottomRoad, fresh.bottomRoad) })
        {
            Near(a.Position, b.Position, a.GameObject.Name);
            Near(a.LocalScale, b.LocalScale, a.GameObject.Name + " scale");
        }
        // The old one was laid out clear, hence 1; the tiling's 2 is 7 / 3 in whole numbers.
        Assert.Equal(1, fresh.parkingPatternMaterial.GetFloat(EnvironmentController.BLEND_ID));
        Assert.Equal(new Vector4(2, 1, 0, 0), fresh.parkingPatternMaterial.GetVector(EnvironmentController.TILING_ID));
        // Each scenery needs a material of its own, or blending one would change the other.
        Assert.NotSame(old.parkingPatternMaterial, fresh.parkingPatternMaterial);
        Assert.Equal(15, fresh.winAmountOfCoins);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_props_stay_off_the_lot_and_the_roads_lanes(string scenery, int w, int h)
    {
        using var s = new Scenery(scenery);
        s.Env.Init(Lot(w, h), clear: false);
        s.Host.Step();

        // What cars drive on: the lot and each road's trigger, from the lot's rim to its sidewalk;
        // a tree's crown may hang a quarter of a unit over a road's edge.
        const float overhang = 0.25f;
        // The lot as a box over its whole area; together with the road triggers it forms the
        // ground the props must leave free.
        var lanes = new List<(string, Bounds)> { ("the lot", new Bounds(new Vector3(w * 0.5f, 0.5f, h * 0.5f), new Vector3(w, 1, h))) };
        // The left road is reached as the parent of its end point, the way the exit test does it.
        foreach (var road in (ReadOnlySpan<Transform>)[s.Env.topRoad, s.Env.rightRoad, s.Env.bottomRoad, s.Env.leftOutRoadEndPoint.Parent!])
            lanes.Add((road.GameObject.Name, road.GameObject.GetComponent<BoxCollider>()!.Bounds));
        foreach (var block in (ReadOnlySpan<Transform>)[s.Env.topEnvironment, s.Env.rightEnvironment, s.Env.bottomEnvironment, s.Env.leftEnvironment])
            foreach (var props in block.GetComponentsInChildren<MeshRenderer>())
            {
                // The top kerb rides on the top block.
                if (props.Transform == s.Env.topBorder) continue;
                var b = props.Bounds;
                // Two boxes overlap in plan when they overlap on both X and Z; height is ignored,
                // so a crown above a lane counts as over it. Each side gives way by the overhang:
                // 0.2 over the edge passes, 0.3 fails.
                foreach (var (lane, l) in lanes)
                    Assert.False(b.Min.X + overhang < l.Max.X && b.Max.X - overhang > l.Min.X && b.Min.Z + overhang < l.Max.Z && b.Max.Z - overhang > l.Min.Z,
                        $"{block.GameObject.Name}'s {props.GameObject.Name} ({b.Min} to {b.Max}) reaches over {lane} ({l.Min} to {l.Max})");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_floor_lies_under_every_point_coins_fall_on_and_the_gather_trigger_is_tagged(string scenery, int w, int h)
    {
        using var s = new Scenery(scenery);
        s.Env.Init(Lot(w, h), clear: false);
        s.Host.Step();

        Assert.Equal("CoinsGatherPoint", s.Env.coinsGatherTrigger.GameObject.Tag);
        Assert.True(s.Env.coinsGatherTrigger.IsTrigger);
        // The corners lie 3 beyond the lot's edges, which is as far out as the coin rain reaches
        // on any road; the last point is the middle of the lot.
        foreach (var (x, z) in new[] { (-3f, -3f), (w + 3f, -3f), (-3f, h + 3f), (w + 3f, h + 3f), (w * 0.5f, h * 0.5f) })
        {
            // Triggers are left out, because the roads and the gathering point have trigger
            // colliders that could be hit before the floor.
            Assert.True(Physics.Raycast(new Ray(new Vector3(x, 30, z), -Vector3.UnitY), out var hit, 100, includeTriggers: false), $"nothing under ({x}, {z})");
            // The first solid thing under the point has to be the floor itself, at height 0 to
            // three decimals, so nothing else may stand in a coin's way there.
            Assert.Equal("Floor", hit.Collider.GameObject.Tag);
            Assert.Equal(0, hit.Point.Y, 3);
        }
    }
}
