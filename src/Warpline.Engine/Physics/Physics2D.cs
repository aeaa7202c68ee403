using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using Warpline.Engine.Core;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Warpline.Engine.Physics;

/// <summary>
/// A scene's 2D collision world: every active collider of the scene, a broad phase over their bounding boxes
/// (Aether's dynamic AABB tree), and the queries. Reach it with <see cref="For"/> (or <see cref="current"/> for the
/// thread's running scene); colliders join it by themselves when they activate.
/// <para>
/// Every query writes into a buffer the caller owns and returns how many entries it filled; <c>truncated</c> says
/// that more results existed than the buffer holds. Casts keep the nearest hits (sorted by distance, ties in the
/// order the colliders joined the world); overlap queries keep the first ones found. Queries allocate nothing once
/// the world's candidate list has grown to the largest candidate count seen.
/// </para>
/// <para>
/// Before each query the world compares every registered collider's transform with the placement its shape was
/// built for and rebuilds the ones that moved, so a query always sees the objects where the game has just put them
/// (see <see cref="autoSyncTransforms"/>).
/// </para>
/// </summary>
public sealed class Physics2D
{
    /// <summary>Casts longer than this (or of infinite length) are cut to it, so the broad-phase box stays finite.</summary>
    public const float MaxCastDistance = 1e6f;

    /// <summary>World units by which the broad phase's boxes exceed the colliders' bounds.</summary>
    public const float BroadPhaseMargin = 4f;

    private const float MaxPredictedStep = 32f;

    private static readonly ConditionalWeakTable<Scene, Physics2D> Worlds = new();
    [ThreadStatic] private static Scene? cachedScene;
    [ThreadStatic] private static Physics2D? cachedWorld;

    private readonly DynamicTree<Collider2D> tree = new();
    // Room for a busy play field (pooled bullets, enemies and pickups) from the start: growing the list or the
    // tree's node store later would allocate in the middle of play, whenever one more object first goes live.
    private const int InitialCapacity = 1024;

    private readonly List<Collider2D> colliders = new(InitialCapacity);
    private readonly int[] collisionMasks = new int[PhysicsLayers.Count];
    private readonly BroadPhaseQueryCallback collect;
    private readonly BroadPhaseRayCastCallback collectRay;
    // As many candidates as the world holds colliders at first: a blast's wide box or a crowd's neighbour query
    // would otherwise grow it in the middle of play.
    private Collider2D[] candidates = new Collider2D[InitialCapacity];
    private int candidateCount;
    private int nextId;

    private Physics2D()
    {
        Array.Fill(collisionMasks, PhysicsLayers.AllLayers);
        collect = Collect;
        collectRay = CollectRay;
        // The tree keeps the nodes of removed proxies for reuse, so filling and emptying it once reserves them.
        var box = new AABB(new AetherVector2(0f, 0f), new AetherVector2(1f, 1f));
        var ids = new int[InitialCapacity];
        for (int i = 0; i < ids.Length; i++) ids[i] = tree.AddProxy(ref box);
        for (int i = ids.Length - 1; i >= 0; i--) tree.RemoveProxy(ids[i]);
    }

    /// <summary>The world of <paramref name="scene"/>, made on first use.</summary>
    public static Physics2D For(Scene scene)
    {
        if (ReferenceEquals(cachedScene, scene) && cachedWorld != null) return cachedWorld;
        Physics2D world = Worlds.GetValue(scene, static _ => new Physics2D());
        cachedScene = scene;
        cachedWorld = world;
        return world;
    }

    /// <summary>The world of the scene running on this thread.</summary>
    public static Physics2D current => For(Scene.Current);

    /// <summary>Number of colliders taking part.</summary>
    public int colliderCount => colliders.Count;

    // ----- layer collision matrix -----

    /// <summary>Makes the two layers ignore (or, with false, see) each other in contact filters built from <see cref="GetLayerCollisionMask"/>.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            collisionMasks[layer1] &= ~(1 << layer2);
            collisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            collisionMasks[layer1] |= 1 << layer2;
            collisionMasks[layer2] |= 1 << layer1;
        }
    }

    /// <summary>True when the two layers ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with (every layer unless told otherwise).</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return collisionMasks[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= PhysicsLayers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    // ----- membership -----

    internal void Register(Collider2D c)
    {
        if (c.proxyId >= 0) return;
        if (c.world != null && c.world != this) c.world.Unregister(c);
        c.world = this;
        if (c.id == 0) c.id = ++nextId;
        c.Sync(out _);
        c.fatMin = c.boundsMin - new Vec2(BroadPhaseMargin);
        c.fatMax = c.boundsMax + new Vec2(BroadPhaseMargin);
        AABB box = FatBoxOf(c);
        c.proxyId = tree.AddProxy(ref box);
        tree.SetUserData(c.proxyId, c);
        c.listIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.proxyId < 0 || c.world != this) return;
        tree.RemoveProxy(c.proxyId);
        c.proxyId = -1;
        int last = colliders.Count - 1;
        Collider2D moved = colliders[last];
        colliders[c.listIndex] = moved;
        moved.listIndex = c.listIndex;
        colliders.RemoveAt(last);
        c.listIndex = -1;
    }

    internal void Refresh(Collider2D c)
    {
        if (!c.Sync(out Vec2 displacement)) return;
        if (c.boundsMin.X >= c.fatMin.X && c.boundsMin.Y >= c.fatMin.Y && c.boundsMax.X <= c.fatMax.X && c.boundsMax.Y <= c.fatMax.Y) return;
        // The tree's own margin is sized for metres; in pixels a body would leave it every frame. A margin of a few
        // pixels, stretched ahead of the motion, lets a steadily moving body stay put in the tree for several frames.
        // A jump (a wrap to the far edge, a respawn) predicts nothing: stretched over the jump, the box would make the
        // body a candidate of every query along the way for as long as it stayed inside.
        Vec2 ahead = displacement.LengthSquared() <= MaxPredictedStep * MaxPredictedStep ? displacement * 2f : Vec2.Zero;
        c.fatMin = c.boundsMin - new Vec2(BroadPhaseMargin) + Vec2.Min(ahead, Vec2.Zero);
        c.fatMax = c.boundsMax + new Vec2(BroadPhaseMargin) + Vec2.Max(ahead, Vec2.Zero);
        AABB box = FatBoxOf(c);
        tree.MoveProxy(c.proxyId, ref box, default);
    }

    /// <summary>
    /// When true (the default) every query first brings moved colliders up to date, so it sees each object where the
    /// game has just put it. Switch it off to pay that check (a few nanoseconds per collider) once per frame instead:
    /// queries then see the placements of the last <see cref="SyncTransforms"/> call (colliders that join the world
    /// are always placed where they stand).
    /// </summary>
    public bool autoSyncTransforms { get; set; } = true;

    /// <summary>Rebuilds the world shape of every collider whose object moved, turned or rescaled.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < colliders.Count; i++) Refresh(colliders[i]);
    }

    private static AABB FatBoxOf(Collider2D c) =>
        new(new AetherVector2(c.fatMin.X, c.fatMin.Y), new AetherVector2(c.fatMax.X, c.fatMax.Y));

    // ----- broad phase -----

    private bool Collect(int proxyId)
    {
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = tree.GetUserData(proxyId);
        return true;
    }

    private float CollectRay(ref RayCastInput input, int proxyId)
    {
        Collect(proxyId);
        return input.MaxFraction;
    }

    private void QueryBox(Vec2 min, Vec2 max)
    {
        candidateCount = 0;
        var box = new AABB(new AetherVector2(min.X, min.Y), new AetherVector2(max.X, max.Y));
        tree.Query(collect, ref box);
    }

    private void QuerySegment(Vec2 a, Vec2 b)
    {
        candidateCount = 0;
        var input = new RayCastInput
        {
            Point1 = new AetherVector2(a.X, a.Y),
            Point2 = new AetherVector2(b.X, b.Y),
            MaxFraction = 1f,
        };
        tree.RayCast(collectRay, ref input);
    }

    // ----- queries -----

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// (any length; only its direction counts) over <paramref name="distance"/>, against the colliders on
    /// <paramref name="layerMask"/>. Each collider is reported once, at its first contact, nearest first. A collider the
    /// circle already touches at the origin is reported with distance and fraction 0 — so a zero-length sweep (or a
    /// zero direction) reports exactly what overlaps the circle where it stands.
    /// </summary>
    /// <returns>The number of hits written to <paramref name="results"/>.</returns>
    public int CircleCast(Vec2 origin, float radius, Vec2 direction, float distance, int layerMask,
        Span<RaycastHit2D> results, out bool truncated)
    {
        if (autoSyncTransforms) SyncTransforms();
        if (!(radius > 0f)) radius = 0f;
        Vec2 u = Direction(direction, ref distance);
        Vec2 end = origin + u * distance;
        Vec2 r = new(radius);
        QueryBox(Vec2.Min(origin, end) - r, Vec2.Max(origin, end) + r);
        return NarrowCast(origin, u, distance, radius, layerMask, results, out truncated);
    }

    /// <summary>
    /// Casts the segment <paramref name="start"/> → <paramref name="end"/> against the colliders on
    /// <paramref name="layerMask"/>; every collider it meets is reported once, at its entry point, nearest first. A
    /// collider containing <paramref name="start"/> is reported with distance and fraction 0.
    /// </summary>
    /// <returns>The number of hits written to <paramref name="results"/>.</returns>
    public int Linecast(Vec2 start, Vec2 end, int layerMask, Span<RaycastHit2D> results, out bool truncated)
    {
        if (autoSyncTransforms) SyncTransforms();
        float distance = Vec2.Distance(start, end);
        Vec2 u = Direction(end - start, ref distance);
        if (distance > 0f) QuerySegment(start, start + u * distance);
        else QueryBox(start, start);
        return NarrowCast(start, u, distance, 0f, layerMask, results, out truncated);
    }

    /// <summary>Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> over <paramref name="distance"/>; see <see cref="Linecast"/>.</summary>
    public int Raycast(Vec2 origin, Vec2 direction, float distance, int layerMask, Span<RaycastHit2D> results, out bool truncated)
    {
        Vec2 u = Direction(direction, ref distance);
        return Linecast(origin, origin + u * distance, layerMask, results, out truncated);
    }

    private static Vec2 Direction(Vec2 direction, ref float distance)
    {
        if (!float.IsFinite(distance)) distance = float.IsNaN(distance) ? 0f : MaxCastDistance;
        distance = Math.Clamp(distance, 0f, MaxCastDistance);
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            distance = 0f;
            return Vec2.Zero;
        }
        return direction / len;
    }

    private int NarrowCast(Vec2 origin, Vec2 u, float distance, float radius, int layerMask, Span<RaycastHit2D> results, out bool truncated)
    {
        truncated = false;
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            Collider2D c = candidates[i];
            candidates[i] = null!;
            if (!PhysicsLayers.Contains(layerMask, c.gameObject.layer)) continue;
            if (CastOne(c, origin, u, distance, radius, out RaycastHit2D hit)) Insert(results, ref count, hit, ref truncated);
        }
        candidateCount = 0;
        return count;
    }

    private static bool CastOne(Collider2D c, Vec2 o, Vec2 u, float distance, float r, out RaycastHit2D hit)
    {
        hit = default;
        hit.collider = c;
        if (c.isCircle)
        {
            Vec2 m = o - c.circleCenter;
            float d = m.Length();
            float rc = c.circleRadius;
            if (d <= rc + r)
            {
                // Touching where it starts: report the nearest surface point (the origin itself when inside).
                Vec2 n = d > 1e-12f ? m / d : Fallback(u);
                hit.normal = n;
                hit.point = d > rc ? c.circleCenter + n * rc : o;
                hit.centroid = o;
                return true;
            }
            if (distance <= 0f || !Geometry2D.SweepCircle(c.circleCenter, rc, o, u, distance, r, out float t)) return false;
            Vec2 at = o + u * t;
            Vec2 nn = Vec2.Normalize(at - c.circleCenter);
            hit.normal = nn;
            hit.point = c.circleCenter + nn * rc;
            hit.centroid = at;
            hit.distance = t;
            hit.fraction = t / distance;
            return true;
        }

        float bestStart = float.PositiveInfinity;
        for (int p = 0; p < c.pieceCount; p++)
        {
            float s = Geometry2D.PointConvex(c.PieceVerts(p), c.PieceNormals(p), o, out Vec2 q, out Vec2 n);
            if (s <= r && s < bestStart)
            {
                bestStart = s;
                hit.normal = n;
                hit.point = s > 0f ? q : o;
            }
        }
        if (bestStart <= r)
        {
            hit.centroid = o;
            return true;
        }
        if (distance <= 0f) return false;
        float best = float.PositiveInfinity;
        Vec2 bestN = default;
        for (int p = 0; p < c.pieceCount; p++)
        {
            if (Geometry2D.SweepConvex(c.PieceVerts(p), c.PieceNormals(p), o, u, distance, r, out float t, out Vec2 n) && t < best)
            {
                best = t;
                bestN = n;
            }
        }
        if (!(best <= distance)) return false;
        Vec2 centre = o + u * best;
        hit.normal = bestN;
        hit.point = centre - bestN * r;
        hit.centroid = centre;
        hit.distance = best;
        hit.fraction = best / distance;
        return true;
    }

    private static Vec2 Fallback(Vec2 u) => u == Vec2.Zero ? Vec2.UnitY : -u;

    private static void Insert(Span<RaycastHit2D> results, ref int count, in RaycastHit2D hit, ref bool truncated)
    {
        if (count == results.Length)
        {
            truncated = true;
            if (count == 0 || !Before(hit, results[count - 1])) return;
            count--;
        }
        int i = count;
        while (i > 0 && Before(hit, results[i - 1]))
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
        count++;
    }

    private static bool Before(in RaycastHit2D a, in RaycastHit2D b) =>
        a.distance < b.distance || (a.distance == b.distance && a.collider.id < b.collider.id);

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that overlap or touch the circle of <paramref name="radius"/>
    /// around <paramref name="point"/>, in no particular order (the first ones found when the buffer is too small).
    /// </summary>
    /// <returns>The number of colliders written to <paramref name="results"/>.</returns>
    public int OverlapCircle(Vec2 point, float radius, int layerMask, Span<Collider2D> results, out bool truncated)
    {
        if (autoSyncTransforms) SyncTransforms();
        if (!(radius > 0f)) radius = 0f;
        Vec2 r = new(radius);
        QueryBox(point - r, point + r);
        truncated = false;
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            Collider2D c = candidates[i];
            candidates[i] = null!;
            if (truncated || !PhysicsLayers.Contains(layerMask, c.gameObject.layer) || !CircleTouches(c, point, radius)) continue;
            if (count == results.Length) truncated = true;
            else results[count++] = c;
        }
        candidateCount = 0;
        return count;
    }

    private static bool CircleTouches(Collider2D c, Vec2 p, float r)
    {
        if (c.isCircle)
        {
            float rr = c.circleRadius + r;
            return Vec2.DistanceSquared(p, c.circleCenter) <= rr * rr;
        }
        for (int i = 0; i < c.pieceCount; i++)
        {
            if (Geometry2D.PointConvex(c.PieceVerts(i), c.PieceNormals(i), p, out _, out _) <= r) return true;
        }
        return false;
    }

    /// <summary>
    /// The colliders that overlap or touch <paramref name="collider"/> and pass <paramref name="filter"/>, in no
    /// particular order. The collider itself and other colliders on its own object are never reported; an inactive
    /// collider overlaps nothing.
    /// </summary>
    /// <returns>The number of colliders written to <paramref name="results"/>.</returns>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Span<Collider2D> results, out bool truncated)
    {
        truncated = false;
        if (collider.world != this || collider.proxyId < 0) return 0;
        if (autoSyncTransforms) SyncTransforms();
        QueryBox(collider.boundsMin, collider.boundsMax);
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            Collider2D c = candidates[i];
            candidates[i] = null!;
            if (truncated || c == collider || c.gameObject == collider.gameObject) continue;
            if (!filter.Accepts(c.gameObject.layer) || !Touches(collider, c)) continue;
            if (count == results.Length) truncated = true;
            else results[count++] = c;
        }
        candidateCount = 0;
        return count;
    }

    private static bool Touches(Collider2D a, Collider2D b)
    {
        if (a.isCircle) return CircleTouches(b, a.circleCenter, a.circleRadius);
        if (b.isCircle) return CircleTouches(a, b.circleCenter, b.circleRadius);
        for (int i = 0; i < a.pieceCount; i++)
        {
            for (int j = 0; j < b.pieceCount; j++)
            {
                if (Geometry2D.ConvexConvexOverlap(a.PieceVerts(i), a.PieceNormals(i), b.PieceVerts(j), b.PieceNormals(j))) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The separation of <paramref name="a"/> and <paramref name="b"/> at their current placements: exact for circles
    /// and convex shapes; for shapes made of several convex pieces, the closest (when apart) or deepest (when
    /// overlapped) pair of pieces. Invalid when either collider is not taking part in this world.
    /// </summary>
    public ColliderDistance2D Distance(Collider2D a, Collider2D b)
    {
        if (a.world != this || b.world != this || a.proxyId < 0 || b.proxyId < 0) return default;
        Refresh(a);
        Refresh(b);
        int na = a.isCircle ? 1 : a.pieceCount, nb = b.isCircle ? 1 : b.pieceCount;
        ColliderDistance2D best = default;
        best.distance = float.PositiveInfinity;
        for (int i = 0; i < na; i++)
        {
            for (int j = 0; j < nb; j++)
            {
                ColliderDistance2D d = PieceDistance(a, i, b, j);
                if (d.distance < best.distance) best = d;
            }
        }
        return best.isValid ? best : default;
    }

    private static ColliderDistance2D PieceDistance(Collider2D a, int i, Collider2D b, int j)
    {
        if (a.isCircle && b.isCircle) return Geometry2D.CircleCircle(a.circleCenter, a.circleRadius, b.circleCenter, b.circleRadius);
        if (a.isCircle) return Geometry2D.CircleConvex(a.circleCenter, a.circleRadius, b.PieceVerts(j), b.PieceNormals(j));
        if (b.isCircle) return Geometry2D.CircleConvex(b.circleCenter, b.circleRadius, a.PieceVerts(i), a.PieceNormals(i)).Swapped();
        return Geometry2D.ConvexConvex(a.PieceVerts(i), a.PieceNormals(i), b.PieceVerts(j), b.PieceNormals(j));
    }
}
