using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Enemies;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Hazards;

/// <summary>
/// A drifting, spinning rock with a lumpy noise outline, in four sizes. A killing shot splits it into smaller rocks
/// fanned around the shot's direction; a shot it survives knocks it along the shot. Rocks wrap around the play
/// area, bounce off each other with sparks, and are created and destroyed outright, never pooled.
/// </summary>
public sealed class Asteroid : Enemy
{
    /// <summary>One full turn in radians.</summary>
    public const float M_TWO_PI = 6.2831855f;

    /// <summary>Spin rate in degrees per second: the scaled speed in magnitude, negative for 4 of 9 rocks.</summary>
    public float rotSpeed;

    /// <summary>Current spin angle in degrees.</summary>
    public float rotAngle;

    /// <summary>The class given to <see cref="Init(SizeClass)"/>.</summary>
    public SizeClass sizeClass;

    /// <summary>The outline's vertices in local coordinates; also the collision polygon.</summary>
    public Vec2[] origPoints = [];

    /// <summary>0 → 1 fade-in; the rock turns active when it reaches 1.</summary>
    public float fade;

    /// <summary>Launch boost: starts in [1.8, 2.5] and decays by 0.5 % a frame while above 1.</summary>
    public float speedBoost = 1f;

    /// <summary>The collision polygon.</summary>
    public PolygonCollider? myCollider;

    /// <summary>Layers the rock-against-rock query looks at: those the layer matrix lets touch the rock's own layer.</summary>
    public ContactFilter2D myContactFilter;

    private static readonly float[] BaseRadius = [75f, 150f, 220f, 400f];
    private static readonly float[] BaseSpeed = [160f, 100f, 60f, 10f];
    private static readonly int[] Vertices = [6, 8, 10, 12];
    private static readonly int[] BaseHealth = [2, 4, 8, 16];
    private static readonly int[] ScoreValues = [5, 10, 20, 50];
    private static readonly int[] GemValues = [5, 5, 10, 20];

    private const float High0 = 200f / 255f, Low0 = 40f / 255f, Low1 = 60f / 255f;

    private AsteroidManager? manager;

    protected override bool holdsTheWave => false;

    /// <summary>Set-up after <see cref="Init(SizeClass)"/> and before the first tick.</summary>
    public override void Begin()
    {
        myTransform = transform;
        flash = 0f;
        fade = 0f;
        base.Begin();
    }

    /// <summary>Makes a freshly created rock a rock of <paramref name="theClass"/> where it stands.</summary>
    public void Init(SizeClass theClass)
    {
        myTransform = transform;
        sizeClass = theClass;
        RandomSource rnd = scene.random;
        float baseRadius = radius, baseSpeed = speed;
        int c = (int)theClass;
        if (c >= 0 && c <= 3)
        {
            baseRadius = BaseRadius[c];
            baseSpeed = BaseSpeed[c];
            numPoints = Vertices[c];
            health = BaseHealth[c];
            scoreValue = ScoreValues[c];
            gemValue = GemValues[c];
            bool rHigh = theClass is SizeClass.ASTEROID_SMALL or SizeClass.ASTEROID_MEGA;
            bool gHigh = theClass is not SizeClass.ASTEROID_MEGA;
            bool bHigh = theClass is SizeClass.ASTEROID_LARGE or SizeClass.ASTEROID_MEGA;
            color.r = Channel(rnd, rHigh);
            color.g = Channel(rnd, gHigh);
            color.b = Channel(rnd, bHigh);
        }

        float gs = lines.globalScale;
        radius = baseRadius * gs;
        velocity = Normalise(new Vec3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), 0f));
        speed = baseSpeed * gs;
        rotSpeed = speed;
        if (rnd.Range(1, 10) > 5) rotSpeed = -rotSpeed;
        rotAngle = 0f;
        speedBoost = rnd.Range(1.8f, 2.5f);

        int n = Math.Max(3, numPoints);
        numPoints = n;
        numLines = n;
        points = new Vec3[2 * n];
        origPoints = new Vec2[n];
        var noise = new Perlin((int)rnd.NextUInt());
        float theta = rnd.Range(0f, M_TWO_PI);
        float maxSq = 0f;
        for (int i = 0; i < n; i++)
        {
            float cs = DetMath.Cos(theta), sn = DetMath.Sin(theta);
            var v = new Vec2(-cs * noise.Noise(100f * cs) * radius, -sn * noise.Noise(100f * sn) * radius);
            origPoints[i] = v;
            maxSq = MathF.Max(maxSq, v.LengthSquared());
            theta += M_TWO_PI / n;
        }
        radius = MathF.Sqrt(maxSq);
        radiusSquared = radius * radius;
        idxs = new int[2 * n];
        for (int i = 0; i < n; i++)
        {
            Vec2 a = origPoints[i], b = origPoints[(i + 1) % n];
            points[2 * i] = new Vec3(a.X, a.Y, 0f);
            points[2 * i + 1] = new Vec3(b.X, b.Y, 0f);
            idxs[2 * i] = 2 * i;
            idxs[2 * i + 1] = 2 * i + 1;
        }

        rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        myCollider ??= GetBehaviour<PolygonCollider>() ?? gameObject.AddBehaviour<PolygonCollider>();
        myCollider.SetPath(origPoints);
        gameObject.layer = PhysicsLayers.Enemy;
        myContactFilter = ContactFilter2D.ForLayers(Physics2D.For(scene).GetLayerCollisionMask(PhysicsLayers.Enemy));

        active = false;
        health *= ShipState.FireNumBulletsInPlay(play);
    }

    private static float Channel(RandomSource rnd, bool high) => high ? rnd.Range(High0, 1f) : rnd.Range(Low0, Low1);

    /// <summary>Starts a rock as a small one; rocks are made with <see cref="Init(SizeClass)"/>.</summary>
    public override void Init(Vec3 pos)
    {
        transform.position = pos;
        Init(SizeClass.ASTEROID_SMALL);
    }

    /// <summary>Drift, spin, wrapping and the bounce off other rocks; rocks move whether or not a game runs.</summary>
    public override void Tick()
    {
        IPlayState gm = play;
        if (gm.paused) return;
        float dt = scene.time.deltaTime;
        if (speedBoost > 1f) speedBoost *= 0.995f;
        if (fade >= 1f) active = true;
        else fade += 0.05f;
        // Decays by 0.9 × dt, so the flash (and the hit lock-out behind it) is gone after about a frame.
        if (flash > 0f) flash *= 0.9f * dt;

        Vec3 p = transform.position + velocity * speed * speedBoost * dt;
        rotAngle += rotSpeed * speedBoost * dt;
        Rigidbody2D body = rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        body.MoveRotation(rotAngle);

        p = Wrap(p, velocity, radius, gm.playBounds);

        if (myCollider != null)
        {
            int n = myCollider.OverlapCollider(myContactFilter, hitResults, out _);
            for (int i = 0; i < n; i++)
            {
                Collider2D other = hitResults[i];
                if (other.isDestroyed) continue;
                Asteroid? rock = other.GetBehaviour<Asteroid>();
                if (rock == null || rock == this || !rock.active) continue;
                ColliderDistance2D sep = myCollider.Distance(other);
                if (sep.isOverlapped)
                {
                    var nrm = new Vec3(sep.normal.X, sep.normal.Y, 0f);
                    p -= nrm * MathF.Max(0f, sep.depth);
                    velocity = -nrm;
                    rock.velocity = nrm;
                }
                Vec3 o = rock.transform.position;
                Vec2 spark = myCollider.ClosestPointOnBounds(new Vec2(o.X, o.Y));
                effects.Splode(new Vec3(spark.X, spark.Y, 0f), 0f, 1f, color * 1.25f, 250f, 400f, 8, 1f);
            }
        }

        body.MovePosition(new Vec2(p.X, p.Y));
        velocity = Normalise(velocity);
    }

    /// <summary>
    /// Where a rock at <paramref name="p"/> moving along <paramref name="v"/> reappears: only once it is wholly past
    /// an edge in the direction it moves, and then wholly past the opposite edge.
    /// </summary>
    public static Vec3 Wrap(Vec3 p, Vec3 v, float r, RectF b)
    {
        if (p.X < b.xMin - r && v.X < 0f) p.X = b.xMax + r;
        if (p.X > b.xMax + r && v.X > 0f) p.X = b.xMin - r;
        if (p.Y > b.yMax + r && v.Y > 0f) p.Y = b.yMin - r;
        if (p.Y < b.yMin - r && v.Y < 0f) p.Y = b.yMax + r;
        return p;
    }

    /// <summary>
    /// A hit of <paramref name="damage"/>: a second hit within the flash of a first does no damage. A rock that
    /// survives is knocked along <paramref name="direction"/>; one that does not splits (unless small or forced).
    /// </summary>
    public override void Hit(int damage, Vec3 hitPt, Vec3 direction, bool forceKill)
    {
        if (isDestroyed) return;
        if (flash < 0.05f) health -= damage;
        float gs = lines.globalScale;
        if (health >= 1 && !forceKill)
        {
            flash = 1f;
            velocity = Normalise(direction);
            effects.Splode(hitPt, 0f, 1f, color * 1.25f, 250f, 400f, 8, 1f);
            grid?.ApplyDirectedForce(new Vec3(0f, 0f, 500f), hitPt, 40f * gs);
            scene.platform.audio.PlaySound(AudioNames.AsteroidHit, transform);
            return;
        }

        if (!forceKill && sizeClass != SizeClass.ASTEROID_SMALL)
        {
            AsteroidManager? rocks = manager ??= scene.GetServiceOrNull<AsteroidManager>();
            int pieces = sizeClass == SizeClass.ASTEROID_MEGA ? 4 : 2;
            float start = -pieces * 45f / 2f;
            float step = pieces * 45f / (pieces - 1);
            Vec3 dir = Normalise(direction);
            Vec3 at = transform.position;
            SizeClass smaller = sizeClass - 1;
            for (int i = 0; i < pieces && rocks != null; i++)
            {
                Asteroid? piece = rocks.SpawnAsteroid(smaller, at);
                if (piece != null) piece.velocity = Turn(dir, start + i * step);
            }
        }
        DoDeath(forceKill);
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/> in the play plane.</summary>
    public static Vec3 Turn(Vec3 v, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float cs = DetMath.Cos(a), sn = DetMath.Sin(a);
        return new Vec3(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs, 0f);
    }

    /// <summary>Sparks and, unless forced, grid push, score, pickups, shake and sound; the rock is gone at once.</summary>
    public override void DoDeath(bool forceKill)
    {
        if (isDestroyed) return;
        IFieldEffects fx = effects;
        Vec3 pos = transform.position;
        fx.Splode(pos, 0f, 1f, color * 1.25f, 500f, 800f, 16, 1f);
        if (!forceKill)
        {
            grid?.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), pos, 80f * lines.globalScale);
            score.ScoreKill(scoreValue);
            DropPickups(pos);
            fx.Shake(30f, 0.75f);
            scene.platform.audio.PlaySound(AudioNames.AsteroidExplosion, transform);
        }
        scene.DestroyImmediate(gameObject);
    }

    public override void Draw()
    {
        if (points == null || myTransform == null) return;
        LineManager lm = lines;
        var c = new ColorRGBA(Math.Clamp(color.r + flash, 0f, 1f), Math.Clamp(color.g + flash, 0f, 1f),
            Math.Clamp(color.b + flash, 0f, 1f), Math.Clamp(color.a * fade, 0f, 1f));
        ColorRGBA8 c8 = c;
        Vec3 o = transform.position;
        float rad = transform.rotation * (MathF.PI / 180f);
        float cs = DetMath.Cos(rad), sn = DetMath.Sin(rad);
        for (int i = 0; i < numLines; i++)
        {
            Vec3 a = points[2 * i], b = points[2 * i + 1];
            lm.DrawLine(new Vec2(o.X + a.X * cs - a.Y * sn, o.Y + a.X * sn + a.Y * cs),
                new Vec2(o.X + b.X * cs - b.Y * sn, o.Y + b.X * sn + b.Y * cs), c8);
        }
    }
}
