using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Platform;

/// <summary>
/// A triangle mesh rebuilt from spans every frame. Set the vertex streams (all of the same length) and the
/// triangle list after <see cref="Clear"/>; the data is uploaded when the mesh is drawn.
/// </summary>
public interface IDynamicMesh : IDisposable
{
    /// <summary>Most vertices the mesh's index format can address (65 536 for 16-bit indices).</summary>
    int maxVertexCount { get; }

    /// <summary>Most triangle indices the mesh holds.</summary>
    int maxIndexCount { get; }

    /// <summary>Vertices set now.</summary>
    int vertexCount { get; }

    /// <summary>Triangle indices set now.</summary>
    int indexCount { get; }

    /// <summary>Empties every stream and the triangle list, keeping the vertex layout and the storage.</summary>
    void Clear();

    /// <summary>Sets the vertex positions; this also fixes the vertex count.</summary>
    /// <exception cref="ArgumentException">More than <see cref="maxVertexCount"/> vertices.</exception>
    void SetPositions(ReadOnlySpan<Vec3> positions);

    /// <summary>Sets one normal per vertex.</summary>
    /// <exception cref="ArgumentException">A length other than the vertex count.</exception>
    void SetNormals(ReadOnlySpan<Vec3> normals);

    /// <summary>Sets one colour per vertex.</summary>
    /// <exception cref="ArgumentException">A length other than the vertex count.</exception>
    void SetColors(ReadOnlySpan<ColorRGBA> colors);

    /// <summary>Sets texture channel 0, four components per vertex.</summary>
    /// <exception cref="ArgumentException">A length other than the vertex count.</exception>
    void SetUV0(ReadOnlySpan<Vec4> uv);

    /// <summary>Sets the triangle list (one sub-mesh), three indices per triangle.</summary>
    /// <exception cref="ArgumentException">More than <see cref="maxIndexCount"/> indices, a count that is not a
    /// multiple of three, or an index outside the vertices.</exception>
    void SetTriangles(ReadOnlySpan<int> indices);
}
