/*
 * Forwards rendering calls to the recording renderer and logs quad batches and blits in the order
 * they arrive. BeginQuads notes the material and clears the count, Vertex adds to it, and EndQuads
 * turns both into one log entry. The camera in an entry is the inner renderer's current one, so
 * drawing has to happen between BeginCamera and EndCamera to be attributed to a camera.
 */
namespace Warpline.Tests.Render;

/// <summary>One call the renderer received: a quad batch (with its material and vertex count) or a blit.</summary>
internal sealed record DrawCall(string kind, Camera? camera, string material, int vertices, IRenderTexture? source, IRenderTexture? destination);

/// <summary>The recording renderer, also keeping the order of quad batches and blits, for tests of draw order.</summary>
internal sealed class DrawLogGraphics(RecordingGraphics inner) : IGraphics
{
    /// <summary>
    /// Together with the count below, this describes the open batch and has meaning only between
    /// BeginQuads and EndQuads.
    /// </summary>
    private string batchMaterial = "";
    private int batchVertices;

    /// <summary>
    /// Grows over all frames and is not cleared here, so a test interested in one frame takes the
    /// tail.
    /// </summary>
    public List<DrawCall> calls { get; } = [];

    public string apiName => inner.apiName;
    public int shaderModel => inner.shaderModel;
    public bool isMultithreaded => false;
    public IRenderTexture CreateRenderTexture(int width, int height) => inner.CreateRenderTexture(width, height);
    public IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource) => inner.CreateMaterial(name, vertexSource, fragmentSource);
    public void BeginCamera(Camera camera) => inner.BeginCamera(camera);
    public void EndCamera(Camera camera) => inner.EndCamera(camera);
    public void BeginOverlay() => inner.BeginOverlay();
    public void EndOverlay() => inner.EndOverlay();

    public void BeginQuads(IMaterial? material)
    {
        batchMaterial = material?.name ?? "plain";
        batchVertices = 0;
        inner.BeginQuads(material);
    }

    public void Color(ColorRGBA color) => inner.Color(color);
    public void TexCoord(float x, float y, float z) => inner.TexCoord(x, y, z);

    public void Vertex(float x, float y, float z)
    {
        batchVertices++;
        inner.Vertex(x, y, z);
    }

    public void EndQuads()
    {
        // Logged at the end because the vertex count is not known earlier. An empty batch is still
        // logged, with 0.
        calls.Add(new DrawCall("quads", inner.CurrentCamera, batchMaterial, batchVertices, null, null));
        inner.EndQuads();
    }

    public void Blit(IRenderTexture source, RectF destination, IMaterial? material)
    {
        // A blit to a screen rectangle has no target texture, so the destination is null, unlike
        // in the overload below.
        calls.Add(new DrawCall("blit", inner.CurrentCamera, material?.name ?? "plain", 0, source, null));
        inner.Blit(source, destination, material);
    }

    public void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material)
    {
        calls.Add(new DrawCall("blit", inner.CurrentCamera, material?.name ?? "plain", 0, source, destination));
        inner.Blit(source, destination, material);
    }
}
