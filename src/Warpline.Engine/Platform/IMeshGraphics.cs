namespace Warpline.Engine.Platform;

/// <summary>
/// Optional drawing capabilities beyond the quad batch: dynamic meshes and structured buffers with procedural draws.
/// A graphics implementation may implement this next to <see cref="IGraphics"/>; callers test for it with
/// <c>graphics is IMeshGraphics</c> and fall back to the quad batch when it is absent. Draw calls are valid only
/// inside a camera pass.
/// </summary>
public interface IMeshGraphics
{
    /// <summary>True when structured buffers and procedural draws work on this context (GL 4.3 or later).</summary>
    bool supportsStructuredBuffers { get; }

    /// <summary>
    /// Creates an empty mesh meant to be refilled every frame. Its vertex stage sees the attributes
    /// <c>vertexPosition</c> (vec3), <c>vertexNormal</c> (vec3), <c>vertexColor</c> (vec4), <c>vertexTexCoord</c>
    /// (vec2, the first two components of texture channel 0) and <c>vertexTexCoord2</c> (vec2, its last two).
    /// </summary>
    /// <param name="maxVertices">Vertices it must hold; raised to at least 4 and limited by the index format.</param>
    /// <param name="maxIndices">Triangle indices it must hold.</param>
    IDynamicMesh CreateDynamicMesh(int maxVertices, int maxIndices);

    /// <summary>Creates a buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes each.</summary>
    /// <exception cref="NotSupportedException">When <see cref="supportsStructuredBuffers"/> is false.</exception>
    IStructuredBuffer CreateStructuredBuffer(int count, int stride);

    /// <summary>
    /// Compiles a material whose vertex stage reads structured buffers (GLSL 430 sources); the fallback shader is
    /// used when they fail.
    /// </summary>
    IMaterial CreateBufferMaterial(string name, string vertexSource, string fragmentSource);

    /// <summary>Draws the mesh's triangles at the origin, unrotated, with <paramref name="material"/>.</summary>
    void DrawMesh(IDynamicMesh mesh, IMaterial material);

    /// <summary>
    /// Draws a line list of <paramref name="vertexCount"/> ends held in <paramref name="buffer"/>, bound to
    /// <paramref name="material"/> under <paramref name="bufferName"/>: elements 2j and 2j + 1 are the ends of
    /// line j. There are no vertex attributes; the material's vertex stage expands each line into a band and is run
    /// six times per line (two triangles, <c>gl_VertexID</c> = 6j + corner), with <c>mvp</c> set to the camera's
    /// matrix.
    /// </summary>
    void DrawProceduralLines(IMaterial material, string bufferName, IStructuredBuffer buffer, int vertexCount);
}
