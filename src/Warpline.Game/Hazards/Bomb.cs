using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Backdrop;
using Warpline.Game.Enemies;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Hazards;

/// <summary>
/// The ship's weapon in the field: a spinning, colour-cycling star. Touched by the ship it detonates into a spark
/// ring and a shock wave that grows for 0.3 s, bomb-kills every enemy it reaches and removes every enemy bullet in
/// it. A scratch follows it, louder as the ship nears; untouched it vanishes after ten seconds.
/// </summary>
public sealed class Bomb : VectorDrawable
{
    /// <summary>Capacity of the shock wave's overlap buffer; anything beyond it is caught on a later blast frame.</summary>
    public const int MAX_BLAST_HITS = 512;

    /// <summary>Spin in degrees per second.</summary>
    public float rotSpeed;

    /// <summary>Touch radius: 30 × gs.</summary>
    public float radius;

    /// <summary><see cref="radius"/> squared.</summary>
    public float radiusSquared;

    /// <summary>Rewritten every frame from the hue cycle and the pulse.</summary>
    public ColorRGBA color = ColorRGBA.White;

    /// <summary>Seconds left: 10 at <see cref="Init"/>, 0.99 once detonated; returned below 0.</summary>
    public float life;

    /// <summary>Position, spin and, while blasting, scale.</summary>
    public Transform? myTransform;

    /// <summary>Star vertices: 16.</summary>
    public int numPoints;

    /// <summary>Star vertices in local coordinates; null before the first <see cref="Init"/>.</summary>
    public Vec3[]? points;

    /// <summary>Per line: unit vector to its midpoint.</summary>
    public Vec3[] lineNormals = [];

    /// <summary>Per line: burst speed, 50 × gs.</summary>
    public float[] explodeSpeeds = [];

    /// <summary>Star lines: 16.</summary>
    public int numLines;

    /// <summary>Lines as vertex index pairs.</summary>
    public int[] idxs = [];

    /// <summary>Detonated.</summary>
    public bool exploding;

    /// <summary>Random phase of the pulse, in [0, 1].</summary>
    public float timeOffset;

    /// <summary>Hue, 0 → 1 every 4 s.</summary>
    public float colorLoop;

    /// <summary>Current radius of the shock wave.</summary>
    public float blastRadius;

    /// <summary>Seconds left of the shock wave.</summary>
    public float blastLife;

    /// <summary>Drawing scale while blasting.</summary>
    public float blastScale = 1f;

    /// <summary>The scratch sound started by <see cref="Init"/>.</summary>
    public SoundHandle sndResult;

    /// <summary>Countdown to the next spark pulse.</summary>
    public float pulseCount;

    /// <summary>Seconds between spark pulses: 0.5.</summary>
    public float pulseDelay = 0.5f;

    /// <summary>The scratch volume set on the last frame.</summary>
    public float scratchVolume;

    // The shock wave runs its overlap query every frame of the blast; the buffer is made once per bomb.
    private readonly Collider2D[] blastHits = new Collider2D[MAX_BLAST_HITS];

    private IPlayState? playState;
    private IFieldEffects? fieldEffects;
    private WarpGrid? warpGrid;
    private ObjectPool? objectPool;

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    private IFieldEffects effects => fieldEffects ??= scene.GetService<IFieldEffects>();

    /// <summary>Nothing to set up before the first <see cref="Init"/>.</summary>
    public void Begin() { }

    /// <summary>Arms the bomb at <paramref name="pos"/>.</summary>
    public void Init(Vec3 pos)
    {
        RandomSource rnd = scene.random;
        float gs = lines.globalScale;
        timeOffset = rnd.Range(0f, 1f);
        life = 10f;
        myTransform = transform;
        myTransform.position = new Vec3(pos.X, pos.Y, 0f);
        myTransform.localScale = Vec3.One;
        radius = 30f * gs;
        radiusSquared = radius * radius;
        rotSpeed = rnd.Range(50f, 100f);
        if (rnd.Range(0, 100) > 50) rotSpeed = -rotSpeed;

        numPoints = 16;
        numLines = 16;
        if (points == null || points.Length != numPoints) points = outline?.Length == numPoints ? outline : new Vec3[numPoints];
        if (idxs.Length != 2 * numLines) idxs = new int[2 * numLines];
        if (lineNormals.Length != numLines) lineNormals = new Vec3[numLines];
        if (explodeSpeeds.Length != numLines) explodeSpeeds = new float[numLines];
        for (int k = 0; k < numPoints; k++)
        {
            float r = (k % 2 == 0 ? 0.5f : 0.3f) * radius;
            float a = k * 22.5f * (MathF.PI / 180f);
            points[k] = new Vec3(-DetMath.Sin(a) * r, DetMath.Cos(a) * r, 0f);
        }
        for (int k = 0; k < numLines; k++)
        {
            int from = k < numLines - 1 ? k + 1 : 0;
            int to = k < numLines - 1 ? k : 15;
            idxs[2 * k] = from;
            idxs[2 * k + 1] = to;
            lineNormals[k] = Enemy.Normalise((points[from] + points[to]) / 2f);
            explodeSpeeds[k] = 50f * gs;
        }

        exploding = false;
        colorLoop = 0f;
        blastScale = 1f;
        blastLife = 0f;
        sndResult = scene.platform.audio.PlayTracked(AudioNames.BombscareScratch, myTransform, 1f, 1f, true);
        pulseCount = 0f;
        pulseDelay = 0.5f;
        if (GetBehaviour<CircleCollider>() == null) gameObject.AddBehaviour<CircleCollider>().radius = radius * 0.5f;
    }

    // The outline buffers are made with the pooled object, so the first drop of each bomb allocates nothing. The
    // outline itself is handed over at the first arming: until then a bomb has nothing to draw.
    private Vec3[]? outline;

    protected override void OnCreate()
    {
        outline = new Vec3[16];
        idxs = new int[32];
        lineNormals = new Vec3[16];
        explodeSpeeds = new float[16];
    }

    protected override void OnTick() => Tick();

    // Pooled by any route, the looping scratch must not outlive the bomb.
    protected override void OnDeactivate() => StopScratch();

    /// <summary>Hue cycle, life, spin, proximity volume, touch test, spark pulses and the shock wave.</summary>
    public void Tick()
    {
        if (play.paused) return;
        if (points == null) return;
        float dt = scene.time.deltaTime;
        float t = scene.time.time;
        color = MathX.Hue(colorLoop, MathF.Abs(DetMath.Sin((t + timeOffset) * 4f)) * 0.25f + 0.75f);

        life -= dt;
        if (life < 0f)
        {
            Pool();
            return;
        }

        Transform tr = myTransform ??= transform;
        if (!exploding)
        {
            colorLoop += dt * 0.25f;
            if (colorLoop > 1f) colorLoop = 0f;
            tr.rotation += rotSpeed * dt;

            IShipTarget? ship = ShipState.InPlay(play);
            if (ship != null)
            {
                Vec3 d = ship.transform.position - tr.position;
                d.Z = 0f;
                float distSq = d.LengthSquared();
                float gs = lines.globalScale;
                if (sndResult.isValid)
                {
                    scratchVolume = MathX.Map(distSq, 0f, 100000f * gs * gs, 1f, 0f, true);
                    scene.platform.audio.SetVolume(sndResult, scratchVolume);
                }
                // The sum of the squared radii, not the square of their sum.
                if (distSq < ship.radiusSquared + radiusSquared) Detonate();
            }

            pulseCount -= dt;
            if (pulseCount < 0f)
            {
                pulseCount = pulseDelay;
                effects.Splode(tr.position, 0f, 1f, color, 150f, 200f, 16, 4f);
            }
        }
        else if (blastLife > 0f)
        {
            Blast(tr.position);
            // Per frame, not per second: the wave reaches farther at higher frame rates.
            blastRadius *= 1.05f;
            blastScale *= 1.05f;
            tr.localScale = new Vec3(blastScale, blastScale, blastScale);
            blastLife -= dt;
        }
    }

    private void Blast(Vec3 at)
    {
        int n = Physics2D.For(scene).OverlapCircle(new Vec2(at.X, at.Y), blastRadius, PhysicsLayers.AllLayers, blastHits, out _);
        for (int i = 0; i < n; i++)
        {
            Collider2D c = blastHits[i];
            blastHits[i] = null!;
            // An earlier hit this frame (a split rock, a death) may have removed this one already.
            if (c.isDestroyed || !c.isActiveAndEnabled) continue;
            Enemy? e = c.GetBehaviour<Enemy>();
            if (e != null)
            {
                if (!e.dying) e.Hit(Enemy.BombDamage, e.transform.position, Vec3.Zero, false);
                continue;
            }
            c.GetBehaviour<EnemyBullet>()?.KillMe();
        }
    }

    /// <summary>Sets the bomb off: sparks, grid push, the boom, and the shock wave from the next frame on.</summary>
    public void Detonate()
    {
        Transform tr = myTransform ??= transform;
        blastLife = 0.3f;
        exploding = true;
        blastScale = 4f;
        blastRadius = radius * 4f;
        life = 0.99f;
        Vec3 pos = tr.position;
        effects.Splode(pos, 0f, 1f, color * 1.25f, 800f, 1200f, 128, 2f);
        (warpGrid ??= scene.GetServiceOrNull<WarpGrid>())?.ApplyDirectedForce(new Vec3(0f, 0f, 1500f), pos, blastRadius);
        StopScratch();
        scene.platform.audio.PlayUnpositioned(AudioNames.BombscareBoom, 1f);
    }

    /// <summary>Stops the scratch and gives the bomb back to the keyed pool.</summary>
    public void Pool()
    {
        StopScratch();
        ObjectPool? pool = objectPool ??= scene.GetServiceOrNull<ObjectPool>();
        if (pool != null) pool.PoolObject(gameObject);
        else scene.Destroy(gameObject);
    }

    private void StopScratch()
    {
        IAudio audio = scene.platform.audio;
        audio.StopAllOf(transform);
        if (sndResult.isValid) audio.Stop(sndResult);
        sndResult = SoundHandle.None;
    }

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = lines;
        float a = life < 1f ? color.a * life : color.a;
        ColorRGBA8 c = new ColorRGBA(color.r, color.g, color.b, Math.Clamp(a, 0f, 1f));
        Transform tr = transform;
        bool burst = life < 1f && exploding;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 p0 = points[idxs[2 * i]];
            Vec3 p1 = points[idxs[2 * i + 1]];
            if (burst)
            {
                Vec3 off = lineNormals[i] * (explodeSpeeds[i] * (1f - life));
                p0 += off;
                p1 += off;
            }
            Vec3 w0 = tr.TransformPoint(p0), w1 = tr.TransformPoint(p1);
            lm.DrawLine(new Vec2(w0.X, w0.Y), new Vec2(w1.X, w1.Y), c);
        }
    }
}
