/*
 * Draws quads and render textures in passes. BeginCamera or BeginOverlay sets target and
 * projection, BeginQuads picks blending and shader, the Color, TexCoord and Vertex calls feed
 * rlgl's batch, and EndQuads, then EndCamera or EndOverlay, undo it in reverse order. rlgl only
 * queues vertices, so the batch is flushed before state changes that would otherwise apply to
 * quads already queued. Two fields carry state between the paired calls: the material of the open
 * batch and whether a texture is the target.
 */
using Raylib_cs;
using BlendMode = Warpline.Engine.Platform.BlendMode;
using Warpline.Engine.Diagnostics;

namespace Warpline.Desktop.Rendering;

/// <summary>
/// The renderer on raylib's rlgl. Camera passes set a y-up orthographic projection in world pixels, so world
/// coordinates, render-texture rows and GL's texture origin all agree (bottom left) and no pass needs a flip.
/// A quad vertex's third texture coordinate travels in its normal as (z, 1, 0) (attribute <c>vertexNormal</c>):
/// rlgl's batch carries only two texture coordinates and normalises the normals it stores, so shaders read the
/// third coordinate back as normal.x / normal.y.
/// </summary>
internal sealed partial class RaylibGraphics : IGraphics
{
    private readonly Log log;
    /// <summary>
    /// Holds the material from BeginQuads to EndQuads, which needs it to know whether a shader mode
    /// was begun. It is null for no material or one of another type.
    /// </summary>
    private RaylibMaterial? batchMaterial;
    /// <summary>
    /// Remembered from BeginCamera, so EndCamera ends texture mode just when it was begun, even if
    /// the camera's target was changed or disposed in between.
    /// </summary>
    private bool inTexture;

    public RaylibGraphics(Log log)
    {
        this.log = log;
        // Versions not listed count as GL 3.3. The result maps to shader model 45 for 4.3, 40 for
        // 3.3 and 30 for 2.1.
        int gl = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl43 => 43,
            GlVersion.OpenGl33 => 33,
            GlVersion.OpenGl21 => 21,
            _ => 33,
        };
        apiName = gl switch { 43 => "OpenGL 4.3", 21 => "OpenGL 2.1", _ => "OpenGL 3.3" };
        shaderModel = gl >= 43 ? 45 : gl == 33 ? 40 : 30;
    }

    public string apiName { get; private set; }

    /// <summary>raylib's own build speaks GL 3.3; a GPU path that needs more raises this after probing the context.</summary>
    public int shaderModel { get; internal set; }

    public bool isMultithreaded => false;

    public IRenderTexture CreateRenderTexture(int width, int height) => new RaylibRenderTexture(width, height);

    public IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource)
        => RaylibMaterial.Create(name, vertexSource, fragmentSource, log);

    public void BeginCamera(Camera camera)
    {
        // Quads still queued belong to the previous target and projection, so they go out before
        // either changes.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (camera.targetTexture is RaylibRenderTexture rt && rt.isCreated)
        {
            Raylib.BeginTextureMode(rt.target);
            inTexture = true;
            w = rt.width;
            h = rt.height;
        }
        else
        {
            inTexture = false;
            w = Raylib.GetRenderWidth();
            h = Raylib.GetRenderHeight();
            // The whole window is drawn in render pixels here, while the overlay below works in
            // screen units; the two sizes can differ on a scaled display.
            Rlgl.Viewport(0, 0, w, h);
        }
        if (camera.clear)
        {
            ColorRGBA c = camera.backgroundColor;
            Raylib.ClearBackground(ToColor(c));
        }
        Vec3 p = camera.transform.position;
        float hh = camera.orthographicSize;
        // The orthographic size is half the visible height. On a 1280 by 720 target with size 360,
        // hw is 640, so a camera at x = 100 sees -540 to 740. A height of zero takes a ratio of 1
        // instead of dividing by zero.
        float hw = hh * (h > 0 ? (float)w / h : 1f);
        SetProjection(p.X - hw, p.X + hw, p.Y - hh, p.Y + hh);
        // Quads may be wound either way and cover each other in the order they are drawn, so
        // neither culling nor depth may reject them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void EndCamera(Camera camera)
    {
        // Must come before the target is left, or the last quads would land on the screen under
        // another projection.
        Rlgl.DrawRenderBatchActive();
        if (inTexture)
        {
            Raylib.EndTextureMode();
            inTexture = false;
        }
        RestoreScreenProjection();
    }

    public void BeginOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        SetProjection(0, Raylib.GetScreenWidth(), 0, Raylib.GetScreenHeight());
        Rlgl.DisableBackfaceCulling();
    }

    public void EndOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        RestoreScreenProjection();
    }

    private static void SetProjection(double left, double right, double bottom, double top)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The depth range lets vertices with z from -1000 to 1000 through. The modelview matrix is
        // then reset and left current, so vertex coordinates are read directly in the units of
        // these bounds.
        Rlgl.Ortho(left, right, bottom, top, -1000.0, 1000.0);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void RestoreScreenProjection()
    {
        // raylib's own 2D drawing expects its default top-left projection between passes.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Passing the height as bottom and 0 as top turns y downwards again.
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void BeginQuads(IMaterial? material)
    {
        Rlgl.DrawRenderBatchActive();
        // A material of another type, or one whose shader is invalid, draws with the default
        // shader, yet its blend mode still applies.
        batchMaterial = material as RaylibMaterial;
        ApplyBlend(material?.blend ?? BlendMode.Alpha);
        if (batchMaterial is { isValid: true })
        {
            Raylib.BeginShaderMode(batchMaterial.shader);
            // Comes after the blend and shader changes: those can flush the batch, and rlgl
            // forgets the extra textures once a batch is drawn.
            batchMaterial.BindTextures();
        }
        // raylib's default texture is a single white pixel, so without a shader the vertex colour
        // comes out unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // rlgl keeps the last normal set, so this stops one from an earlier draw reaching vertices
        // that come before the first TexCoord call.
        Rlgl.Normal3f(0f, 0f, 0f);
    }

    public void Color(ColorRGBA color)
    {
        // Alpha may exceed 1 after flicker, and an unclamped hue can go below 0. The batch stores bytes and rlgl
        // converts without clamping (1.03 would wrap round to almost 0 and the line would vanish), so saturate here.
        Rlgl.Color4f(Math.Clamp(color.r, 0f, 1f), Math.Clamp(color.g, 0f, 1f), Math.Clamp(color.b, 0f, 1f), Math.Clamp(color.a, 0f, 1f));
    }

    public void TexCoord(float x, float y, float z)
    {
        Rlgl.TexCoord2f(x, y);
        // With z = 2 the stored normal is about (0.894, 0.447, 0), and 0.894 / 0.447 gives 2 back.
        // The 1 in y also keeps the length above zero when z is 0.
        Rlgl.Normal3f(z, 1f, 0f);
    }

    /// <summary>
    /// rlgl stamps the current colour, texture coordinate and normal on the vertex, so those are
    /// set before this call; four vertices make a quad.
    /// </summary>
    public void Vertex(float x, float y, float z) => Rlgl.Vertex3f(x, y, z);

    public void EndQuads()
    {
        Rlgl.End();
        // The flush happens while the shader, its textures and the blend mode are still active;
        // ending them first would draw the quads without them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (batchMaterial is { isValid: true }) Raylib.EndShaderMode();
        batchMaterial = null;
        Raylib.EndBlendMode();
    }

    public void Blit(IRenderTexture source, RectF destination, IMaterial? material)
    {
        if (source is not RaylibRenderTexture rt || !rt.isCreated) return;
        DrawTextureQuad(rt, destination, material as RaylibMaterial, material?.blend ?? BlendMode.Alpha);
    }

    /// <summary>
    /// Replaces the whole destination with the source, stretched to fit. The material supplies only
    /// the shader, since blending is forced to opaque so that alpha is copied too. It finishes with
    /// the screen as target and projection, so it belongs outside a camera pass that draws into a
    /// texture.
    /// </summary>
    public void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material)
    {
        if (source is not RaylibRenderTexture src || !src.isCreated) return;
        if (destination is not RaylibRenderTexture dst || !dst.isCreated) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(dst.target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        SetProjection(0, dst.width, 0, dst.height);
        DrawTextureQuad(src, new RectF(0, 0, dst.width, dst.height), material as RaylibMaterial, BlendMode.Opaque);
        Raylib.EndTextureMode();
        RestoreScreenProjection();
    }

    private static void DrawTextureQuad(RaylibRenderTexture rt, RectF d, RaylibMaterial? m, BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        ApplyBlend(blend);
        if (m is { isValid: true })
        {
            Raylib.BeginShaderMode(m.shader);
            m.BindTextures();
        }
        Rlgl.SetTexture(rt.target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // White leaves the texels untinted; otherwise the last colour given to rlgl would carry
        // over.
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(d.xMin, d.yMin);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(d.xMax, d.yMin);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(d.xMax, d.yMax);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(d.xMin, d.yMax);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (m is { isValid: true }) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Begins a raylib blend mode, which each caller closes with EndBlendMode after flushing its
    /// draw.
    /// </summary>
    private static void ApplyBlend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Additive:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendMode.Opaque:
                // A source factor of one and a destination factor of zero overwrite the target's
                // pixel, alpha included. The factors are set first because the custom mode takes
                // them up when it begins.
                Rlgl.SetBlendFactors(1, 0, 0x8006);
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            default:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
    }

    private static Raylib_cs.Color ToColor(ColorRGBA c)
    {
        ColorRGBA8 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
