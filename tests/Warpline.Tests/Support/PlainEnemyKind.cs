using Warpline.Engine.Physics;
using Warpline.Game.Enemies;

namespace Warpline.Tests.Support;

/// <summary>A stationary square enemy with plenty of health.</summary>
internal sealed class PlainEnemyKind : Enemy
{
    /// <summary>The keyed pool's tag of the plain enemy.</summary>
    public const string Tag = "pfPlainEnemy";

    /// <summary>A plain circle enemy of radius 16 that just sits where it is put.</summary>
    public static readonly Template Template = new(Tag, scene =>
    {
        GameObject go = scene.CreateObject(Tag);
        go.layer = PhysicsLayers.Enemy;
        PlainEnemyKind e = go.AddBehaviour<PlainEnemyKind>();
        e.radius = 16f;
        go.AddBehaviour<CircleCollider>().radius = 16f;
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    public override void Begin()
    {
        base.Begin();
        float r = radius;
        numPoints = 4;
        points = [new(-r, -r, 0f), new(r, -r, 0f), new(r, r, 0f), new(-r, r, 0f)];
        numLines = 4;
        idxs = [0, 1, 1, 2, 2, 3, 3, 0];
        radiusSquared = r * r;
        BuildOutlineData();
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        health = 50;
        scoreValue = 10;
        speed = 0f;
    }
}
