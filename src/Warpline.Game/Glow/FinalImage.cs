namespace Warpline.Game.Glow;

/// <summary>
/// The full-screen picture under the final camera: it shows the game camera's texture, through the glow
/// material once there is one. The controller sizes it to the screen at every layout.
/// </summary>
public sealed class FinalImage : Behaviour
{
    /// <summary>The camera this image is drawn for.</summary>
    public Camera? finalCam;

    /// <summary>The camera whose texture is shown.</summary>
    public Camera? source;

    /// <summary>Material the picture is drawn with; null draws it plain.</summary>
    public IMaterial? material;

    /// <summary>Size in pixels, centred on the final camera.</summary>
    public Vec2 size;

    /// <summary>How far the picture is darkened (0 not at all, 1 black), as behind the pause screen.</summary>
    public float dim;

    protected override void OnRender(Camera camera)
    {
        if (camera != finalCam) return;
        IRenderTexture? texture = source?.targetTexture;
        if (texture == null || !texture.isCreated || size.X <= 0f || size.Y <= 0f) return;
        Vec3 c = camera.transform.position;
        var rect = new RectF(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
        IGraphics g = scene.platform.graphics;
        g.Blit(texture, rect, material);
        if (dim <= 0f) return;
        // Black over the picture at the dim's opacity: the canvas drawn after it (the pause caption) stays bright.
        g.BeginQuads(null);
        g.Color(new ColorRGBA(0f, 0f, 0f, MathF.Min(dim, 1f)));
        g.TexCoord(0f, 0f, 0f);
        g.Vertex(rect.xMin, rect.yMin, 0f);
        g.Vertex(rect.xMax, rect.yMin, 0f);
        g.Vertex(rect.xMax, rect.yMax, 0f);
        g.Vertex(rect.xMin, rect.yMax, 0f);
        g.EndQuads();
    }
}
