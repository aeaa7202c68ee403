using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Play;

namespace Warpline.Game.Enemies;

/// <summary>
/// A stationary four-barrelled gun: spins on the spot at a pulsing rate and fires one bullet along each barrel
/// every 0.45 s. A priority target whose health grows with the ship's fire power.
/// </summary>
public sealed class EnemyTurret : Enemy
{
    /// <summary>Logged when the bullet pool has no bullet left for a barrel.</summary>
    public const string MaxBulletsMessage = "Tried to spawn more than max bullets";

    /// <summary>Speed of the turret's bullets, before gs.</summary>
    public const float BulletSpeed = 250f;

    /// <summary>Colour of the turret's bullets.</summary>
    public static readonly ColorRGBA BulletColor = new(1f, 0f, 1f, 0.8f);

    /// <summary>Current rotation in degrees; carries over from one life to the next.</summary>
    public float rotation;

    /// <summary>Base spin rate in degrees per second: +20 or −20.</summary>
    public float rotationSpeed = 20f;

    // Outline in units of U: muzzle ends (0-7), the inner star (8-15), the barrels' roots (16-23).
    private static readonly float[] OutlineXY =
    [
        0.212132f, -1.06066f, -0.212132f, -1.06066f, 1.06066f, 0.212132f, 1.06066f, -0.212132f,
        -1.06066f, 0.212132f, -1.06066f, -0.212132f, -0.212132f, 1.06066f, 0.212132f, 1.06066f,
        -0.141421f, -0.565685f, 0.565685f, -0.141421f, 0.141421f, 0.565685f, -0.565685f, 0.141421f,
        -0.141421f, 0.565685f, 0.565685f, 0.141421f, -0.565685f, -0.141421f, 0.141421f, -0.565685f,
        -0.212132f, -0.636396f, 0.636396f, -0.212132f, 0.212132f, 0.636396f, -0.636396f, 0.212132f,
        -0.212132f, 0.636396f, 0.636396f, 0.212132f, -0.636396f, -0.212132f, 0.212132f, -0.636396f,
    ];

    private static readonly int[] OutlineLines =
    [
        16, 1, 1, 0, 17, 3, 3, 2, 18, 7, 7, 6, 19, 4, 4, 5, 9, 13, 8, 15, 10, 15, 11, 13, 8, 12, 9, 14, 10, 12, 11, 14,
        20, 12, 21, 13, 22, 14, 23, 15, 8, 16, 9, 17, 10, 18, 11, 19, 6, 20, 2, 21, 5, 22, 0, 23, 18, 20, 19, 22, 17, 21,
        16, 23,
    ];

    // The plus-shaped collision outline in units of U.
    private static readonly Vec2[] ColliderOutline =
    [
        new(-0.2f, 1.056016f), new(0.2f, 1.056016f), new(0.2f, 0.2f), new(1.060414f, 0.2f), new(1.060414f, -0.2f),
        new(0.2f, -0.2f), new(0.2f, -1.064813f), new(-0.2f, -1.064813f), new(-0.2f, -0.2f), new(-1.060414f, -0.2f),
        new(-1.060414f, 0.2f), new(-0.2f, 0.2f),
    ];

    private PolygonCollider? plus;
    private EnemyBulletPool? bulletPool;

    // The outline's buffers are made with the object, so its first spawn during play does not make them; the
    // outline itself is built at set-up, where its burst speeds draw from the random source.
    protected override void OnCreate() => ReserveOutline(24, OutlineLines);

    protected override void BuildShape(float gs)
    {
        float u = 50f * gs;
        maxForce = 100f * gs;
        maxVelocity = 200f * gs;

        numPoints = 24;
        points = Reuse(points, numPoints);
        for (int i = 0; i < numPoints; i++) points[i] = new Vec3(OutlineXY[2 * i] * u, OutlineXY[2 * i + 1] * u, 0f);
        numLines = 32;
        if (idxs.Length != OutlineLines.Length) idxs = (int[])OutlineLines.Clone();
        BuildOutlineData(gs);

        Span<Vec2> path = stackalloc Vec2[ColliderOutline.Length];
        for (int i = 0; i < path.Length; i++) path[i] = ColliderOutline[i] * u;
        plus = GetBehaviour<PolygonCollider>() ?? gameObject.AddBehaviour<PolygonCollider>();
        plus.SetPath(path);

        radius = u;
        radiusSquared = u * u;
        mass = 1f;
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        isPriority = true;
        isFiring = true;
        fireDelay = 0.45f;
        faceForwards = false;
        scoreValue = 100;
        gemValue = 10;
        health = 10 * ShipState.FireNumBulletsInPlay(play);
        // The turret never steers and never sets a speed, so whatever velocity it kept from a past life is clamped away.
        speed = 0f;
        rotationSpeed = 20f;
        if (scene.random.Range(0, 100) > 50) rotationSpeed = -rotationSpeed;
        scene.platform.audio.PlaySound(AudioNames.TurretBorn, transform);
    }

    public override void Tick()
    {
        IPlayState gm = play;
        if (gm.running && !gm.paused)
        {
            float t = scene.time.time;
            rotation += (rotationSpeed + rotationSpeed * MathF.Abs(DetMath.Sin(2f * t))) * scene.time.deltaTime;
            (rb ?? GetBehaviour<Rigidbody2D>())?.MoveRotation(rotation);
        }
        base.Tick();
    }

    public override void Fire()
    {
        scene.platform.audio.PlaySound(AudioNames.PaddleShoot, transform);
        SpawnBullet(new Vec3(radius, 0f, 0f), new Vec3(1f, 0f, 0f));
        SpawnBullet(new Vec3(-radius, 0f, 0f), new Vec3(-1f, 0f, 0f));
        SpawnBullet(new Vec3(0f, radius, 0f), new Vec3(0f, 1f, 0f));
        SpawnBullet(new Vec3(0f, -radius, 0f), new Vec3(0f, -1f, 0f));
    }

    /// <summary>Fires one bullet from <paramref name="position"/> along <paramref name="direction"/>, both in the turret's frame.</summary>
    public void SpawnBullet(Vec3 position, Vec3 direction)
    {
        EnemyBullet? b = (bulletPool ??= scene.GetServiceOrNull<EnemyBulletPool>())?.GetObject();
        if (b == null)
        {
            scene.log.Write(MaxBulletsMessage);
            return;
        }
        float rad = transform.rotation * (MathF.PI / 180f);
        float cs = DetMath.Cos(rad), sn = DetMath.Sin(rad);
        Vec3 o = transform.position;
        var worldPos = new Vec3(o.X + position.X * cs - position.Y * sn, o.Y + position.X * sn + position.Y * cs, 0f);
        var worldDir = new Vec3(direction.X * cs - direction.Y * sn, direction.X * sn + direction.Y * cs, 0f);
        b.Init(worldPos, worldDir, BulletSpeed * lines.globalScale, BulletColor);
    }
}
