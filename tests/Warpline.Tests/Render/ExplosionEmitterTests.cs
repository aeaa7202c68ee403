/*
 * Steps a particle emitter by hand at a fixed 60 Hz and checks its timing, its capacity limit and
 * its freedom from allocation. Make builds a scene whose emitter neither plays nor simulates by
 * itself, so the Play and Simulate calls in a test are all that advance it.
 */
using Warpline.Engine.Particles;

namespace Warpline.Tests.Render;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class ExplosionEmitterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The settings are applied before the scene loads, so the emitter wakes up already configured.
    /// The caller owns the returned scene and disposes of it.
    /// </summary>
    private static (Scene scene, ParticleEmitter emitter) Make(Action<ParticleEmitter> setUp)
    {
        var scene = new Scene(new HeadlessPlatform(800, 600, Dt), 3);
        ParticleEmitter e = scene.CreateObject("Emitter").AddBehaviour<ParticleEmitter>();
        e.simulateInTick = false;
        e.playOnActivate = false;
        setUp(e);
        scene.Load();
        return (scene, e);
    }

    [Fact]
    public void A_burst_after_its_delay_lives_its_lifetime_and_then_the_emitter_is_done()
    {
        (Scene scene, ParticleEmitter e) = Make(e =>
        {
            e.startDelay = 0.2f;
            e.burstCount = 12;
            e.startSpeed = 60f;
            e.startLifetimeMin = 0.3f;
            e.startLifetimeMax = 0.5f;
        });
        using (scene)
        {
            e.transform.position = new Vec3(100f, 200f, 0f);
            e.Play();
            // Eleven steps are 0.183 s, short of the 0.2 s delay. The twelfth lands on the delay
            // itself, where rounding decides, so the burst is checked after the thirteenth.
            for (int i = 0; i < 11; i++) e.Simulate(Dt);
            Assert.Equal(0, e.particleCount);
            Assert.True(e.isAlive);
            e.Simulate(Dt);
            e.Simulate(Dt);
            Assert.Equal(12, e.particleCount);
            Assert.False(e.isEmitting);

            float t = 0f;
            // The limit of 2 s ends the loop if particles fail to die; the range check below then
            // reports it.
            while (e.hasLiveParticles && t < 2f)
            {
                foreach (Particle p in e.particles)
                {
                    Assert.InRange(p.lifetime, 0.3f, 0.5f);
                    // Without gravity or damping, the distance from the emitter is simply age
                    // times the start speed.
                    Assert.Equal(p.age * 60f, Vec3.Distance(p.position, new Vec3(100f, 200f, 0f)), 1);
                    Assert.Equal(0f, p.position.Z);
                }
                e.Simulate(Dt);
                t += Dt;
            }
            Assert.InRange(t, 0.3f - Dt, 0.5f + Dt);
            Assert.False(e.isAlive);
        }
    }

    // Burst, stream rate and duration, capacity → particles emitted in all.
    [Theory]
    [InlineData(10, 0f, 0f, 64, 10)]
    [InlineData(100, 0f, 0f, 64, 64)]
    [InlineData(0, 30f, 1f, 64, 30)]
    [InlineData(5, 30f, 1f, 20, 20)]
    public void The_capacity_bounds_what_is_emitted(int burst, float rate, float duration, int capacity, int expected)
    {
        (Scene scene, ParticleEmitter e) = Make(e =>
        {
            e.burstCount = burst;
            e.emissionRate = rate;
            e.duration = duration;
            e.maxParticles = capacity;
            // Ten seconds outlast the two simulated, so no particle dies and the live count equals
            // the number emitted.
            e.startLifetimeMin = e.startLifetimeMax = 10f;
        });
        using (scene)
        {
            e.Play();
            for (int i = 0; i < 120; i++) e.Simulate(Dt);
            // One fewer is accepted, since a stream adds up fractions of a particle per step and
            // its last one may be lost to rounding.
            Assert.InRange(e.particleCount, expected - 1, expected);
            Assert.False(e.isEmitting);
        }
    }

    [Fact]
    public void Playing_and_simulating_allocate_nothing()
    {
        (Scene scene, ParticleEmitter e) = Make(e =>
        {
            e.burstCount = 40;
            e.emissionRate = 100f;
            e.duration = 0.5f;
            e.damping = 0.5f;
            e.gravity = new Vec3(0f, -10f, 0f);
            e.startLifetimeMin = 0.2f;
            e.startLifetimeMax = 0.6f;
        });
        using (scene)
        {
            // One play and one step happen before measuring, so that first-use allocations are not
            // counted.
            e.Play();
            e.Simulate(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 50; round++)
            {
                e.Play();
                // A round lasts 1 s, but a particle emitted at 0.5 s may live 0.6 s more, so
                // replaying over live particles is covered too.
                for (int i = 0; i < 60; i++) e.Simulate(Dt);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
