using Warpline.Engine.Physics;
using Warpline.Game.Game;
using Warpline.Game.Pool;
using Warpline.Game.Render;

namespace Warpline.Game.Enemies;

/// <summary>
/// The turret's shot: a pulsing double octagon flying straight at a fixed speed until it leaves the play area.
/// It tests nothing itself; the ship's sweep finds it on the "EnemyBullet" layer.
/// </summary>
public sealed class EnemyBullet : VectorDrawable
{
    /// <summary>Colour given by <see cref="Init"/>; its alpha pulses while flying.</summary>
    public ColorRGBA color = new(1f, 0f, 1f, 0.8f);

    /// <summary>Flight direction given by <see cref="Init"/> (a unit vector, z = 0).</summary>
    public Vec3 velocity;

    /// <summary>Units per second given by <see cref="Init"/>.</summary>
    public float speed;

    /// <summary>The bullet's transform.</summary>
    public Transform? myTransform;

    /// <summary>Scale of the outline: 50 × gs.</summary>
    public float width;

    /// <summary>Outline vertices: 16.</summary>
    public int numPoints;

    /// <summary>Local outline vertices; null until set-up.</summary>
    public Vec3[]? points;

    /// <summary>Outline lines: 16.</summary>
    public int numLines;

    /// <summary>Lines as vertex index pairs.</summary>
    public int[] idxs = [];

    /// <summary>The kinematic body that moves the bullet.</summary>
    public Rigidbody2D? rb;

    private CircleCollider? circle;
    private bool begun;

    protected override void OnSetUp() => Begin();

    protected override void OnTick() => Tick();

    /// <summary>One-time set-up: layer, outline, collider and body.</summary>
    public void Begin()
    {
        if (begun) return;
        begun = true;
        float gs = ScreenMetrics.globalScale;
        gameObject.layer = PhysicsLayers.EnemyBullet;
        myTransform = transform;
        width = 50f * gs;
        if (speed <= 0f) speed = 200f * gs;

        numPoints = 16;
        numLines = 16;
        points = new Vec3[numPoints];
        idxs = new int[2 * numLines];
        for (int ring = 0; ring < 2; ring++)
        {
            float r = (ring == 0 ? 0.1f : 0.2f) * width;
            int first = ring * 8;
            for (int k = 0; k < 8; k++)
            {
                // Counter-clockwise from +y.
                float a = k * MathF.PI / 4f;
                points[first + k] = new Vec3(-MathF.Sin(a) * r, MathF.Cos(a) * r, 0f);
                int line = first + k;
                idxs[2 * line] = first + (k + 1) % 8;
                idxs[2 * line + 1] = first + k;
            }
        }

        circle = GetBehaviour<CircleCollider>() ?? gameObject.AddBehaviour<CircleCollider>();
        circle.radius = 0.15f * width;
        EnsureBody();
    }

    /// <summary>Starts the bullet at <paramref name="pos"/> flying along <paramref name="dir"/> at <paramref name="spd"/>.</summary>
    public void Init(Vec3 pos, Vec3 dir, float spd, ColorRGBA col)
    {
        myTransform ??= transform;
        Rigidbody2D body = EnsureBody();
        myTransform.position = new Vec3(pos.X, pos.Y, 0f);
        body.MovePosition(new Vec2(pos.X, pos.Y));
        velocity = dir;
        speed = spd;
        color = col;
    }

    /// <summary>Gives the bullet back to its pool.</summary>
    public void KillMe()
    {
        EnemyBulletPool? pool = EnemyBulletPool.instance;
        if (pool != null) pool.PoolObject(this);
        else scene.Destroy(gameObject);
    }

    /// <summary>Pulse, flight, grid wake and the burst at the play-area edge.</summary>
    public void Tick()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.running || gm.paused) return;
        float dt = scene.time.deltaTime;
        color.a = 0.75f + 0.25f * MathF.Abs(MathF.Sin(8f * scene.time.time));

        Rigidbody2D body = EnsureBody();
        Vec2 cur = body.position;
        var p = new Vec3(cur.X + velocity.X * speed * dt, cur.Y + velocity.Y * speed * dt, 0f);
        body.MovePosition(new Vec2(p.X, p.Y));
        float gs = ScreenMetrics.globalScale;
        WarpGrid? grid = WarpGrid.instance;
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, -100f), p, 30f * gs);

        if (!Inside(gm.playBounds, p))
        {
            grid?.ApplyDirectedForce(new Vec3(0f, 0f, -500f), p, 60f * gs);
            gm.Splode(p, 0f, 1f, color, 500f, 500f, 8, 1f);
            KillMe();
        }
    }

    /// <summary>Half-open containment: the minimum edges are inside, the maximum edges outside.</summary>
    public static bool Inside(RectF b, Vec3 p) => p.X >= b.xMin && p.X < b.xMax && p.Y >= b.yMin && p.Y < b.yMax;

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = LineManager.instance;
        ColorRGBA8 c = color;
        Vec3 o = transform.position;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 a = points[idxs[2 * i]];
            Vec3 b = points[idxs[2 * i + 1]];
            lm.DrawLine(new Vec2(o.X + a.X, o.Y + a.Y), new Vec2(o.X + b.X, o.Y + b.Y), c);
        }
    }

    private Rigidbody2D EnsureBody()
    {
        rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        return rb;
    }
}
