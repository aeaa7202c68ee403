using Warpline.Engine.Physics;
using Warpline.Game.Enemies;

namespace Warpline.Tests.Support;

/// <summary>The shape the test enemies share: a square outline of their radius on a circle collider.</summary>
internal abstract class SquareTestEnemy : Enemy
{
    /// <summary>A template making a <typeparamref name="T"/> of <paramref name="radius"/> on the "Enemy" layer, tagged <paramref name="tag"/>.</summary>
    protected static Template SquareTemplate<T>(string tag, float radius) where T : SquareTestEnemy, new() => new(tag, scene =>
    {
        GameObject go = scene.CreateObject(tag);
        go.layer = PhysicsLayers.Enemy;
        T e = go.AddBehaviour<T>();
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
}
