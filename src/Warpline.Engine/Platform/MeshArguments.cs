namespace Warpline.Engine.Platform;

/// <summary>
/// The argument rules of <see cref="IDynamicMesh"/> in one place: the window's mesh and the headless one refuse
/// the same calls with the same messages, so what a test sees refused headless is refused on screen too.
/// </summary>
public static class MeshArguments
{
    /// <summary>Vertices addressable by 16-bit indices.</summary>
    public const int SixteenBitVertexLimit = 65536;

    /// <summary>Vertices a mesh asked for <paramref name="maxVertices"/> holds: at least one quad, at most what 16-bit indices address.</summary>
    public static int VertexCapacity(int maxVertices) => Math.Clamp(maxVertices, 4, SixteenBitVertexLimit);

    /// <summary>Indices a mesh asked for <paramref name="maxIndices"/> holds: at least one quad's two triangles.</summary>
    public static int IndexCapacity(int maxIndices) => Math.Max(6, maxIndices);

    /// <summary>Refuses more positions than the mesh holds.</summary>
    /// <exception cref="ArgumentException"><paramref name="count"/> exceeds <paramref name="maxVertexCount"/>.</exception>
    public static void CheckPositions(int count, int maxVertexCount, string paramName)
    {
        if (count > maxVertexCount) throw new ArgumentException($"{count} vertices exceed the mesh's {maxVertexCount}.", paramName);
    }

    /// <summary>Refuses a per-vertex stream (normals, colours, texture channel) of another length than the positions'.</summary>
    /// <exception cref="ArgumentException"><paramref name="count"/> differs from <paramref name="vertexCount"/>.</exception>
    public static void CheckStream(int count, int vertexCount, string paramName)
    {
        if (count != vertexCount) throw new ArgumentException($"{count} values for {vertexCount} vertices.", paramName);
    }

    /// <summary>Refuses a triangle list that is too long, not whole triangles, or reaches past the vertices set.</summary>
    /// <exception cref="ArgumentException">More than <paramref name="maxIndexCount"/> indices, a count that is not a
    /// multiple of three, or an index outside <paramref name="vertexCount"/>.</exception>
    public static void CheckTriangles(ReadOnlySpan<int> indices, int maxIndexCount, int vertexCount, string paramName)
    {
        if (indices.Length > maxIndexCount) throw new ArgumentException($"{indices.Length} indices exceed the mesh's {maxIndexCount}.", paramName);
        if (indices.Length % 3 != 0) throw new ArgumentException("The triangle list is not a multiple of three.", paramName);
        uint limit = (uint)vertexCount;
        foreach (int i in indices)
        {
            if ((uint)i >= limit) throw new ArgumentException($"Index {i} is outside the {vertexCount} vertices.", paramName);
        }
    }
}
