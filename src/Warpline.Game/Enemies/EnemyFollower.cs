using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Play;

namespace Warpline.Game.Enemies;

/// <summary>A forward-pointing triangle around an eye that homes in on the ship.</summary>
public sealed class EnemyFollower : Enemy
{
    /// <summary>Outline unit and radius, in base units.</summary>
    public const float Unit = 26f;

    private static readonly float[] Outline =
    [
        0f, -0.2f, 0.1f, 0f, -0.1f, 0f, 0f, 0.2f, 0f, 0.2f,
        -0.25f, 0.14f, -0.396298f, 0f, -0.25f, -0.14f, 0f, -0.2f, 0.25f, -0.14f,
        0.396298f, 0f, 0.25f, 0.14f, 0f, 1f, 0.8f, -0.6f, -0.8f, -0.6f,
    ];

    // A small diamond, an eye-shaped ring around it, the enclosing triangle.
    private static readonly int[] Lines =
    [
        2, 0, 0, 1, 1, 3, 3, 2,
        5, 4, 6, 5, 7, 6, 8, 7, 9, 8, 10, 9, 11, 10, 4, 11,
        13, 12, 14, 13, 12, 14,
    ];

    // The shape is built when the pool makes the object, so its first spawn during play allocates nothing.
    protected override void OnCreate() => EnsureShape();

    protected override void BuildShape(float gs)
    {
        float u = Unit * gs;
        numPoints = 15;
        numLines = 15;
        points = Reuse(points, numPoints);
        for (int i = 0; i < numPoints; i++) points[i] = new Vec3(Outline[2 * i] * u, Outline[2 * i + 1] * u, 0f);
        if (idxs.Length != Lines.Length) idxs = (int[])Lines.Clone();
        BuildOutlineData(gs);
        PolygonCollider poly = GetBehaviour<PolygonCollider>() ?? gameObject.AddBehaviour<PolygonCollider>();
        poly.SetPath([Flat(points[12]), Flat(points[13]), Flat(points[14])]);
        radius = u;
        radiusSquared = u * u;
        mass = 1f;
        // Until the next start, a live follower keeps its pace in step with the new scale.
        if (builtScale > 0f) SetLimits(gs);
    }

    private void SetLimits(float gs)
    {
        maxForce = 250f * gs;
        maxVelocity = 250f * gs;
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        scoreValue = 10;
        gemValue = 2;
        health = 1;
        SetLimits(lines.globalScale);
        scene.platform.audio.PlaySound(AudioNames.FollowerBorn, transform, 1f);
    }

    public override void Tick()
    {
        IPlayState gm = play;
        if (gm.running && !gm.paused)
        {
            if (ShipState.TryGetPosition(gm, out Vec3 ship)) steering += SteerForSeek(ship, 0.01f);
            steering += SteerForSeparation(radius * 0.25f, 0.01f);
            speed = maxVelocity;
        }
        base.Tick();
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);
}
