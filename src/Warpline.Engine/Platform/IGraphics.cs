using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Platform;

/// <summary>
/// The renderer: cameras into render textures, materials, an immediate quad batch and blits. Coordinates inside a
/// camera pass are world units (pixels, origin bottom left); inside the overlay they are screen pixels with the
/// origin at the bottom left as well.
/// </summary>
public interface IGraphics
{
    /// <summary>Name of the graphics API in use, such as "OpenGL 4.5" or "Headless".</summary>
    string apiName { get; }

    /// <summary>Shader model level times ten (45 for GL 4.3+ with storage buffers, 33 for GL 3.3).</summary>
    int shaderModel { get; }

    /// <summary>True when the renderer draws on a thread of its own.</summary>
    bool isMultithreaded { get; }

    /// <summary>Creates a colour render texture; sizes below 1 are raised to 1.</summary>
    IRenderTexture CreateRenderTexture(int width, int height);

    /// <summary>Compiles a material from GLSL 330 sources; the fallback shader is used when they fail.</summary>
    IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource);

    /// <summary>Starts drawing for <paramref name="camera"/>: binds its target, clears it, sets its projection.</summary>
    void BeginCamera(Camera camera);

    /// <summary>Ends the camera's pass.</summary>
    void EndCamera(Camera camera);

    /// <summary>Starts screen-space drawing over the final image.</summary>
    void BeginOverlay();

    /// <summary>Ends screen-space drawing.</summary>
    void EndOverlay();

    /// <summary>Starts a batch of quads drawn with <paramref name="material"/> (the plain vertex-colour one when null).</summary>
    void BeginQuads(IMaterial? material);

    /// <summary>Sets the colour of the vertices that follow.</summary>
    void Color(ColorRGBA color);

    /// <summary>Sets the texture coordinate (three components) of the vertices that follow.</summary>
    void TexCoord(float x, float y, float z);

    /// <summary>Emits a vertex; every four make a quad, wound counter-clockwise or not (culling is off).</summary>
    void Vertex(float x, float y, float z);

    /// <summary>Ends the quad batch and draws it.</summary>
    void EndQuads();

    /// <summary>Draws a texture over <paramref name="destination"/> with an optional material.</summary>
    void Blit(IRenderTexture source, RectF destination, IMaterial? material);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through a material (a full-target pass).</summary>
    void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material);
}
