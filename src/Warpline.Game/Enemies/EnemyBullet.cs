using Warpline.Engine.Physics;
using Warpline.Game.Backdrop;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Enemies;

/// <summary>
/// The turret's shot: a pulsing double octagon flying straight until it leaves the play area. It tests for
/// nothing itself; the ship's own sweep finds it on its layer.
/// </summary>
public sealed class EnemyBullet : VectorDrawable
{
    /// <summary>Colour given by <see cref="Init"/>; its alpha pulses in flight.</summary>
    public ColorRGBA color;

    /// <summary>Flight direction (unit vector, z = 0).</summary>
    public Vec3 velocity;

    /// <summary>Units per second; 200 × gs until the first <see cref="Init"/>.</summary>
    public float speed;

    /// <summary>The bullet's transform.</summary>
    public Transform? myTransform;

    /// <summary>Scale of the outline: 50 × gs.</summary>
    public float width;

    /// <summary>Outline vertices.</summary>
    public int numPoints;

    /// <summary>Local outline vertices; null until the first set-up.</summary>
    public Vec3[]? points;

    /// <summary>Outline lines.</summary>
    public int numLines;

    /// <summary>Lines as vertex index pairs.</summary>
    public int[] idxs = [];

    /// <summary>The kinematic body that moves the bullet.</summary>
    public Rigidbody2D? rb;

    private IPlayState? playState;
    private IFieldEffects? fieldEffects;
    private EnemyBulletPool? ownPool;
    private WarpGrid? warpGrid;

    // Made with the pooled object, so the first shot of each bullet in play allocates nothing.
    private readonly Vec3[] octagons = new Vec3[16];
    private readonly int[] octagonLines = new int[32];

    protected override void OnSetUp() => Begin();

    protected override void OnTick() => Tick();

    /// <summary>One-time set-up: layer, sizes, the two octagons, collider and body.</summary>
    public void Begin()
    {
        float gs = lines.globalScale;
        gameObject.layer = PhysicsLayers.EnemyBullet;
        myTransform = transform;
        width = 50f * gs;
        if (speed == 0f) speed = 200f * gs;

        numPoints = 16;
        numLines = 16;
        Vec3[] pts = octagons;
        idxs = octagonLines;
        for (int ring = 0; ring < 2; ring++)
        {
            float r = (ring == 0 ? 0.1f : 0.2f) * width;
            int first = ring * 8;
            for (int k = 0; k < 8; k++)
            {
                // Measured from +y, counter-clockwise.
                float a = k * 45f * (MathF.PI / 180f);
                pts[first + k] = new Vec3(-DetMath.Sin(a) * r, DetMath.Cos(a) * r, 0f);
                int line = first + k;
                idxs[2 * line] = first + (k + 1) % 8;
                idxs[2 * line + 1] = first + k;
            }
        }
        points = pts;

        CircleCollider circle = GetBehaviour<CircleCollider>() ?? gameObject.AddBehaviour<CircleCollider>();
        circle.radius = 0.15f * width;
        EnsureBody();
    }

    /// <summary>Starts the bullet at <paramref name="pos"/> along <paramref name="dir"/> at <paramref name="spd"/> in <paramref name="col"/>.</summary>
    public void Init(Vec3 pos, Vec3 dir, float spd, ColorRGBA col)
    {
        myTransform ??= transform;
        Rigidbody2D body = EnsureBody();
        myTransform.position = pos;
        body.MovePosition(new Vec2(pos.X, pos.Y));
        velocity = dir;
        speed = spd;
        color = col;
    }

    /// <summary>Gives the bullet back to its pool.</summary>
    public void KillMe()
    {
        EnemyBulletPool? pool = ownPool ??= scene.GetServiceOrNull<EnemyBulletPool>();
        if (pool != null) pool.PoolObject(this);
        else scene.Destroy(gameObject);
    }

    /// <summary>Pulse, flight, grid wake and the edge burst; skipped while no game runs or play is paused.</summary>
    public void Tick()
    {
        IPlayState gm = playState ??= scene.GetService<IPlayState>();
        if (!gm.running || gm.paused) return;
        color.a = 0.75f + 0.25f * MathF.Abs(DetMath.Sin(8f * scene.time.time));
        Rigidbody2D body = EnsureBody();
        float dt = scene.time.deltaTime;
        Vec2 bp = body.position;
        var p = new Vec2(bp.X + velocity.X * speed * dt, bp.Y + velocity.Y * speed * dt);
        body.MovePosition(p);
        var p3 = new Vec3(p.X, p.Y, 0f);
        float gs = lines.globalScale;
        WarpGrid? grid = warpGrid ??= scene.GetServiceOrNull<WarpGrid>();
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, -100f), p3, 30f * gs);

        RectF b = gm.playBounds;
        if (p.X >= b.xMin && p.X < b.xMax && p.Y >= b.yMin && p.Y < b.yMax) return;
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, -500f), p3, 60f * gs);
        (fieldEffects ??= scene.GetService<IFieldEffects>()).Splode(p3, 0f, 1f, color, 500f, 500f, 8, 1f);
        KillMe();
    }

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = lines;
        ColorRGBA8 c = color;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 a = transform.TransformPoint(points[idxs[2 * i]]);
            Vec3 e = transform.TransformPoint(points[idxs[2 * i + 1]]);
            lm.DrawLine(new Vec2(a.X, a.Y), new Vec2(e.X, e.Y), c);
        }
    }

    private Rigidbody2D EnsureBody()
    {
        rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        return rb;
    }
}
