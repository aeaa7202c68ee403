using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>
/// A recording renderer with the mesh and structured-buffer capabilities: it forwards the quad batch to a
/// <see cref="RecordingGraphics"/> and also keeps the vertex count of every batch, optionally every vertex, and
/// what each mesh and procedural draw was given.
/// </summary>
public sealed class RecordingMeshGraphics : IGraphics, IMeshGraphics
{
    private readonly List<int> batchVertexCounts = [];
    private readonly List<RecordedVertex> vertices = [];
    private ColorRGBA color = ColorRGBA.White;
    private Vec3 texCoord;
    private int batchVertices;
    private bool inBatch;

    /// <summary>Creates the renderer over <paramref name="inner"/> (a fresh one when null).</summary>
    public RecordingMeshGraphics(RecordingGraphics? inner = null) => this.inner = inner ?? new RecordingGraphics();

    /// <summary>The recorder the quad batch is forwarded to.</summary>
    public RecordingGraphics inner { get; }

    /// <summary>Whether every quad-batch vertex is kept in <see cref="Vertices"/> (off by default: long runs would grow it).</summary>
    public bool recordVertices { get; set; }

    /// <inheritdoc />
    public bool supportsStructuredBuffers { get; set; } = true;

    /// <summary>Vertex count of every quad batch ended, oldest first.</summary>
    public IReadOnlyList<int> BatchVertexCounts => batchVertexCounts;

    /// <summary>The recorded quad-batch vertices, when <see cref="recordVertices"/> is on.</summary>
    public IReadOnlyList<RecordedVertex> Vertices => vertices;

    /// <summary>Materials the quad batches were begun with, oldest first.</summary>
    public List<IMaterial?> BatchMaterials { get; } = [];

    /// <summary>Mesh draws made.</summary>
    public int meshDraws { get; private set; }

    /// <summary>Vertex count of the mesh at its last draw.</summary>
    public int lastMeshVertexCount { get; private set; }

    /// <summary>Index count of the mesh at its last draw.</summary>
    public int lastMeshIndexCount { get; private set; }

    /// <summary>Material of the last mesh draw.</summary>
    public IMaterial? lastMeshMaterial { get; private set; }

    /// <summary>Procedural draws made.</summary>
    public int proceduralDraws { get; private set; }

    /// <summary>Vertex count of the last procedural draw.</summary>
    public int lastProceduralVertexCount { get; private set; }

    /// <summary>Buffer name bound for the last procedural draw.</summary>
    public string? lastBufferName { get; private set; }

    /// <summary>Buffer bound for the last procedural draw.</summary>
    public IStructuredBuffer? lastBuffer { get; private set; }

    /// <summary>Material of the last procedural draw.</summary>
    public IMaterial? lastProceduralMaterial { get; private set; }

    /// <summary>Forgets the batch counts and vertices recorded so far.</summary>
    public void ClearRecord()
    {
        batchVertexCounts.Clear();
        vertices.Clear();
        BatchMaterials.Clear();
    }

    /// <inheritdoc />
    public string apiName => inner.apiName;

    /// <inheritdoc />
    public int shaderModel
    {
        get => inner.shaderModel;
        set => inner.shaderModel = value;
    }

    /// <inheritdoc />
    public bool isMultithreaded => inner.isMultithreaded;

    /// <inheritdoc />
    public IRenderTexture CreateRenderTexture(int width, int height) => inner.CreateRenderTexture(width, height);

    /// <inheritdoc />
    public IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource) => inner.CreateMaterial(name, vertexSource, fragmentSource);

    /// <inheritdoc />
    public void BeginCamera(Camera camera) => inner.BeginCamera(camera);

    /// <inheritdoc />
    public void EndCamera(Camera camera) => inner.EndCamera(camera);

    /// <inheritdoc />
    public void BeginOverlay() => inner.BeginOverlay();

    /// <inheritdoc />
    public void EndOverlay() => inner.EndOverlay();

    /// <inheritdoc />
    public void BeginQuads(IMaterial? material)
    {
        if (inBatch) throw new InvalidOperationException("A quad batch was begun inside another.");
        inBatch = true;
        batchVertices = 0;
        BatchMaterials.Add(material);
        inner.BeginQuads(material);
    }

    /// <inheritdoc />
    public void Color(ColorRGBA value)
    {
        color = value;
        inner.Color(value);
    }

    /// <inheritdoc />
    public void TexCoord(float x, float y, float z)
    {
        texCoord = new Vec3(x, y, z);
        inner.TexCoord(x, y, z);
    }

    /// <inheritdoc />
    public void Vertex(float x, float y, float z)
    {
        if (!inBatch) throw new InvalidOperationException("A vertex outside a quad batch.");
        batchVertices++;
        if (recordVertices) vertices.Add(new RecordedVertex(batchVertexCounts.Count, new Vec3(x, y, z), texCoord, color));
        inner.Vertex(x, y, z);
    }

    /// <inheritdoc />
    public void EndQuads()
    {
        if (!inBatch) throw new InvalidOperationException("A quad batch was ended without being begun.");
        inBatch = false;
        batchVertexCounts.Add(batchVertices);
        inner.EndQuads();
    }

    /// <inheritdoc />
    public void Blit(IRenderTexture source, RectF destination, IMaterial? material) => inner.Blit(source, destination, material);

    /// <inheritdoc />
    public void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material) => inner.Blit(source, destination, material);

    /// <inheritdoc />
    public IDynamicMesh CreateDynamicMesh(int maxVertices, int maxIndices) => new RecordingDynamicMesh(maxVertices, maxIndices);

    /// <inheritdoc />
    public IStructuredBuffer CreateStructuredBuffer(int count, int stride)
    {
        if (!supportsStructuredBuffers) throw new NotSupportedException("Structured buffers are switched off on this renderer.");
        return new RecordingStructuredBuffer(count, stride);
    }

    /// <inheritdoc />
    public IMaterial CreateBufferMaterial(string name, string vertexSource, string fragmentSource) => new HeadlessMaterial(name);

    /// <inheritdoc />
    public void DrawMesh(IDynamicMesh mesh, IMaterial material)
    {
        if (mesh.indexCount % 3 != 0) throw new InvalidOperationException("The mesh's triangle list is not a multiple of three.");
        meshDraws++;
        lastMeshVertexCount = mesh.vertexCount;
        lastMeshIndexCount = mesh.indexCount;
        lastMeshMaterial = material;
    }

    /// <inheritdoc />
    public void DrawProceduralLines(IMaterial material, string bufferName, IStructuredBuffer buffer, int vertexCount)
    {
        if (vertexCount < 0 || vertexCount > buffer.count) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if (vertexCount % 2 != 0) throw new ArgumentException("A line list needs an even vertex count.", nameof(vertexCount));
        proceduralDraws++;
        lastProceduralVertexCount = vertexCount;
        lastBufferName = bufferName;
        lastBuffer = buffer;
        lastProceduralMaterial = material;
    }
}
