using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Backdrop;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.Ship;

/// <summary>
/// The ship the player flies: 14 glowing lines and a fading trail. It moves inside the play area with the movement
/// control, sweeps its circle against enemies and enemy bullets, aims with the aim stick, the mouse or by itself,
/// fires fans of pooled bullets, and on a hit bursts apart, costs a life (or waves) and comes back in the middle
/// after about two seconds.
/// </summary>
public sealed class Player : VectorDrawable, IShipTarget
{
    private GameEventManager events => GameEventManager.For(scene);

    private readonly List<Bitz> liveBitz = new(256);

    /// <summary>Sweep hits examined per frame.</summary>
    public const int MAX_HITS = 4;

    /// <summary>Logged when the sweep finds more than <see cref="MAX_HITS"/> colliders.</summary>
    public const string TruncatedMessage = "Can't store all hit results, truncating";

    /// <summary>Logged when the bullet pool is empty.</summary>
    public const string NoBulletMessage = "Tried to spawn more than max bullets";

    // Outline in units of the radius, local y forward: five strokes inside a heptagon whose bottom edge is notched.
    private static readonly float[] Outline =
    [
        -0.6f, -0.03f, -0.3f, 0.07f, -0.4f, 0.47f, -0.2f, 0.57f, 0f, 0.17f, 0f, 0.67f, 0.3f, 0.07f, 0.2f, 0.57f,
        0.6f, -0.03f, 0.4f, 0.47f, 0f, 1f, -0.781832f, 0.62349f, -0.974928f, -0.222521f, -0.433884f, -0.900969f,
        0.433884f, -0.900969f, 0.974928f, -0.222521f, 0.781832f, 0.62349f, -0.4f, -0.3f, 0.4f, -0.3f,
    ];

    private static readonly int[] LineIndices =
        [2, 0, 1, 3, 4, 5, 6, 7, 8, 9, 11, 10, 12, 11, 13, 12, 15, 14, 16, 15, 10, 16, 18, 17, 17, 13, 14, 18];

    public ColorRGBA color = new(1f, 1f, 1f, 0.85f);
    public Vec3 velocity;
    public Vec3 lastPosition;
    public Vec3 fireDirection = new(0f, 1f, 0f);
    public int numPoints = 19;
    public Vec3[]? points;
    public Vec3[] lineNormals = [];
    public float[] explodeSpeeds = [];
    public int numLines = 14;
    public int[] idxs = [];
    public Transform? myTransform;
    public float radius;
    public float radiusSquared;
    public float speed;
    public float life = 1f;
    public int lives;
    public bool dying;
    public bool isFiring;
    public float fireDelay = 0.1f;
    public float fireCount;
    public float fireColorLoop;
    public int fireNumBullets = 1;
    public bool useAutoAim;
    public List<Vec3> tailObjects = new(51);
    public List<Vec3> simplifiedLine = new(51);
    public int startTailLength = 50;
    public RaycastHit2D[] hitResults = [];
    public float autoAimDelay = 0.15f;
    public float autoAimCount;
    public float minAutoAimDistance;
    public Enemy? nearestEnemy;
    public Rigidbody2D? rb;
    public Vec3 moveDir;

    /// <summary>Layers the sweep tests; the template sets "Enemy" and "EnemyBullet".</summary>
    public int myLayerMask = PhysicsLayers.Mask("Enemy", "EnemyBullet");

    private CircleCollider? circle;
    private readonly List<Enemy> enemyScan = new(256);

    /// <summary>Called with each bullet direction <see cref="SpawnBullet"/> is asked for (diagnostics and tests).</summary>
    internal Action<Vec3>? bulletRequested;

    private IPlayState? playState;
    private IShipHost? shipHost;
    private IFieldEffects? fieldEffects;
    private IWaveDirector? waveDirector;
    private WarpGrid? warpGrid;
    private PlayerBulletPool? bulletPool;
    private InputManager? inputManager;
    private Prefs? options;
    private DesktopCursor? desktopCursor;
    private readonly LineSimplifier simplifier = new();

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    private IShipHost host => shipHost ??= scene.GetService<IShipHost>();

    private IFieldEffects effects => fieldEffects ??= scene.GetService<IFieldEffects>();

    private IWaveDirector? waves => waveDirector ??= scene.GetServiceOrNull<IWaveDirector>();

    private WarpGrid? grid => warpGrid ??= scene.GetServiceOrNull<WarpGrid>();

    private Prefs prefs => options ??= scene.GetService<Prefs>();

    // Only a desktop scene has a cursor; without one the mouse is never in use.
    private bool useMouseControl => (desktopCursor ??= scene.GetServiceOrNull<DesktopCursor>())?.useMouseControl ?? false;

    float IShipTarget.radius => radius;
    float IShipTarget.radiusSquared => radiusSquared;
    int IShipTarget.fireNumBullets => fireNumBullets;

    // ---- set-up ----

    protected override void OnSetUp() => Begin();

    /// <summary>One-time set-up: events, buffers, body and collider, the trail, the scale-dependent values.</summary>
    public void Begin()
    {
        events.ResolutionChanged += ResolutionChanged;
        events.GameStart += GameStart;
        hitResults = new RaycastHit2D[MAX_HITS];
        gameObject.layer = PhysicsLayers.Player;
        myTransform = transform;

        color = new ColorRGBA(1f, 1f, 1f, 0.85f);
        points = new Vec3[numPoints];
        idxs = new int[numLines * 2];
        lineNormals = new Vec3[numLines];
        explodeSpeeds = new float[numLines];
        fireCount = fireDelay;
        fireDirection = new Vec3(0f, 1f, 0f);
        fireColorLoop = 0f;
        life = 1f;
        dying = false;
        startTailLength = 50;
        tailObjects.Clear();
        simplifiedLine.Clear();

        rb = GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        circle = GetBehaviour<CircleCollider>() ?? gameObject.AddBehaviour<CircleCollider>();

        for (int i = 0; i < startTailLength; i++) tailObjects.Insert(0, transform.position);

        ResolutionChanged();
        useAutoAim = !host.dualStickMode;
        // A new ship comes with every game: left to the first search, these lists would grow in play.
        scene.ReserveSearch(enemyScan);
        scene.ReserveSearch(liveBitz);
    }

    protected override void OnDestroyed()
    {
        events.ResolutionChanged -= ResolutionChanged;
        events.GameStart -= GameStart;
    }

    /// <summary>Recomputes every size that follows the screen.</summary>
    public void ResolutionChanged()
    {
        float gs = lines.globalScale;
        radius = 24f * gs;
        speed = 450f * gs;
        radiusSquared = radius * radius;
        if (circle != null) circle.radius = radius;
        float range = 350f * gs;
        minAutoAimDistance = range * range;
        RecreateVectors();
        // A smaller or reshaped play area must not leave the ship outside it until it next moves.
        if (play is { } g && g.playBounds.width > 0f && g.playBounds.height > 0f)
        {
            Vec3 p = transform.position;
            Vec3 inside = KeepInside(p, g.playBounds);
            if (inside != p)
            {
                transform.position = inside;
                rb?.MovePosition(new Vec2(inside.X, inside.Y));
            }
            for (int i = 0; i < tailObjects.Count; i++) tailObjects[i] = KeepInside(tailObjects[i], g.playBounds);
        }
    }

    /// <summary>
    /// <paramref name="p"/> moved into <paramref name="bounds"/> shrunk by the ship's radius, so the whole outline stays
    /// inside; on an axis shorter than the ship it sits in the middle.
    /// </summary>
    public Vec3 KeepInside(Vec3 p, RectF bounds)
    {
        p.X = Inside(p.X, bounds.xMin + radius, bounds.xMax - radius);
        p.Y = Inside(p.Y, bounds.yMin + radius, bounds.yMax - radius);
        return p;
    }

    private static float Inside(float v, float min, float max) => min <= max ? Math.Clamp(v, min, max) : (min + max) * 0.5f;

    /// <summary>Fills the outline, its line list, the line normals and the burst speeds.</summary>
    public void RecreateVectors()
    {
        if (points == null || points.Length < numPoints) points = new Vec3[numPoints];
        if (idxs.Length < numLines * 2) idxs = new int[numLines * 2];
        if (lineNormals.Length < numLines) lineNormals = new Vec3[numLines];
        if (explodeSpeeds.Length < numLines) explodeSpeeds = new float[numLines];
        for (int k = 0; k < numPoints; k++) points[k] = new Vec3(Outline[2 * k] * radius, Outline[2 * k + 1] * radius, 0f);
        Array.Copy(LineIndices, idxs, LineIndices.Length);
        float gs = lines.globalScale;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 mid = (points[idxs[2 * i]] + points[idxs[2 * i + 1]]) * 0.5f;
            lineNormals[i] = mid.LengthSquared() > 0f ? Vec3.Normalize(mid) : Vec3.Zero;
            explodeSpeeds[i] = scene.random.Range(50f, 100f) * gs;
        }
    }

    // ---- lives ----

    /// <summary>Called by the controller right after it made the ship, and on every <c>GameStart</c>.</summary>
    public void GameStart()
    {
        useAutoAim = !host.dualStickMode;
        lives = play.mode == GameMode.Bombscare ? 1 : 3;
        fireNumBullets = 1;
        fireDelay = 0.1f;
        NewLife();
    }

    /// <summary>Puts the ship back in play in the middle of the play area.</summary>
    public void NewLife()
    {
        IPlayState g = play;
        if (g.isGameOver) return;
        host.LifeBegins();

        autoAimCount = 0f;
        var centre = new Vec3(g.playBounds.width / 2f, g.playBounds.height / 2f, 0f);
        transform.position = centre;

        fireNumBullets = host.dualStickMode ? 2 : 1;
        isFiring = false;
        fireCount = fireDelay;
        fireDirection = new Vec3(0f, 1f, 0f);
        fireColorLoop = 0f;
        nearestEnemy = null;
        autoAimDelay = 0.1f;
        life = 1f;
        dying = false;

        for (int i = 0; i < tailObjects.Count; i++) tailObjects[i] = centre;

        grid?.ApplyDirectedForce(new Vec3(0f, 0f, -5000f), centre, 50f * lines.globalScale);
        waves?.Restart();
    }

    // ---- tick ----

    protected override void OnTick() => Tick();

    /// <summary>Input, movement, collision, aiming and firing.</summary>
    public void Tick()
    {
        IPlayState g = play;
        if (g.paused) return;
        float dt = scene.time.deltaTime;

        if (dying)
        {
            life -= 0.5f * dt;
            if (life < 0f && lives >= 1) NewLife();
            return;
        }
        if (life <= 1f)
        {
            life += dt;
            return;
        }
        if (!g.running) return;

        bool dual = host.dualStickMode;
        bool swapped = prefs.optSwapSticks;
        InputDevice? dev = (inputManager ??= scene.GetServiceOrNull<InputManager>())?.activeDevice;
        if (dev != null && !dev.isNull)
        {
            Vec2 v = dual ? (swapped ? dev.RightStick.Value : dev.LeftStick.Value) : dev.Direction.Value;
            velocity = new Vec3(v, 0f);
        }

        isFiring = false;
        if (dev != null && !dev.isNull)
        {
            if (dual)
            {
                if (swapped)
                {
                    isFiring = dev.LeftStick.IsPressed;
                    if (isFiring) AimAlong(dev.LeftStick.Value);
                }
                else
                {
                    isFiring = useMouseControl ? dev.Action1.IsPressed : dev.RightStick.IsPressed;
                    if (isFiring) AimAlong(dev.RightStick.Value);
                }
            }
            else if (dev is TouchDevice)
            {
                isFiring = scene.platform.input.touchCount > 0;
            }
            else
            {
                TwoAxisInputControl moveStick = swapped ? dev.RightStick : dev.LeftStick;
                isFiring = dev.Action1.IsPressed || moveStick.IsPressed;
            }
        }

        Vec3 pos = transform.position;
        RectF pb = g.playBounds;
        Vec3 target = KeepInside(pos + velocity * speed * dt, pb);
        target.Z = pos.Z;

        if (Sweep(pos, target)) return;

        lastPosition = pos;
        tailObjects.Insert(0, lastPosition);
        if (tailObjects.Count > startTailLength) tailObjects.RemoveAt(tailObjects.Count - 1);

        rb?.MovePosition(new Vec2(target.X, target.Y));
        if (rb == null) transform.position = target;

        Vec3 movement = transform.position - lastPosition;
        if (movement != Vec3.Zero)
        {
            effects.MoveCam(movement);
            moveDir = Vec3.Normalize(movement);
        }

        if (useAutoAim)
        {
            autoAimCount -= dt;
            if (autoAimCount < 0f)
            {
                autoAimCount = autoAimDelay;
                nearestEnemy = FindNearestEnemy();
                if (nearestEnemy != null)
                {
                    Vec3 to = nearestEnemy.transform.position - transform.position;
                    to.Z = 0f;
                    if (to.LengthSquared() > 0f) fireDirection = Vec3.Normalize(to);
                }
                else
                {
                    FaceMovement();
                }
            }
        }
        else if (!dual)
        {
            FaceMovement();
        }

        if (isFiring && g.mode != GameMode.Bombscare)
        {
            fireCount -= dt;
            if (fireCount < 0f)
            {
                fireCount = fireDelay;
                Fire();
            }
        }
        else
        {
            FaceMovement();
        }

        float angle = DetMath.Atan2(-fireDirection.X, fireDirection.Y) * (180f / MathF.PI);
        if (rb != null) rb.MoveRotation(angle);
        else transform.rotation = angle;
    }

    // A ship that has never moved keeps facing forward rather than taking a zero direction.
    private void FaceMovement()
    {
        if (moveDir != Vec3.Zero) fireDirection = moveDir;
    }

    private void AimAlong(Vec2 stick)
    {
        if (stick.LengthSquared() > 0f) fireDirection = new Vec3(Vec2.Normalize(stick), 0f);
    }

    /// <summary>Sweeps the ship's circle from <paramref name="from"/> to <paramref name="to"/>; true when it died.</summary>
    private bool Sweep(Vec3 from, Vec3 to)
    {
        var origin = new Vec2(from.X, from.Y);
        Vec2 delta = new Vec2(to.X, to.Y) - origin;
        float len = delta.Length();
        Vec2 dir = len > 0f ? delta / len : Vec2.Zero;
        int n = Physics2D.For(scene).CircleCast(origin, radius, dir, len, myLayerMask, hitResults, out bool truncated);
        if (truncated) scene.log.Write(TruncatedMessage);
        for (int i = 0; i < n; i++)
        {
            Collider2D? c = hitResults[i].collider;
            if (c == null || c.isDestroyed) continue;
            if (IsDeadly(c.gameObject))
            {
                Die();
                return true;
            }
        }
        return false;
    }

    private static bool IsDeadly(GameObject go)
    {
        Enemy? e = go.GetBehaviour<Enemy>();
        if (e != null) return e.active;
        return go.GetBehaviour<EnemyBullet>() != null;
    }

    /// <summary>
    /// The nearest active enemy within range. Once a priority enemy (turret, laser) is taken, ordinary ones no
    /// longer displace it, though a nearer priority enemy still does.
    /// </summary>
    public Enemy? FindNearestEnemy()
    {
        scene.FindAll(enemyScan);
        Vec3 p = transform.position;
        Enemy? best = null;
        float bestDistance = float.MaxValue;
        bool priorityTaken = false;
        for (int i = 0; i < enemyScan.Count; i++)
        {
            Enemy e = enemyScan[i];
            if (!e.active) continue;
            Vec3 q = e.transform.position;
            float dx = q.X - p.X, dy = q.Y - p.Y;
            float d = dx * dx + dy * dy;
            if (!(d < bestDistance && d < minAutoAimDistance)) continue;
            if (priorityTaken && !e.isPriority) continue;
            best = e;
            bestDistance = d;
            if (e.isPriority) priorityTaken = true;
        }
        enemyScan.Clear();
        return best;
    }

    // ---- firing ----

    /// <summary>Angle in degrees of bullet <paramref name="i"/> of a fan of <paramref name="n"/> (n ≥ 2): evenly over ±n.</summary>
    public static float FanAngle(int n, int i) => -n + i * 2f * n / (n - 1);

    /// <summary><paramref name="direction"/> turned by <paramref name="degrees"/> counter-clockwise about +z, normalised.</summary>
    public static Vec3 Rotate(Vec3 direction, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = DetMath.Cos(r), s = DetMath.Sin(r);
        var v = new Vec3(direction.X * c - direction.Y * s, direction.X * s + direction.Y * c, direction.Z);
        return v.LengthSquared() > 0f ? Vec3.Normalize(v) : v;
    }

    /// <summary>One shot of <see cref="fireNumBullets"/> bullets fanned about <see cref="fireDirection"/>.</summary>
    public void Fire()
    {
        if (useAutoAim && nearestEnemy == null) return;
        scene.platform.audio.PlaySound(AudioNames.PaddleShoot, transform.position, 1f);
        int n = fireNumBullets;
        if (n == 1) SpawnBullet(fireDirection);
        else if (n >= 2)
        {
            for (int i = 0; i < n; i++) SpawnBullet(Rotate(fireDirection, FanAngle(n, i)));
        }
        fireColorLoop += 0.1f;
        if (fireColorLoop > 1f) fireColorLoop = 0f;
    }

    /// <summary>Starts one pooled bullet from the ship along <paramref name="direction"/> in this shot's hue.</summary>
    public void SpawnBullet(Vec3 direction)
    {
        bulletRequested?.Invoke(direction);
        PlayerBullet? b = (bulletPool ??= scene.GetServiceOrNull<PlayerBulletPool>())?.GetObject();
        if (b == null)
        {
            scene.log.Write(NoBulletMessage);
            return;
        }
        b.Init(transform.position, direction, MathX.Hue(fireColorLoop, 0.85f));
    }

    // ---- death ----

    /// <summary>The ship is hit: a life (or, in Ramen, five waves) is lost, it bursts, and the field is cleared.</summary>
    public void Die()
    {
        IShipHost h = host;
        h.ShipDied();
        IWaveDirector? director = waves;
        director?.Stop();
        if (play.mode == GameMode.Ramen)
        {
            if (director != null) director.wave = Math.Max(1, director.wave - 5);
        }
        else
        {
            if (director != null) director.wave -= 1;
            lives--;
            // Shown at once, not only at the next life: the game-over screen must not show one left.
            h.UpdateLives();
            if (lives <= 0) events.TriggerGameOver();
        }

        dying = true;
        life = 0.99f;
        Vec3 pos = transform.position;
        effects.Splode(pos, 0f, 1f, color * 1.25f, 500f, 800f, 16, 4f);
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), pos, 80f * lines.globalScale);
        effects.Shake(150f, 0.5f);
        scene.platform.audio.PlaySound(AudioNames.PhaseExplode, pos, 1f);
        // Pickups already on their way to the ship still count.
        scene.FindAll(liveBitz);
        for (int i = 0; i < liveBitz.Count; i++)
        {
            if (liveBitz[i].picked) liveBitz[i].PickedUp();
        }
        liveBitz.Clear();
        h.ClearField(true, false);
    }

    // ---- drawing ----

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = lines;
        float a = life < 1f ? life * color.a : color.a;
        var c = new ColorRGBA(color.r, color.g, color.b, a);
        ColorRGBA8 c8 = c;
        Transform t = transform;
        bool burst = dying && life < 1f;
        float spread = 1f - life;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 pa = points[idxs[2 * i]];
            Vec3 pb = points[idxs[2 * i + 1]];
            if (burst)
            {
                Vec3 off = lineNormals[i] * explodeSpeeds[i] * spread;
                pa += off;
                pb += off;
            }
            Vec3 wa = t.TransformPoint(pa), wb = t.TransformPoint(pb);
            lm.DrawLine(new Vec2(wa.X, wa.Y), new Vec2(wb.X, wb.Y), c8);
        }

        if (dying) return;
        simplifiedLine.Clear();
        simplifier.DouglasPeucker(tailObjects, simplifiedLine, 1f);
        int n = simplifiedLine.Count;
        for (int i = 0; i < n - 1; i++)
        {
            Vec3 p0 = simplifiedLine[i], p1 = simplifiedLine[i + 1];
            // A resting ship's trail collapses to one point; a zero-length piece would only put a blob under it.
            if (MathX.DistanceSquared(p0, p1) < 1e-6f) continue;
            float fa = 1f - (float)i / n, fb = 1f - (float)(i + 1) / n;
            lm.DrawLine(new Vec2(p0.X, p0.Y), new Vec2(p1.X, p1.Y), c * (fa * 0.5f), c * (fb * 0.5f), radius * 0.5f * fa, radius * 0.5f * fb);
        }
    }
}
