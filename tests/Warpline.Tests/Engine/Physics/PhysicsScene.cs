/*
 * Sets up a headless scene for the physics tests and keeps the collision world that belongs to it.
 * The constructor loads the scene first and then asks Physics2D for its world. Circle, Box and
 * Polygon all go through Place and then add and shape their collider. The static helpers turn
 * query results into comma-joined names and compare values within a tolerance. The test that
 * creates an instance must dispose it, which disposes the scene.
 */
using Warpline.Engine.Physics;

namespace Warpline.Tests.Engine.Physics;

/// <summary>A loaded headless scene with its collision world and helpers that place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Tol = 1e-3f;

    public PhysicsScene()
    {
        scene = new Scene(new HeadlessPlatform(), 1);
        scene.Load();
        world = Physics2D.For(scene);
    }

    public Scene scene { get; }

    public Physics2D world { get; }

    public CircleCollider Circle(string name, Vec2 pos, float radius, int layer = PhysicsLayers.Enemy)
    {
        GameObject go = Place(name, pos, 0f, layer);
        var c = go.AddBehaviour<CircleCollider>();
        c.radius = radius;
        return c;
    }

    public BoxCollider Box(string name, Vec2 pos, Vec2 size, float rotation = 0f, int layer = PhysicsLayers.Enemy)
    {
        GameObject go = Place(name, pos, rotation, layer);
        var b = go.AddBehaviour<BoxCollider>();
        b.size = size;
        return b;
    }

    public PolygonCollider Polygon(string name, Vec2 pos, Vec2[] outline, float rotation = 0f, int layer = PhysicsLayers.Enemy)
    {
        GameObject go = Place(name, pos, rotation, layer);
        var p = go.AddBehaviour<PolygonCollider>();
        p.SetPath(outline);
        return p;
    }

    /// <summary>
    /// The layer and placement are set before the caller adds a collider, so the collider joins an
    /// object that already stands where the test wants it.
    /// </summary>
    private GameObject Place(string name, Vec2 pos, float rotation, int layer)
    {
        GameObject go = scene.CreateObject(name);
        go.layer = layer;
        go.transform.SetPositionAndRotation(new Vec3(pos, 0f), rotation);
        return go;
    }

    /// <summary>
    /// Keeps the order of the hits, so a test can check that a cast lists the nearest first.
    /// </summary>
    public static string Names(ReadOnlySpan<RaycastHit2D> hits)
    {
        var names = new List<string>();
        foreach (RaycastHit2D h in hits) names.Add(h.collider.gameObject.name);
        return string.Join(",", names);
    }

    /// <summary>
    /// Sorts the names by ordinal, so a test does not depend on the order in which an overlap query
    /// finds colliders.
    /// </summary>
    public static string Names(ReadOnlySpan<Collider2D> hits)
    {
        var names = new List<string>();
        foreach (Collider2D c in hits) names.Add(c.gameObject.name);
        names.Sort(StringComparer.Ordinal);
        return string.Join(",", names);
    }

    /// <summary>
    /// Compares by distance, so the tolerance is a radius around the expected point and not a limit
    /// per axis.
    /// </summary>
    public static void Near(Vec2 expected, Vec2 actual, float tol = Tol)
    {
        Assert.True(Vec2.Distance(expected, actual) <= tol, $"expected ({expected.X}, {expected.Y}) but got ({actual.X}, {actual.Y})");
    }

    public static void Near(float expected, float actual, float tol = Tol)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected} but got {actual}");
    }

    public void Dispose() => scene.Dispose();
}
