/*
 * Checks particle emission, lifetime, gravity and the particle cap by counting particles after a
 * known number of frames, and then checks that a busy frame allocates nothing. In the first class,
 * Effect creates a system and applies its settings before the test calls Play, and the 0.1 s frame
 * turns step counts into ages. The second class runs under the host's default options, because it
 * cares about memory and not about timing.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.1 });

    public void Dispose() => host.Dispose();

    static ParticleSystem Effect(Action<ParticleSystem> setup)
    {
        var p = new GameObject("Effect").AddComponent<ParticleSystem>();
        setup(p);
        return p;
    }

    [Fact]
    public void A_burst_emits_its_count_and_the_particles_die_after_their_lifetime()
    {
        // Lifetimes vary between 0.45 and 0.55 s, so the checks at 0.4 s and 0.6 s hold whatever
        // values are drawn.
        var p = Effect(p => { p.Bursts.Add(new ParticleBurst(0, 12)); p.StartLifetime = new MinMax(0.45f, 0.55f); p.Duration = 0.2f; });
        p.Play();
        host.Step(); // emitted at the end of this frame's step: age 0
        Assert.Equal(12, p.ParticleCount);
        Assert.True(p.IsPlaying);
        host.Step(4); // age 0.4 s: all still alive
        Assert.Equal(12, p.ParticleCount);
        host.Step(2); // age 0.6 s: all gone
        Assert.Equal(0, p.ParticleCount);
        // Emission ended after 0.2 s, but the system counts as playing until its last particle is
        // gone.
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData(false, 10)]   // one 1 s cycle at 10 per second
    [InlineData(true, 30)]    // three cycles in 3 s
    public void Continuous_emission_follows_the_rate_over_the_cycles(bool looping, int expected)
    {
        // A lifetime of 100 s outlasts the 3 s run, so the live count equals the number emitted.
        var p = Effect(p => { p.RateOverTime = 10; p.Duration = 1; p.Looping = looping; p.StartLifetime = 100; });
        p.Play();
        host.Step(30);
        // One particle fewer is accepted, since the last one falls due right at the end of the
        // time and rounding may leave it out.
        Assert.InRange(p.ParticleCount, expected - 1, expected);
        Assert.Equal(looping, p.IsEmitting);
    }

    [Fact]
    public void Stop_ends_emission_gravity_pulls_and_the_cap_holds()
    {
        var p = Effect(p =>
        {
            // At 1000 per second, 100 particles fall due in each 0.1 s frame, so the cap of 50 is
            // reached at once. The lifetime of 10 s keeps them alive to the end.
            p.RateOverTime = 1000; p.Looping = true; p.MaxParticles = 50; p.StartLifetime = 10;
            // With no starting speed, any downward velocity must come from gravity.
            p.StartSpeed = 0; p.GravityModifier = 1;
        });
        p.Transform.Position = new Vector3(0, 5, 0);
        p.Play();
        host.Step(2);
        Assert.Equal(50, p.ParticleCount);
        p.Stop();
        host.Step(5);
        // A plain Stop leaves the living particles moving.
        Assert.Equal(50, p.ParticleCount);
        Assert.All(p.Particles.ToArray(), q => Assert.True(q.Position.Y < 5 && q.Velocity.Y < 0));
        p.Stop(clear: true);
        // Clearing removes them immediately, so the system is no longer playing without another
        // step.
        Assert.False(p.IsPlaying);
    }
}

/// <summary>
/// Puts fifty renderers, an animator and a particle system through the same frames twice, once to
/// warm up and once under measurement, and expects the second run to allocate nothing.
/// </summary>
public sealed class RenderFrameAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Visibility_animators_and_particles_allocate_nothing_once_warm()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var block = new MaterialPropertyBlock();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject($"Box {i}");
            go.Transform.Position = new Vector3(i - 25, 0, i % 7);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            renderers.Add(go.AddComponent<MeshRenderer>());
        }
        var clip = new AnimationClip("Spin", new AnimationCurve("", AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 180, 0))));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Spin", clip);
        controller.AddTransition(null, "Spin", "Go");
        var animator = renderers[0].GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        var effect = renderers[1].GameObject.AddComponent<ParticleSystem>();
        effect.Looping = true; effect.RateOverTime = 200; effect.Bursts.Add(new ParticleBurst(0.1f, 20));
        effect.Play();
        int albedo = Shader.PropertyToID("_Albedo");

        void Frame(int i)
        {
            // One block serves all renderers, because setting it copies the values.
            block.SetFloat(albedo, i * 0.01f);
            // The 120 warm-up frames pass each of the 50 renderers at least twice, so whatever
            // storage a first block needs exists before measuring.
            renderers[i % renderers.Count].SetPropertyBlock(block);
            // Fires every 20 frames, so state changes fall inside the measured run as well.
            if (i % 20 == 0) animator.SetTrigger(Animator.StringToHash("Go"));
            host.Step();
        }
        for (int i = 0; i < 120; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that particles were alive, so the zero above doesn't come from an idle effect.
        Assert.True(effect.ParticleCount > 0);
    }
}
