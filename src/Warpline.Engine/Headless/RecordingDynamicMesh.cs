using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>A dynamic mesh that keeps a copy of what was set on it, with 16-bit index limits like the desktop one.</summary>
public sealed class RecordingDynamicMesh : IDynamicMesh
{
    /// <summary>Vertices addressable by 16-bit indices.</summary>
    public const int SixteenBitVertexLimit = MeshArguments.SixteenBitVertexLimit;

    private readonly Vec3[] positions;
    private readonly Vec3[] normals;
    private readonly ColorRGBA[] colors;
    private readonly Vec4[] uv;
    private readonly int[] indices;

    /// <summary>Creates a mesh holding up to <paramref name="maxVertices"/> vertices and <paramref name="maxIndices"/> indices.</summary>
    public RecordingDynamicMesh(int maxVertices, int maxIndices)
    {
        maxVertexCount = MeshArguments.VertexCapacity(maxVertices);
        maxIndexCount = MeshArguments.IndexCapacity(maxIndices);
        positions = new Vec3[maxVertexCount];
        normals = new Vec3[maxVertexCount];
        colors = new ColorRGBA[maxVertexCount];
        uv = new Vec4[maxVertexCount];
        indices = new int[maxIndexCount];
    }

    /// <inheritdoc />
    public int maxVertexCount { get; }

    /// <inheritdoc />
    public int maxIndexCount { get; }

    /// <inheritdoc />
    public int vertexCount { get; private set; }

    /// <inheritdoc />
    public int indexCount { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool isDisposed { get; private set; }

    /// <summary>Times <see cref="Clear"/> was called.</summary>
    public int clears { get; private set; }

    /// <summary>The positions set.</summary>
    public ReadOnlySpan<Vec3> Positions => positions.AsSpan(0, vertexCount);

    /// <summary>The normals set.</summary>
    public ReadOnlySpan<Vec3> Normals => normals.AsSpan(0, vertexCount);

    /// <summary>The colours set.</summary>
    public ReadOnlySpan<ColorRGBA> Colors => colors.AsSpan(0, vertexCount);

    /// <summary>Texture channel 0 as set.</summary>
    public ReadOnlySpan<Vec4> UV0 => uv.AsSpan(0, vertexCount);

    /// <summary>The triangle list set.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    /// <inheritdoc />
    public void Clear()
    {
        clears++;
        vertexCount = 0;
        indexCount = 0;
    }

    /// <inheritdoc />
    public void SetPositions(ReadOnlySpan<Vec3> data)
    {
        MeshArguments.CheckPositions(data.Length, maxVertexCount, nameof(data));
        data.CopyTo(positions);
        vertexCount = data.Length;
    }

    /// <inheritdoc />
    public void SetNormals(ReadOnlySpan<Vec3> data) => Copy(data, normals);

    /// <inheritdoc />
    public void SetColors(ReadOnlySpan<ColorRGBA> data) => Copy(data, colors);

    /// <inheritdoc />
    public void SetUV0(ReadOnlySpan<Vec4> data) => Copy(data, uv);

    /// <inheritdoc />
    public void SetTriangles(ReadOnlySpan<int> data)
    {
        MeshArguments.CheckTriangles(data, maxIndexCount, vertexCount, nameof(data));
        data.CopyTo(indices);
        indexCount = data.Length;
    }

    private void Copy<T>(ReadOnlySpan<T> data, T[] into)
    {
        MeshArguments.CheckStream(data.Length, vertexCount, nameof(data));
        data.CopyTo(into);
    }

    /// <inheritdoc />
    public void Dispose() => isDisposed = true;
}
