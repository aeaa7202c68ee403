using Warpline.Engine.Particles;
using Warpline.Game.Lines;
using Warpline.Game.Pools;

namespace Warpline.Game.Effects;

/// <summary>
/// A particle burst: drives the <see cref="ParticleEmitter"/> on the same object and draws its particles as
/// glowing dots that fade over their life. Returns itself to the keyed pool once the emitter has nothing left to
/// show or to emit.
/// </summary>
public sealed class SnakeExplosion : VectorDrawable
{
    private ParticleEmitter? emitter;
    private ObjectPool? objectPool;

    /// <summary>The emitter on this object, or null when the template has none.</summary>
    public ParticleEmitter? particles => emitter ??= GetBehaviour<ParticleEmitter>();

    /// <summary>
    /// Starts the burst after <paramref name="delay"/> seconds in <paramref name="col"/>: particles of 15 × gs at
    /// 200 × gs pixels per second, living one random time in [0.25, 0.75] s.
    /// </summary>
    public void Init(ColorRGBA col, float delay)
    {
        ParticleEmitter? e = particles;
        if (e == null) return;
        float gs = lines.globalScale;
        float life = scene.random.Range(0.25f, 0.75f);
        e.startDelay = delay;
        e.startSize = 15f * gs;
        e.startSpeed = 200f * gs;
        e.startLifetimeMin = life;
        e.startLifetimeMax = life;
        e.startColor = col;
        e.Play();
    }

    protected override void OnTick()
    {
        // Alive also covers a burst still waiting for its delay: it has no particles yet but must not be returned.
        ParticleEmitter? e = particles;
        if (e != null && e.isAlive) return;
        ObjectPool? pool = objectPool ??= scene.GetServiceOrNull<ObjectPool>();
        if (pool != null) pool.PoolObject(gameObject);
        else scene.Destroy(gameObject);
    }

    public override void Draw()
    {
        ParticleEmitter? e = particles;
        if (e == null || !e.hasLiveParticles) return;
        LineManager lm = lines;
        float gs = lm.globalScale > 0f ? lm.globalScale : 1f;
        ReadOnlySpan<Particle> ps = e.particles;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly Particle p = ref ps[i];
            ColorRGBA8 c = p.color.WithAlpha(p.color.a * (1f - p.normalizedAge));
            // Point widths are in base units; the emitter's sizes are in pixels.
            lm.DrawPoint(new Vec2(p.position.X, p.position.Y), c, p.size / gs);
        }
    }
}
