using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Enemies;

/// <summary>
/// Docks on the top, left or right edge of the play area, slides to and fro along it, and every five seconds
/// fires a two-second beam straight across the arena that kills the ship anywhere on its line. Between shots a
/// green sight line shows where the next beam will run, brightening as the shot nears.
/// </summary>
public sealed class EnemyLaser : Enemy
{
    /// <summary>Size of the beam test's result buffer.</summary>
    public const int MAX_RAYHITS = 10;

    /// <summary>The edge the laser sits on.</summary>
    public ScreenSide side;

    /// <summary>Preallocated results of the beam test, nearest first.</summary>
    public readonly RaycastHit2D[] rayhitResults = new RaycastHit2D[MAX_RAYHITS];

    /// <summary>The beam is live.</summary>
    public bool laserActive;

    /// <summary>Seconds a beam lasts.</summary>
    public float laserActiveDuration = 2f;

    /// <summary>Seconds left of the current beam.</summary>
    public float laserActiveCount;

    /// <summary>The beam sound, kept to stop it.</summary>
    public SoundHandle sndResult;

    /// <summary>Times this laser has called the ship's death (for play statistics and tests).</summary>
    public int shipKills;

    // Outline in units of 30 × gs; the origin sits on the edge and +y points into the play area.
    private static readonly float[] OutlineXYZ =
    [
        -0.1f, 0.995654f, -0.045944f, 0.001989f, 0.6f, 0.02903f, -0.001989f, 1.4f, -0.02903f, 0.1f, 1.004346f, 0.045944f,
        0f, 1.4f, 0f, -0.4f, 1.3f, 0f, -0.7f, 1f, 0f, -0.4f, 0.7f, 0f, 0f, 0.6f, 0f, 0.4f, 0.7f, 0f,
        0.7f, 1f, 0f, 0.4f, 1.3f, 0f, 0f, 1.893565f, 0f, -0.781832f, 1.517055f, 0f, -1f, 0f, 0f,
        -0.433884f, 0.3f, 0f, 0.433884f, 0.3f, 0f, 1f, 0f, 0f, 0.781832f, 1.517055f, 0f, 0f, 0f, 0f,
    ];

    // The lens (a thin diamond), the eye around it, and the housing whose top vertex 12 is the muzzle.
    private static readonly int[] OutlineLines =
    [
        2, 0, 0, 1, 1, 3, 3, 2,
        5, 4, 6, 5, 7, 6, 8, 7, 9, 8, 10, 9, 11, 10, 4, 11,
        13, 12, 14, 13, 15, 14, 19, 15, 17, 16, 18, 17, 12, 18, 16, 19,
    ];

    private const int Muzzle = 12;

    // The outline's buffers are made with the object, so its first spawn during play allocates nothing; the shape
    // itself is built at set-up, where its burst speeds draw from the random source.
    protected override void OnCreate() => ReserveOutline(20, OutlineLines);

    protected override void BuildShape(float gs)
    {
        float u = 30f * gs;
        maxForce = 100f * gs;
        maxVelocity = 100f * gs;
        numPoints = 20;
        points = Reuse(points, numPoints);
        for (int i = 0; i < numPoints; i++)
        {
            points[i] = new Vec3(OutlineXYZ[3 * i] * u, OutlineXYZ[3 * i + 1] * u, OutlineXYZ[3 * i + 2] * u);
        }
        numLines = 20;
        if (idxs.Length != OutlineLines.Length) idxs = (int[])OutlineLines.Clone();
        BuildOutlineData(gs);

        CircleCollider body = GetBehaviour<CircleCollider>() ?? gameObject.AddBehaviour<CircleCollider>();
        body.radius = u;
        body.offset = new Vec2(0f, u);
        radius = u;
        radiusSquared = u * u;
        mass = 1f;
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        isPriority = true;
        scoreValue = 50;
        gemValue = 5;
        health = 10 * ShipState.FireNumBulletsInPlay(play);

        RectF b = play.playBounds;
        Rigidbody2D body = rb ?? gameObject.AddBehaviour<Rigidbody2D>();
        Vec3 p = transform.position;
        side = (ScreenSide)scene.random.Range(0, 3);
        bool positive = scene.random.Range(0, 100) >= 50;
        float dir = positive ? 1f : -1f;
        switch (side)
        {
            case ScreenSide.Top:
                p = new Vec3(p.X, b.yMax, 0f);
                body.MoveRotation(180f);
                velocity = new Vec3(dir, 0f, 0f);
                break;
            case ScreenSide.Left:
                p = new Vec3(b.xMin, p.Y, 0f);
                body.MoveRotation(270f);
                velocity = new Vec3(0f, dir, 0f);
                break;
            default:
                p = new Vec3(b.xMax, p.Y, 0f);
                body.MoveRotation(90f);
                velocity = new Vec3(0f, dir, 0f);
                break;
        }
        transform.position = p;
        body.MovePosition(new Vec2(p.X, p.Y));

        fireDelay = 5f;
        fireCount = 5f;
        laserActive = false;
        isFiring = true;
        scene.platform.audio.PlaySound(AudioNames.LaserBorn, transform);
    }

    public override void Tick()
    {
        IPlayState gm = play;
        if (!gm.running || gm.paused) return;
        float dt = scene.time.deltaTime;
        if (flash > 0f) flash *= 0.9f;

        if (dying)
        {
            life -= 2f * dt;
            if (life < 0f)
            {
                ObjectPool? keyed = pool;
                if (keyed != null) keyed.PoolObject(gameObject);
                else scene.Destroy(gameObject);
            }
            return;
        }
        if (life <= 1f)
        {
            life += 1.5f * dt;
            return;
        }

        spawning = false;
        active = true;
        RectF b = gm.playBounds;
        Vec3 p = transform.position + velocity * maxVelocity * dt;
        if (side == ScreenSide.Top)
        {
            if (p.X < b.xMin) { p.X = b.xMin; velocity.X = -velocity.X; }
            if (p.X > b.xMax) { p.X = b.xMax; velocity.X = -velocity.X; }
        }
        else
        {
            if (p.Y < b.yMin) { p.Y = b.yMin; velocity.Y = -velocity.Y; }
            if (p.Y > b.yMax) { p.Y = b.yMax; velocity.Y = -velocity.Y; }
        }
        Rigidbody2D body = rb ?? gameObject.AddBehaviour<Rigidbody2D>();
        body.MovePosition(new Vec2(p.X, p.Y));

        if (laserActive)
        {
            BeamTest(b);
            laserActiveCount -= dt;
            if (laserActiveCount < 0f)
            {
                laserActive = false;
                StopBeamSound();
            }
        }

        if (isFiring)
        {
            fireCount -= dt;
            if (fireCount < 0f)
            {
                fireCount = fireDelay;
                Fire();
            }
        }
    }

    /// <summary>Casts the beam's straight segment and kills the ship when it is among the nearest hits.</summary>
    private void BeamTest(RectF b)
    {
        Vec2 m = MuzzlePoint();
        Vec2 f = FarPoint(m, b);
        int n = Physics2D.For(scene).Linecast(m, f, PhysicsLayers.DefaultRaycastLayers, rayhitResults, out _);
        IShipTarget? ship = ShipState.InPlay(play);
        if (ship == null) return;
        for (int i = 0; i < n; i++)
        {
            if (rayhitResults[i].collider.gameObject != ship.gameObject) continue;
            shipKills++;
            ship.Die();
            return;
        }
    }

    public override void Fire()
    {
        laserActive = true;
        laserActiveCount = laserActiveDuration;
        sndResult = scene.platform.audio.PlayTracked(AudioNames.LaserActive, transform, 1f, 1f, true);
    }

    public override void DoDeath(bool forceKill)
    {
        base.DoDeath(forceKill);
        // A laser killed mid-beam falls silent at once.
        if (sndResult.isValid)
        {
            scene.platform.audio.Stop(sndResult);
            sndResult = SoundHandle.None;
        }
    }

    // Handed straight back to the pool (a field clear without kills) the looping beam sound must not keep playing.
    protected override void OnDeactivate() => StopBeamSound();

    private void StopBeamSound()
    {
        IAudio audio = scene.platform.audio;
        audio.StopAllOf(transform);
        if (sndResult.isValid) audio.Stop(sndResult);
        sndResult = SoundHandle.None;
    }

    /// <summary>The muzzle (vertex 12) in world coordinates.</summary>
    public Vec2 MuzzlePoint()
    {
        if (points == null) return new Vec2(transform.position.X, transform.position.Y);
        Vec3 w = transform.TransformPoint(points[Muzzle]);
        return new Vec2(w.X, w.Y);
    }

    /// <summary>Where the beam from <paramref name="m"/> leaves the play area on the opposite side.</summary>
    public Vec2 FarPoint(Vec2 m, RectF b) => side switch
    {
        ScreenSide.Right => new Vec2(b.xMin, m.Y),
        ScreenSide.Left => new Vec2(b.xMax, m.Y),
        _ => new Vec2(m.X, b.yMin),
    };

    public override void Draw()
    {
        base.Draw();
        if (dying || points == null) return;
        IPlayState gm = play;
        LineManager lm = lines;
        RectF b = gm.playBounds;
        float gs = lm.globalScale;
        float d = 32f * gs;
        Vec2 m = MuzzlePoint();

        if (laserActive)
        {
            ColorRGBA8 red = new ColorRGBA(1f, 0f, 0f, 1f);
            Vec2 a = m;
            // A fresh jagged line every frame; the last segment may overshoot the edge, where clipping cuts it.
            switch (side)
            {
                case ScreenSide.Right:
                    while (a.X > b.xMin)
                    {
                        var next = new Vec2(a.X - d, m.Y + scene.random.Range(-10f * gs, 10f * gs));
                        lm.DrawLine(a, next, red, 6f);
                        a = next;
                    }
                    break;
                case ScreenSide.Left:
                    while (a.X < b.xMax)
                    {
                        var next = new Vec2(a.X + d, m.Y + scene.random.Range(-10f * gs, 10f * gs));
                        lm.DrawLine(a, next, red, 6f);
                        a = next;
                    }
                    break;
                default:
                    while (a.Y > b.yMin)
                    {
                        var next = new Vec2(m.X + scene.random.Range(-10f * gs, 10f * gs), a.Y - d);
                        lm.DrawLine(a, next, red, 1.2f * lm.lineWidth);
                        a = next;
                    }
                    break;
            }
            return;
        }

        float alpha = (1f - fireCount / fireDelay) * 0.8f;
        ColorRGBA8 green = new ColorRGBA(0f, 1f, 0f, Math.Clamp(alpha, 0f, 1f));
        lm.DrawLine(m, FarPoint(m, b), green, 0.6f * lm.lineWidth);
    }
}
