/*
 * Checks which clips the traffic light, arrow sign and building sign play, and when, in answer to
 * taps and to the passing of time. Each test builds a Street, which sets up a headless engine with
 * one scenery, and then advances it frame by frame. Moments are measured from Created, and Started
 * tells whether a clip began in the frame just stepped, so it has to be read before the next step.
 * Only the first test goes through all the looks; the others use the default scenery. The engine's
 * clock and templates are reached through static members, so each test holds its Street in a using
 * declaration.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The road-side props of every scenery, tapped through the pointer as a player does, and left to idle.</summary>
public class RoadSidePropTests
{
    /// <summary>A scenery laid out round a lot, the game's camera and touch handler; frames are 1/60 s.</summary>
    sealed class Street : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly EnvironmentController Env;
        public readonly float Created;
        readonly Camera camera;

        public Street(string skin = SceneryLook.TOWN)
        {
            Engine.Log.ConsoleEnabled = false;
            Host = new HeadlessHost(new HostOptions { Seed = 3 });
            LotTemplate.Register();
            var cameraObject = new GameObject("Main Camera");
            camera = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<CameraController>();
            UITouchHandler.Create();
            // Read with no step between here and the instantiation, so a time the props store as
            // they are made can equal it exactly, as the sway test expects.
            Created = Time.TimeSinceStart;
            Env = EngineObject.Instantiate(Templates.Get(LotTemplate.SceneryName(skin))!).GetComponent<EnvironmentController>()!;
            Env.Init(Board(6, 9, []), clear: false);
            Host.Step();
        }

        /// <summary>
        /// Single makes the lookup throw when no animated object, or more than one, bears the name.
        /// </summary>
        public GameObject Prop(string name) =>
            Env.GetComponentsInChildren<Animator>().Single(a => a.GameObject.Name == name).GameObject;

        /// <summary>Looks at the prop from in front of it, over its road, and taps its middle.</summary>
        public void Tap(GameObject prop)
        {
            var centre = prop.GetComponent<BoxCollider>()!.Bounds.Center;
            var front = -prop.Transform.Forward;
            // From 6 units in front and 2 above, the camera turned on the centre has it in
            // mid-view, whichever way the prop faces in its scenery.
            camera.Transform.Position = centre + front * 6 + new Vector3(0, 2, 0);
            camera.Transform.LookAt(centre);
            var p = camera.WorldToScreenPoint(centre);
            Host.Tap(new Vector2(p.X, p.Y));
        }

        /// <summary>Taps the prop so that the finger lifts <paramref name="seconds"/> after the scenery was made.</summary>
        public void TapAt(GameObject prop, float seconds)
        {
            // The wait ends on a frame between 1.5 and 0.5 frames short of the moment, so a lift
            // one frame later falls within half a frame of it. Time cannot be turned back, so
            // successive calls need rising values of seconds.
            Host.StepUntil(() => Time.TimeSinceStart >= Created + seconds - 1.5f * (float)Host.FrameDelta);
            Tap(prop);
        }

        public void Dispose()
        {
            Host.Dispose();
            Runtime.Reset();
        }
    }

    /// <summary>The clip an animator started this frame, or null.</summary>
    static string? Started(Animator a) => a.CurrentStateName is { } s && s != "Idle" && a.NormalizedTime == 0 ? s : null;

    public static TheoryData<string, string, string> PropsOfEverySkin()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var look in LotTemplate.Looks)
        {
            data.Add(look.Skin, RoadSidePropTemplates.TRAFFIC_LIGHT, "Tap Rotation");
            data.Add(look.Skin, RoadSidePropTemplates.ARROW_SIGN, "Top Arrow First");
            data.Add(look.Skin, RoadSidePropTemplates.BUILDING_SIGN, "Has Fallen");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PropsOfEverySkin))]
    public void A_tap_on_a_prop_plays_its_tap_animation(string skin, string prop, string state)
    {
        using var s = new Street(skin);
        var go = s.Prop(prop);
        Assert.Equal(Layers.PROPS, go.Layer);
        // The arrow sign ignores taps in its first 2 s, so the wait has to be longer than that for
        // one tap to work on all three props.
        s.Host.StepSeconds(2.5);
        s.Tap(go);
        Assert.Equal(state, Started(go.GetComponent<Animator>()!));
    }

    [Fact]
    public void The_traffic_light_rocks_once_for_two_taps_a_second_and_a_half_apart()
    {
        using var s = new Street();
        var light = s.Prop(RoadSidePropTemplates.TRAFFIC_LIGHT);
        var animator = light.GetComponent<Animator>()!;
        (float At, string? Plays)[] taps = [(2.5f, "Tap Rotation"), (4.0f, null), (4.6f, "Tap Rotation"), (5.0f, null)];
        // 4.0 is only 1.5 s after the accepted tap at 2.5, so nothing plays; 4.6 is 2.1 s after it
        // and plays. That is just 0.6 s after the refused tap, which shows that a refused tap does
        // not restart the wait.
        foreach (var (at, plays) in taps)
        {
            s.TapAt(light, at);
            Assert.True(plays == Started(animator), $"tap at {at} s");
        }
    }

    [Fact]
    public void A_tapped_traffic_light_puts_its_idle_sway_check_off_until_two_seconds_after_the_tap()
    {
        using var s = new Street();
        var light = s.Prop(RoadSidePropTemplates.TRAFFIC_LIGHT).GetComponent<TrafficLight>()!;
        s.TapAt(light.GameObject, 9f);
        s.Host.StepUntil(() => Time.TimeSinceStart >= s.Created + 10.9f);
        Assert.Equal(s.Created, light.lastTimeSlightRotation);
        s.Host.StepUntil(() => Time.TimeSinceStart >= s.Created + 11.1f);
        // The stamp moves on the first frame at least 2 s after the tap; a frame lasts about 0.017
        // s, hence the upper bound of 2.02.
        Assert.InRange(light.lastTimeSlightRotation - light.lastTimeTap, 2f, 2.02f);
    }

    [Fact]
    public void The_arrow_sign_turns_its_top_arrow_a_quarter_per_accepted_tap()
    {
        using var s = new Street();
        var sign = s.Prop(RoadSidePropTemplates.ARROW_SIGN);
        var animator = sign.GetComponent<Animator>()!;
        // Taps every 1.2 s: the first and the last quarters wait 2 s after the last accepted tap, the middle two 1 s.
        string?[] plays = [null, "Top Arrow First", "Top Arrow Second", "Top Arrow Third", null, "Top Arrow Fourth", null];
        // The taps fall at 1.2, 2.4, 3.6 s and so on. The fifth, at 6.0, comes 1.2 s after the
        // third quarter began at 4.8, short of the 2 s the last quarter needs; the sixth, at 7.2,
        // is 2.4 s after it and plays.
        for (int i = 0; i < plays.Length; i++)
        {
            s.TapAt(sign, 1.2f * (i + 1));
            Assert.True(plays[i] == Started(animator), $"tap {i + 1}: expected {plays[i] ?? "nothing"}, got {Started(animator) ?? "nothing"}");
        }
        // A whole turn: the arrow points the way it did at first.
        s.Host.StepSeconds(1.5);
        // The cosine is 1 for 0 and for 360 degrees alike, so it does not matter how the full turn
        // is expressed; four decimals allow about half a degree of error.
        Assert.Equal(1, MathF.Cos(sign.Transform.Find("Top arrow")!.LocalEulerAngles.Z * Mathf.Deg2Rad), 4);
    }

    [Fact]
    public void The_building_sign_falls_on_its_first_tap_and_stays_down()
    {
        using var s = new Street();
        var sign = s.Prop(RoadSidePropTemplates.BUILDING_SIGN);
        var animator = sign.GetComponent<Animator>()!;
        var board = sign.Transform.Find("Board")!;
        // Unlike the arrow sign, this one answers a tap at once, with no wait after the scenery is
        // made.
        s.Tap(sign);
        Assert.Equal("Has Fallen", Started(animator));
        s.Host.StepSeconds(1.5);
        Assert.Equal(90, board.LocalEulerAngles.X, 1);
        foreach (float later in (ReadOnlySpan<float>)[4f, 8f])
        {
            s.TapAt(sign, later);
            Assert.Equal("Fallen", animator.CurrentStateName);
            Assert.Equal(90, board.LocalEulerAngles.X, 1);
        }
    }

    [Fact]
    public void Left_alone_the_props_idle_only_at_their_check_times_and_each_dark_lamp_lights_after_a_second()
    {
        using var s = new Street();
        var light = s.Prop(RoadSidePropTemplates.TRAFFIC_LIGHT).GetComponent<TrafficLight>()!;
        var lightAnimator = light.GetComponent<Animator>()!;
        var arrows = s.Prop(RoadSidePropTemplates.ARROW_SIGN).GetComponent<Animator>()!;
        GameObject[] lit = [light.topColoredLight!, light.middleColoredLight!, light.bottomColoredLight!];
        GameObject[] grey = [light.topGrayLight!, light.middleGrayLight!, light.bottomGrayLight!];

        var flickers = new List<float>();
        var sways = new List<float>();
        var waves = new List<float>();
        // Negative means no lamp is dark; otherwise it holds the time the present dark spell
        // began, so a spell is recorded once and not on each of its frames.
        float darkSince = -1;
        var frame = (float)s.Host.FrameDelta;
        // Every frame has to be looked at, since Started reports a clip only at its very
        // beginning. A lamp still dark when the loop ends is counted, but the length of its spell
        // is not checked.
        while (Time.TimeSinceStart < s.Created + 125)
        {
            s.Host.Step();
            float t = Time.TimeSinceStart - s.Created;
            int dark = 0;
            for (int i = 0; i < 3; i++)
            {
                Assert.NotEqual(lit[i].ActiveSelf, grey[i].ActiveSelf);
                if (!lit[i].ActiveSelf) dark++;
            }
            Assert.InRange(dark, 0, 1);
            if (dark == 1 && darkSince < 0) { darkSince = t; flickers.Add(t); }
            if (dark == 0 && darkSince >= 0)
            {
                Assert.InRange(t - darkSince, 1f - 1e-3f, 1f + frame);
                darkSince = -1;
            }
            if (Started(lightAnimator) is { } sway) { Assert.Equal("Slight Rotation", sway); sways.Add(t); }
            if (Started(arrows) is { } wave) { Assert.Contains(wave, (string[])["Bottom Arrow", "Middle Arrow"]); waves.Add(t); }
        }

        // A check falls due on the first frame its period has passed since the last one: a frame late at most each time.
        foreach (var (times, period) in new[] { (flickers, TrafficLight.FLICKER_PERIOD), (sways, TrafficLight.SWAY_PERIOD), (waves, ArrowSign.IDLE_PERIOD) })
        {
            // Without this, a prop that never idled would pass, as the loop below would have
            // nothing to check.
            Assert.NotEmpty(times);
            foreach (float t in times)
            {
                // The nearest whole number of periods tells which check this was. Lateness adds
                // up, so the third check may come up to three frames, 0.05 s, after three periods;
                // a time that rounds to zero checks is too early and fails.
                float checks = MathF.Round(t / period);
                Assert.True(checks >= 1 && t >= checks * period - 1e-3f && t <= checks * (period + frame) + 1e-3f, $"an idle animation at {t} s, off the {period} s checks");
            }
        }
        // Half the checks on average do something.
        Assert.InRange(flickers.Count, 4, 21);
    }
}
