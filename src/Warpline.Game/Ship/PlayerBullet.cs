using Warpline.Engine.Physics;
using Warpline.Game.Backdrop;
using Warpline.Game.Enemies;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.Ship;

/// <summary>
/// The ship's shot: a short tapered line flying straight at a fixed speed. It sweeps ahead of itself, damages the
/// first enemy it meets that is not already dying and goes back to its pool, or bursts into a few sparks when it
/// leaves the play area.
/// </summary>
public sealed class PlayerBullet : VectorDrawable, IShipShot
{
    /// <summary>Most sweep hits examined per frame.</summary>
    public const int MAX_HITS = 4;

    /// <summary>Logged when a sweep finds more enemies than the hit buffer holds.</summary>
    public const string TruncatedMessage = "Can't store all hit results, truncating";

    /// <summary>Colour given by <see cref="Init"/>.</summary>
    public ColorRGBA color;

    /// <summary>Flight direction given by <see cref="Init"/> (a unit vector).</summary>
    public Vec2 velocity;

    /// <summary>Pixels per second: 1000 × gs.</summary>
    public float speed;

    /// <summary>The bullet's transform.</summary>
    public Transform? myTransform;

    /// <summary>The body's transform (the same object's).</summary>
    public Transform? rbTransform;

    /// <summary>Sweep radius and collider width: 8 × gs.</summary>
    public float width;

    /// <summary>Line length and collider height: 30 × gs.</summary>
    public float length;

    /// <summary>Local tail and head; null until the first set-up.</summary>
    public Vec3[]? points;

    /// <summary>Preallocated sweep results.</summary>
    public readonly RaycastHit2D[] hitResults = new RaycastHit2D[MAX_HITS];

    /// <summary>The kinematic body that moves and turns the bullet.</summary>
    public Rigidbody2D? rb;

    /// <summary>Layers the sweep tests; must select the enemies' layer.</summary>
    public int myLayerMask = 1 << PhysicsLayers.Enemy;

    private BoxCollider? box;

    private IPlayState? playState;
    private IFieldEffects? fieldEffects;
    private PlayerBulletPool? ownPool;
    private WarpGrid? warpGrid;
    private Prefs? options;
    private bool optionsLooked;

    /// <summary>
    /// The one colour of every bullet under the bright-bullets option: white at full strength, which no enemy, enemy
    /// bullet or pickup wears (they keep violet, cyan, green, orange, pink, magenta and gold).
    /// </summary>
    public static readonly ColorRGBA BrightColor = new(1f, 1f, 1f, 1f);

    // Made with the pooled object, so the first flight of each bullet in play allocates nothing.
    private readonly Vec3[] ends = new Vec3[2];

    protected override void OnSetUp() => Begin();

    protected override void OnTick() => Tick();

    /// <summary>One-time set-up, the first time the bullet goes live.</summary>
    public void Begin()
    {
        float gs = lines.globalScale;
        gameObject.layer = PhysicsLayers.PlayerBullet;
        length = 30f * gs;
        width = 8f * gs;
        speed = 1000f * gs;
        ends[0] = new Vec3(0f, -length / 2f, 0f);
        ends[1] = new Vec3(0f, length / 2f, 0f);
        points = ends;
        // The template normally brings the collider and body, so first use allocates nothing during play.
        box = GetBehaviour<BoxCollider>() ?? gameObject.AddBehaviour<BoxCollider>();
        box.size = new Vec2(width, length);
        EnsureBody();
    }

    /// <summary>Starts the bullet at <paramref name="pos"/> flying along <paramref name="dir"/> in <paramref name="col"/>.</summary>
    public void Init(Vec3 pos, Vec3 dir, ColorRGBA col)
    {
        Rigidbody2D body = EnsureBody();
        transform.position = new Vec3(pos.X, pos.Y, pos.Z);
        body.MovePosition(new Vec2(pos.X, pos.Y));
        velocity = new Vec2(dir.X, dir.Y);
        color = col;
        body.MoveRotation(AngleFromUp(new Vec2(dir.X, dir.Y)));
    }

    /// <summary>Gives the bullet back to its pool.</summary>
    public void KillMe()
    {
        PlayerBulletPool? pool = ownPool ??= scene.GetServiceOrNull<PlayerBulletPool>();
        if (pool != null) pool.PoolObject(this);
        else scene.Destroy(gameObject);
    }

    /// <summary>Flight, hit test, grid wake and the edge burst; skipped while no game runs or play is paused.</summary>
    public void Tick()
    {
        IPlayState gm = playState ??= scene.GetService<IPlayState>();
        if (!gm.running || gm.paused) return;
        // A unit direction may come out a hair short of 1 in floats; anything clearly shorter is a dud.
        if (speed < 0.1f || velocity.LengthSquared() < 1f - 1e-4f)
        {
            KillMe();
            return;
        }

        Rigidbody2D body = EnsureBody();
        float dt = scene.time.deltaTime;
        Vec2 p = body.position;
        Vec2 target = p + velocity * speed * dt;
        Vec2 delta = target - p;

        float travel = delta.Length();
        Vec2 dir = travel > 1e-5f ? delta / travel : Vec2.Zero;
        int n = Physics2D.For(scene).CircleCast(p, width, dir, travel + length / 2f, myLayerMask, hitResults, out bool truncated);
        if (truncated) scene.log.Write(TruncatedMessage);
        for (int i = 0; i < n; i++)
        {
            Enemy? e = hitResults[i].collider.GetBehaviour<Enemy>();
            if (e == null || e.dying) continue;
            Vec2 hp = hitResults[i].point;
            e.Hit(1, new Vec3(hp.X, hp.Y, 0f), new Vec3(delta.X, delta.Y, 0f), false);
            KillMe();
            return;
        }

        body.MovePosition(target);
        var target3 = new Vec3(target.X, target.Y, 0f);
        WarpGrid? grid = warpGrid ??= scene.GetServiceOrNull<WarpGrid>();
        float gs = lines.globalScale;
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, -100f), target3, 30f * gs);

        RectF b = gm.playBounds;
        bool inside = target.X >= b.xMin && target.X < b.xMax && target.Y >= b.yMin && target.Y < b.yMax;
        if (!inside)
        {
            grid?.ApplyDirectedForce(new Vec3(0f, 0f, -500f), target3, 60f * gs);
            (fieldEffects ??= scene.GetService<IFieldEffects>()).Splode(target3, 0f, 1f, color, 500f, 500f, 8, 1f);
            KillMe();
        }
    }

    /// <summary>The colour the bullet is drawn in: its own, or <see cref="BrightColor"/> under the bright-bullets option.</summary>
    public ColorRGBA drawColor
    {
        get
        {
            if (!optionsLooked)
            {
                optionsLooked = true;
                options = scene.GetServiceOrNull<Prefs>();
            }
            return options is { optBrightBullets: true } ? BrightColor : color;
        }
    }

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = lines;
        Vec3 a = transform.TransformPoint(points[0]);
        Vec3 h = transform.TransformPoint(points[1]);
        ColorRGBA8 c = drawColor;
        lm.DrawLine(new Vec2(a.X, a.Y), new Vec2(h.X, h.Y), c, c, 4f * lm.lineWidth, 2f * lm.lineWidth);
    }

    /// <summary>Signed angle in degrees from (0, 1) to <paramref name="v"/>, counter-clockwise positive; 0 for a zero vector.</summary>
    internal static float AngleFromUp(Vec2 v)
    {
        if (v.LengthSquared() < 1e-10f) return 0f;
        return DetMath.Atan2(-v.X, v.Y) * (180f / MathF.PI);
    }

    private Rigidbody2D EnsureBody()
    {
        myTransform ??= transform;
        rbTransform ??= transform;
        rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        return rb;
    }
}
