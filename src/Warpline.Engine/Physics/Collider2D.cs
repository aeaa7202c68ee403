using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider sits on its object's <see cref="GameObject.layer"/> and follows its
/// transform (position, rotation about z in degrees, scale): the world's queries compare each collider's transform
/// with the one its world shape was built from and rebuild only what moved, so game code simply moves the object
/// (directly or through a <see cref="Rigidbody2D"/>) and the next query sees it there. Only active, enabled
/// colliders take part; they join their scene's <see cref="Physics2D"/> world when they activate and leave it when
/// they deactivate or are destroyed.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vec2 offsetValue;
    private Vec2 syncedPosition;
    private float syncedRotation = float.NaN;
    private Vec2 syncedScale;
    private bool geometryDirty = true;

    internal Physics2D? world;
    internal int proxyId = -1;
    internal int listIndex = -1;
    internal int id;

    // World shape: either one circle, or convex pieces stored back to back in worldVerts / worldNormals.
    internal bool isCircle;
    internal Vec2 circleCenter;
    internal float circleRadius;
    internal float localCircleRadius;
    internal Vec2[] localVerts = [];
    internal int[] pieceStart = [];
    internal int[] pieceLength = [];
    internal int pieceCount;
    internal Vec2[] worldVerts = [];
    internal Vec2[] worldNormals = [];
    internal Vec2 boundsMin;
    internal Vec2 boundsMax;
    internal Vec2 fatMin;
    internal Vec2 fatMax;

    /// <summary>Shift of the shape's centre from the object's origin, in the object's local space.</summary>
    public Vec2 offset
    {
        get => offsetValue;
        set
        {
            if (offsetValue == value) return;
            offsetValue = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>True while the collider takes part in its world's queries.</summary>
    public bool isRegistered => proxyId >= 0;

    /// <summary>The world the collider belongs to once it has been activated, or null.</summary>
    public Physics2D? attachedWorld => world;

    /// <summary>The collider's world-space axis-aligned bounding box, at the object's current placement.</summary>
    public RectF bounds
    {
        get
        {
            Refresh();
            return new RectF(boundsMin.X, boundsMin.Y, boundsMax.X - boundsMin.X, boundsMax.Y - boundsMin.Y);
        }
    }

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vec2 ClosestPointOnBounds(Vec2 point)
    {
        Refresh();
        return Vec2.Clamp(point, boundsMin, boundsMax);
    }

    /// <summary>True when <paramref name="point"/> lies inside the collider or on its outline.</summary>
    public bool OverlapPoint(Vec2 point)
    {
        Refresh();
        if (isCircle) return Vec2.DistanceSquared(point, circleCenter) <= circleRadius * circleRadius;
        for (int i = 0; i < pieceCount; i++)
        {
            if (Geometry2D.PointConvex(PieceVerts(i), PieceNormals(i), point, out _, out _) <= 0f) return true;
        }
        return false;
    }

    /// <summary>Separation between this collider and <paramref name="other"/>; see <see cref="Physics2D.Distance"/>.</summary>
    public ColliderDistance2D Distance(Collider2D other) =>
        world != null ? world.Distance(this, other) : default;

    /// <summary>The colliders touching this one that pass <paramref name="filter"/>; see <see cref="Physics2D.OverlapCollider"/>.</summary>
    public int OverlapCollider(ContactFilter2D filter, Span<Collider2D> results, out bool truncated)
    {
        if (world == null)
        {
            truncated = false;
            return 0;
        }
        return world.OverlapCollider(this, filter, results, out truncated);
    }

    /// <inheritdoc />
    protected internal override void OnActivate() => Physics2D.For(scene).Register(this);

    /// <inheritdoc />
    protected internal override void OnDeactivate() => world?.Unregister(this);

    /// <summary>Tells the collider its shape changed; the next query or bounds read rebuilds it.</summary>
    protected void MarkGeometryDirty() => geometryDirty = true;

    /// <summary>Brings the local shape up to date: the convex pieces of a polygon, the corners of a box.</summary>
    internal abstract void BuildLocal();

    internal ReadOnlySpan<Vec2> PieceVerts(int i) => new(worldVerts, pieceStart[i], pieceLength[i]);

    internal ReadOnlySpan<Vec2> PieceNormals(int i) => new(worldNormals, pieceStart[i], pieceLength[i]);

    /// <summary>Sets the local convex pieces (counter-clockwise) that the world shape is built from.</summary>
    internal void SetLocalPieces(List<Vec2[]> pieces)
    {
        int total = 0;
        foreach (Vec2[] p in pieces) total += p.Length;
        localVerts = new Vec2[total];
        worldVerts = new Vec2[total];
        worldNormals = new Vec2[total];
        pieceStart = new int[pieces.Count];
        pieceLength = new int[pieces.Count];
        pieceCount = pieces.Count;
        int at = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            pieceStart[i] = at;
            pieceLength[i] = pieces[i].Length;
            pieces[i].CopyTo(localVerts, at);
            at += pieces[i].Length;
        }
    }

    private void Refresh()
    {
        if (world != null && proxyId >= 0) world.Refresh(this);
        else Sync(out _);
    }

    /// <summary>
    /// Rebuilds the world shape when the transform or the shape changed since the last build. Returns true when it
    /// did, with the centre's displacement (the broad phase uses it to predict motion).
    /// </summary>
    internal bool Sync(out Vec2 displacement)
    {
        Transform t = transform;
        Vec2 pos, scale;
        float rot;
        if (gameObject.parent == null)
        {
            // Root objects (nearly all colliders) are read straight from the local fields: no trigonometry.
            pos = new Vec2(t.localPosition.X, t.localPosition.Y);
            rot = t.localRotation;
            scale = new Vec2(t.localScale.X, t.localScale.Y);
        }
        else
        {
            Vec3 p = t.position;
            Vec3 s = t.lossyScale;
            pos = new Vec2(p.X, p.Y);
            rot = t.rotation;
            scale = new Vec2(s.X, s.Y);
        }
        if (!geometryDirty && pos == syncedPosition && rot == syncedRotation && scale == syncedScale)
        {
            displacement = default;
            return false;
        }
        if (geometryDirty) BuildLocal();
        geometryDirty = false;
        displacement = float.IsNaN(syncedRotation) ? Vec2.Zero : pos - syncedPosition;
        syncedPosition = pos;
        syncedRotation = rot;
        syncedScale = scale;
        (float sin, float cos) = DetMath.SinCos(rot * (MathF.PI / 180f));
        BuildWorld(pos, cos, sin, scale);
        return true;
    }

    private Vec2 ToWorld(Vec2 local, Vec2 pos, float cos, float sin, Vec2 scale)
    {
        float x = (local.X + offsetValue.X) * scale.X, y = (local.Y + offsetValue.Y) * scale.Y;
        return new Vec2(pos.X + x * cos - y * sin, pos.Y + x * sin + y * cos);
    }

    private void BuildWorld(Vec2 pos, float cos, float sin, Vec2 scale)
    {
        if (isCircle)
        {
            circleCenter = ToWorld(Vec2.Zero, pos, cos, sin, scale);
            circleRadius = localCircleRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            boundsMin = circleCenter - new Vec2(circleRadius);
            boundsMax = circleCenter + new Vec2(circleRadius);
            return;
        }
        // A mirroring scale turns counter-clockwise outlines clockwise: store such pieces reversed.
        bool mirrored = scale.X * scale.Y < 0f;
        Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int p = 0; p < pieceCount; p++)
        {
            int start = pieceStart[p], len = pieceLength[p];
            for (int i = 0; i < len; i++)
            {
                Vec2 w = ToWorld(localVerts[start + (mirrored ? len - 1 - i : i)], pos, cos, sin, scale);
                worldVerts[start + i] = w;
                min = Vec2.Min(min, w);
                max = Vec2.Max(max, w);
            }
            for (int i = 0; i < len; i++)
            {
                Vec2 e = worldVerts[start + (i + 1 == len ? 0 : i + 1)] - worldVerts[start + i];
                float l = e.Length();
                // A zero scale flattens edges to nothing; a zero normal takes no part in separation tests.
                worldNormals[start + i] = l > 1e-12f ? new Vec2(e.Y / l, -e.X / l) : Vec2.Zero;
            }
        }
        if (pieceCount == 0) min = max = pos;
        boundsMin = min;
        boundsMax = max;
    }
}
