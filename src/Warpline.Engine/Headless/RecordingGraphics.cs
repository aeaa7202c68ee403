using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>
/// Draws nothing and counts what it was asked to draw, per frame and in total, so tests can check that a path
/// submitted the quads it should.
/// </summary>
public sealed class RecordingGraphics : IGraphics
{
    private int vertexInBatch;

    /// <inheritdoc />
    public string apiName => "Headless";

    /// <inheritdoc />
    public int shaderModel { get; set; } = 45;

    /// <inheritdoc />
    public bool isMultithreaded => false;

    /// <summary>Camera passes begun.</summary>
    public int CameraPasses { get; private set; }

    /// <summary>Quad batches ended.</summary>
    public int QuadBatches { get; private set; }

    /// <summary>Vertices emitted in quad batches.</summary>
    public long Vertices { get; private set; }

    /// <summary>Vertices of the last quad batch.</summary>
    public int LastBatchVertices { get; private set; }

    /// <summary>Blits made.</summary>
    public int Blits { get; private set; }

    /// <summary>Overlay passes begun.</summary>
    public int OverlayPasses { get; private set; }

    /// <summary>The camera of the pass in progress, or null.</summary>
    public Camera? CurrentCamera { get; private set; }

    /// <summary>Last colour set.</summary>
    public ColorRGBA LastColor { get; private set; }

    /// <inheritdoc />
    public IRenderTexture CreateRenderTexture(int width, int height) => new HeadlessRenderTexture(width, height);

    /// <inheritdoc />
    public IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource) => new HeadlessMaterial(name);

    /// <inheritdoc />
    public void BeginCamera(Camera camera)
    {
        CameraPasses++;
        CurrentCamera = camera;
    }

    /// <inheritdoc />
    public void EndCamera(Camera camera) => CurrentCamera = null;

    /// <inheritdoc />
    public void BeginOverlay() => OverlayPasses++;

    /// <inheritdoc />
    public void EndOverlay() { }

    /// <inheritdoc />
    public void BeginQuads(IMaterial? material) => vertexInBatch = 0;

    /// <inheritdoc />
    public void Color(ColorRGBA color) => LastColor = color;

    /// <inheritdoc />
    public void TexCoord(float x, float y, float z) { }

    /// <inheritdoc />
    public void Vertex(float x, float y, float z)
    {
        vertexInBatch++;
        Vertices++;
    }

    /// <inheritdoc />
    public void EndQuads()
    {
        QuadBatches++;
        LastBatchVertices = vertexInBatch;
    }

    /// <inheritdoc />
    public void Blit(IRenderTexture source, RectF destination, IMaterial? material) => Blits++;

    /// <inheritdoc />
    public void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material) => Blits++;
}
