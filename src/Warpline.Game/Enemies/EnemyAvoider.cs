using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Play;

namespace Warpline.Game.Enemies;

/// <summary>A pointed dart that homes in on the ship but veers away, at double speed, from nearby player bullets.</summary>
public sealed class EnemyAvoider : Enemy
{
    /// <summary>Outline unit and radius, in base units.</summary>
    public const float Unit = 26f;

    /// <summary>How far it looks for bullets to dodge, in base units.</summary>
    public const float DodgeRadius = 150f;

    private static readonly float[] Outline =
    [
        0f, 1.2f, -0.6f, 0.7f, -0.6f, -0.3f, 0.6f, -0.3f, 0.6f, 0.7f,
        -0.5f, -1.3f, 0.5f, -1.3f, 0f, -0.8f, 0f, 0.5f, 0f, -1.2f,
    ];

    // The pointed body, an inner chevron, the tail with its four-sided fin.
    private static readonly int[] Lines =
    [
        1, 0, 2, 1, 4, 3, 0, 4,
        8, 4, 1, 8,
        9, 6, 7, 3, 6, 7, 7, 2, 7, 5, 5, 9,
    ];

    private static readonly int[] ColliderPath = [0, 1, 2, 3, 4, 5, 6, 7, 9];

    /// <summary>How far it looks for bullets to dodge, in pixels at the current scale.</summary>
    public float dodgeRadius { get; private set; }

    // The shape is built when the pool makes the object, so its first spawn during play allocates nothing.
    protected override void OnCreate() => EnsureShape();

    protected override void BuildShape(float gs)
    {
        float u = Unit * gs;
        numPoints = 10;
        numLines = 12;
        points = Reuse(points, numPoints);
        for (int i = 0; i < numPoints; i++) points[i] = new Vec3(Outline[2 * i] * u, Outline[2 * i + 1] * u, 0f);
        if (idxs.Length != Lines.Length) idxs = (int[])Lines.Clone();
        BuildOutlineData(gs);
        Span<Vec2> path = stackalloc Vec2[ColliderPath.Length];
        for (int i = 0; i < path.Length; i++) path[i] = new Vec2(points[ColliderPath[i]].X, points[ColliderPath[i]].Y);
        PolygonCollider poly = GetBehaviour<PolygonCollider>() ?? gameObject.AddBehaviour<PolygonCollider>();
        poly.SetPath(path);
        radius = u;
        radiusSquared = u * u;
        mass = 1f;
        dodgeRadius = DodgeRadius * gs;
        // Until the next start, a live avoider keeps its pace in step with the new scale.
        if (builtScale > 0f) SetLimits(gs);
    }

    private void SetLimits(float gs)
    {
        maxForce = 150f * gs;
        maxVelocity = 250f * gs;
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        scoreValue = 15;
        gemValue = 3;
        health = 2;
        SetLimits(lines.globalScale);
        scene.platform.audio.PlaySound(AudioNames.AvoiderBorn, transform, 1f);
    }

    public override void Tick()
    {
        IPlayState gm = play;
        if (gm.running && !gm.paused)
        {
            if (ShipState.TryGetPosition(gm, out Vec3 ship)) steering += SteerForSeek(ship, 0.01f);
            steering += SteerForSeparation(radius * 0.5f, 3f);
            speed = maxVelocity;
            Dodge();
        }
        base.Tick();
    }

    // Only the first ten colliders found are looked at: the buffer is fixed.
    private void Dodge()
    {
        Vec3 me = transform.position;
        int n = Physics2D.For(scene).OverlapCircle(new Vec2(me.X, me.Y), dodgeRadius, myLayerMask, hitResults, out _);
        for (int i = 0; i < n; i++)
        {
            IShipShot? b = hitResults[i].GetBehaviour<IShipShot>();
            if (b == null) continue;
            steering += SteerForFlee(b.transform.position, 5f);
            speed = 2f * maxVelocity;
        }
    }
}
