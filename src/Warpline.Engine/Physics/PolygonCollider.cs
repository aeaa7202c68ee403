namespace Warpline.Engine.Physics;

/// <summary>
/// A polygon collider given by its outline in local space (shifted by <see cref="Collider2D.offset"/>). Any simple
/// outline works, convex or not, in either winding; a self-crossing outline is cut at its crossings and every loop it
/// forms is solid. The outline is split into convex pieces once, when it is set.
/// </summary>
public sealed class PolygonCollider : Collider2D
{
    private Vec2[] path = [];
    private bool pathDirty;

    /// <summary>The outline as last set.</summary>
    public ReadOnlySpan<Vec2> points => path;

    /// <summary>How many convex pieces the outline was split into (0 for an outline with no area).</summary>
    public int convexPieceCount
    {
        get
        {
            if (pathDirty) BuildLocal();
            return pieceCount;
        }
    }

    /// <summary>Sets the outline (copied). Allocates: call it at set-up, not per frame.</summary>
    public void SetPath(ReadOnlySpan<Vec2> outline)
    {
        path = outline.ToArray();
        pathDirty = true;
        MarkGeometryDirty();
        // Split now, while the caller is setting up: left to the first query, the split of a pooled object's outline
        // would allocate in the middle of play, the first time that object is used.
        BuildLocal();
    }

    internal override void BuildLocal()
    {
        if (!pathDirty) return;
        pathDirty = false;
        SetLocalPieces(ConvexDecomposition.Decompose(path));
    }

    /// <summary>The local vertices of convex piece <paramref name="index"/> (counter-clockwise).</summary>
    public ReadOnlySpan<Vec2> GetConvexPiece(int index)
    {
        if (pathDirty) BuildLocal();
        if ((uint)index >= (uint)pieceCount) throw new ArgumentOutOfRangeException(nameof(index));
        return new ReadOnlySpan<Vec2>(localVerts, pieceStart[index], pieceLength[index]);
    }
}
