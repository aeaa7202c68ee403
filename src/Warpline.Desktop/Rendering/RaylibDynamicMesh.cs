using Raylib_cs;

namespace Warpline.Desktop.Rendering;

/// <summary>
/// A mesh refilled every frame: its own vertex array with one buffer per stream (positions, normals, float colours
/// so alpha above 1 survives, and a four-float texture channel read as two attributes) and 16-bit indices.
/// The streams are copied when set and uploaded when drawn, only as far as they are filled.
/// </summary>
internal sealed unsafe class RaylibDynamicMesh : IDynamicMesh
{
    // raylib binds these attribute locations to the default attribute names in every shader it links.
    private const uint LocPosition = 0, LocTexCoord = 1, LocNormal = 2, LocColor = 3, LocTexCoord2 = 5;
    private const int GlFloat = 0x1406;

    private readonly Vec3[] positions;
    private readonly Vec3[] normals;
    private readonly ColorRGBA[] colors;
    private readonly Vec4[] uv;
    private readonly ushort[] indices;
    private uint vao, vboPos, vboNormal, vboColor, vboUv, ebo;
    private bool dirty;

    public RaylibDynamicMesh(int maxVertices, int maxIndices)
    {
        maxVertexCount = MeshArguments.VertexCapacity(maxVertices);
        maxIndexCount = MeshArguments.IndexCapacity(maxIndices);
        positions = new Vec3[maxVertexCount];
        normals = new Vec3[maxVertexCount];
        colors = new ColorRGBA[maxVertexCount];
        uv = new Vec4[maxVertexCount];
        indices = new ushort[maxIndexCount];

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vboPos = Stream(LocPosition, 3, sizeof(Vec3));
        vboNormal = Stream(LocNormal, 3, sizeof(Vec3));
        vboColor = Stream(LocColor, 4, sizeof(ColorRGBA));
        vboUv = Stream(LocTexCoord, 2, sizeof(Vec4));
        // The same buffer feeds the second pair of texture components.
        Rlgl.EnableVertexBuffer(vboUv);
        Rlgl.SetVertexAttribute(LocTexCoord2, 2, GlFloat, false, sizeof(Vec4), 8);
        Rlgl.EnableVertexAttribute(LocTexCoord2);
        ebo = Rlgl.LoadVertexBufferElement(null, maxIndexCount * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private uint Stream(uint location, int components, int stride)
    {
        uint id = Rlgl.LoadVertexBuffer(null, maxVertexCount * stride, true);
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    public int maxVertexCount { get; }

    public int maxIndexCount { get; }

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        dirty = true;
    }

    public void SetPositions(ReadOnlySpan<Vec3> data)
    {
        MeshArguments.CheckPositions(data.Length, maxVertexCount, nameof(data));
        data.CopyTo(positions);
        vertexCount = data.Length;
        dirty = true;
    }

    public void SetNormals(ReadOnlySpan<Vec3> data) => Copy(data, normals);

    public void SetColors(ReadOnlySpan<ColorRGBA> data) => Copy(data, colors);

    public void SetUV0(ReadOnlySpan<Vec4> data) => Copy(data, uv);

    public void SetTriangles(ReadOnlySpan<int> data)
    {
        MeshArguments.CheckTriangles(data, maxIndexCount, vertexCount, nameof(data));
        // Every index is below the vertex count, which 16-bit indices address.
        for (int i = 0; i < data.Length; i++) indices[i] = (ushort)data[i];
        indexCount = data.Length;
        dirty = true;
    }

    private void Copy<T>(ReadOnlySpan<T> data, T[] into)
    {
        MeshArguments.CheckStream(data.Length, vertexCount, nameof(data));
        data.CopyTo(into);
        dirty = true;
    }

    /// <summary>Uploads what changed and draws the triangles with the shader already enabled.</summary>
    public void DrawWithBoundShader()
    {
        if (vao == 0 || indexCount == 0) return;
        if (dirty)
        {
            int n = vertexCount;
            fixed (Vec3* p = positions) Rlgl.UpdateVertexBuffer(vboPos, p, n * sizeof(Vec3), 0);
            fixed (Vec3* p = normals) Rlgl.UpdateVertexBuffer(vboNormal, p, n * sizeof(Vec3), 0);
            fixed (ColorRGBA* p = colors) Rlgl.UpdateVertexBuffer(vboColor, p, n * sizeof(ColorRGBA), 0);
            fixed (Vec4* p = uv) Rlgl.UpdateVertexBuffer(vboUv, p, n * sizeof(Vec4), 0);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(ebo, p, indexCount * sizeof(ushort), 0);
            dirty = false;
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vboPos);
        Rlgl.UnloadVertexBuffer(vboNormal);
        Rlgl.UnloadVertexBuffer(vboColor);
        Rlgl.UnloadVertexBuffer(vboUv);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        vao = vboPos = vboNormal = vboColor = vboUv = ebo = 0;
    }
}
