using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Particles;

/// <summary>
/// A small burst-and-stream particle emitter: after <see cref="startDelay"/> it emits <see cref="burstCount"/>
/// particles at once and then <see cref="emissionRate"/> per second for <see cref="duration"/> seconds, each from
/// the object's position in a random direction of the play plane, at <see cref="startSpeed"/>, with
/// <see cref="startSize"/>, <see cref="startColor"/> and a lifetime in [<see cref="startLifetimeMin"/>,
/// <see cref="startLifetimeMax"/>]. It only simulates; whoever owns it draws <see cref="particles"/>.
/// </summary>
/// <remarks>
/// The particle buffer is allocated once for <see cref="maxParticles"/> (again only when that capacity is raised),
/// so playing, emitting and simulating allocate nothing. Particles beyond the capacity are not emitted. Random
/// values come from the scene's random source, so a seeded scene emits the same particles every run. The emitter
/// runs on the frame clock in its tick (unless <see cref="simulateInTick"/> is off) and knows nothing of a game's
/// pause.
/// </remarks>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] buffer = [];
    private int count;
    private bool playing;
    private float delayLeft;
    private float emitTime;
    private float rateCarry;
    private bool burstDone;

    /// <summary>Capacity of the particle buffer.</summary>
    public int maxParticles = 64;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelay;

    /// <summary>Size of each new particle, in world units.</summary>
    public float startSize = 1f;

    /// <summary>Speed of each new particle, in world units per second.</summary>
    public float startSpeed = 1f;

    /// <summary>Shortest lifetime of a new particle, in seconds.</summary>
    public float startLifetimeMin = 1f;

    /// <summary>Longest lifetime of a new particle, in seconds; equal to the minimum for a fixed lifetime.</summary>
    public float startLifetimeMax = 1f;

    /// <summary>Colour of each new particle.</summary>
    public ColorRGBA startColor = ColorRGBA.White;

    /// <summary>Particles emitted at once when the delay has run out.</summary>
    public int burstCount = 16;

    /// <summary>Particles per second emitted after the burst, while <see cref="duration"/> lasts.</summary>
    public float emissionRate;

    /// <summary>Seconds of emission after the delay (the burst comes at its start).</summary>
    public float duration;

    /// <summary>Fraction of its speed a particle loses per second (0 keeps it; 1 stops it within a second).</summary>
    public float damping;

    /// <summary>Acceleration applied to every particle, in world units per second squared.</summary>
    public Vec3 gravity;

    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool playOnActivate = true;

    /// <summary>Simulates in the tick with the frame time; off when the owner calls <see cref="Simulate"/> itself.</summary>
    public bool simulateInTick = true;

    /// <summary>Live particles.</summary>
    public int particleCount => count;

    /// <summary>True while at least one particle is alive.</summary>
    public bool hasLiveParticles => count > 0;

    /// <summary>True from <see cref="Play"/> until the emission time (delay included) has run out or <see cref="Stop"/>.</summary>
    public bool isEmitting => playing;

    /// <summary>True while particles are alive or still to come: a finished emitter is neither.</summary>
    public bool isAlive => playing || count > 0;

    /// <summary>The live particles, in no particular order; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, count);

    /// <summary>Starts playing when <see cref="playOnActivate"/> is set.</summary>
    protected internal override void OnActivate()
    {
        if (playOnActivate) Play();
    }

    /// <summary>Simulates one frame when <see cref="simulateInTick"/> is set.</summary>
    protected internal override void OnTick()
    {
        if (simulateInTick) Simulate(scene.time.deltaTime);
    }

    /// <summary>Drops every live particle and starts over: the delay, then the burst and the stream.</summary>
    public void Play()
    {
        EnsureCapacity();
        count = 0;
        playing = true;
        delayLeft = startDelay;
        emitTime = 0f;
        rateCarry = 0f;
        burstDone = false;
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => playing = false;

    /// <summary>Drops every live particle at once (emission goes on if it is still running).</summary>
    public void Clear() => count = 0;

    /// <summary>Emits up to <paramref name="n"/> particles now, at the object's position; returns how many fitted.</summary>
    public int Emit(int n)
    {
        EnsureCapacity();
        int room = buffer.Length - count;
        if (n > room) n = room;
        if (n <= 0) return 0;
        RandomSource rng = scene.random;
        Vec3 origin = transform.position;
        float lo = Math.Min(startLifetimeMin, startLifetimeMax);
        float hi = Math.Max(startLifetimeMin, startLifetimeMax);
        for (int i = 0; i < n; i++)
        {
            float angle = rng.Range(0f, MathF.PI * 2f);
            ref Particle p = ref buffer[count++];
            p.position = origin;
            p.velocity = new Vec3(DetMath.Cos(angle) * startSpeed, DetMath.Sin(angle) * startSpeed, 0f);
            p.size = startSize;
            p.color = startColor;
            p.age = 0f;
            p.lifetime = lo == hi ? lo : rng.Range(lo, hi);
        }
        return n;
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds: ages and moves the particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        float keep = Math.Clamp(1f - damping * dt, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap-remove: order does not matter and nothing moves but the last particle.
                buffer[i] = buffer[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity = p.velocity * keep + gravity * dt;
            p.position += p.velocity * dt;
        }

        if (!playing) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
        }
        if (!burstDone)
        {
            burstDone = true;
            Emit(burstCount);
        }
        else
        {
            emitTime += dt;
            if (emitTime <= duration && emissionRate > 0f)
            {
                rateCarry += emissionRate * dt;
                int n = (int)rateCarry;
                rateCarry -= n;
                Emit(n);
            }
        }
        if (emitTime >= duration) playing = false;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (buffer.Length >= cap) return;
        var grown = new Particle[cap];
        Array.Copy(buffer, grown, count);
        buffer = grown;
    }
}
