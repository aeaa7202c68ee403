using Warpline.Engine.Physics;
using Warpline.Game.Enemies;

namespace Warpline.Tests.Support;

/// <summary>A plain square enemy for the base-class tests: health, score and pickups set by the test.</summary>
internal sealed class TestEnemy : Enemy
{
    public int fires;
    public int startHealth = 1;
    public int startScore = 10;

    public static Template Template(string tag, float radius = 16f) => new(tag, scene =>
    {
        GameObject go = scene.CreateObject(tag);
        go.layer = PhysicsLayers.Enemy;
        TestEnemy e = go.AddBehaviour<TestEnemy>();
        e.radius = radius;
        go.AddBehaviour<CircleCollider>().radius = radius;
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
        health = startHealth;
        scoreValue = startScore;
        gemValue = 2;
        maxForce = 10f;
        maxVelocity = 200f;
    }

    public override void Fire() => fires++;
}
