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
        var p = Effect(p => { p.Bursts.Add(new ParticleBurst(0, 12)); p.StartLifetime = new MinMax(0.45f, 0.55f); p.Duration = 0.2f; });
        p.Play();
        host.Step(); // emitted at the end of this frame's step: age 0
        Assert.Equal(12, p.ParticleCount);
        Assert.True(p.IsPlaying);
        host.Step(4); // age 0.4 s: all still alive
        Assert.Equal(12, p.ParticleCount);
        host.Step(2); // age 0.6 s: all gone
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData(false, 10)]   // one 1 s cycle at 10 per second
    [InlineData(true, 30)]    // three cycles in 3 s
    public void Continuous_emission_follows_the_rate_over_the_cycles(bool looping, int expected)
    {
        var p = Effect(p => { p.RateOverTime = 10; p.Duration = 1; p.Looping = looping; p.StartLifetime = 100; });
        p.Play();
        host.Step(30);
        Assert.InRange(p.ParticleCount, expected - 1, expected);
        Assert.Equal(looping, p.IsEmitting);
    }

    [Fact]
    public void Stop_ends_emission_gravity_pulls_and_the_cap_holds()
    {
        var p = Effect(p =>
        {
            p.RateOverTime = 1000; p.Looping = true; p.MaxParticles = 50; p.StartLifetime = 10;
            p.StartSpeed = 0; p.GravityModifier = 1;
        });
        p.Transform.Position = new Vector3(0, 5, 0);
        p.Play();
        host.Step(2);
        Assert.Equal(50, p.ParticleCount);
        p.Stop();
        host.Step(5);
        Assert.Equal(50, p.ParticleCount);
        Assert.All(p.Particles.ToArray(), q => Assert.True(q.Position.Y < 5 && q.Velocity.Y < 0));
        p.Stop(clear: true);
        Assert.False(p.IsPlaying);
    }
}
