using Warpline.Game.Events;

namespace Warpline.Game.Backdrop;

/// <summary>
/// A faint static lattice behind the warp grid, 32 columns across the screen, and a thin frame around the
/// screen's edge. It draws nothing until the first layout has given it a spacing.
/// </summary>
public sealed class Grid : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Colour of the lattice.</summary>
    public ColorRGBA color = new(0.30f, 0.40f, 1.00f, 0.06f);

    /// <summary>Colour of the frame.</summary>
    public ColorRGBA frameColor = new(1f, 1f, 1f, 0.2f);

    /// <summary>Number of columns across the screen width.</summary>
    public float gridSize;

    /// <summary>Lattice spacing in pixels; 0 until the first layout.</summary>
    public float step;

    /// <summary>The scene's main camera, taken at set-up.</summary>
    public Camera? mainCam;

    /// <summary>Material of the lattice; null draws plain vertex colours.</summary>
    public IMaterial? lineMaterial;

    /// <summary>Width of the lattice and frame lines in pixels.</summary>
    public float thickness = 1f;

    protected override void OnSetUp()
    {
        mainCam = scene.mainCamera;
        events.ResolutionChanged += ResolutionChanged;
    }

    protected override void OnDestroyed() => events.ResolutionChanged -= ResolutionChanged;

    /// <summary>Spaces the lattice for the current screen.</summary>
    public void ResolutionChanged()
    {
        gridSize = 32f;
        IDevice d = scene.platform.device;
        step = d.screenWidth / gridSize;
        // Hung under the game camera, the lattice and its frame line up with the screen's edges even when the
        // play area is smaller than the screen and the camera is centred on it.
        if (transform.parent != null) transform.localPosition = new Vec3(-0.5f * d.screenWidth, -0.5f * d.screenHeight, 0f);
    }

    protected override void OnRender(Camera camera)
    {
        if (camera != mainCam) return;
        // Before the first layout the spacing is 0 and the loops below would never end.
        if (!(step > 0f)) return;
        IDevice d = scene.platform.device;
        float w = d.screenWidth, h = d.screenHeight;
        if (w <= 0f || h <= 0f) return;
        Vec3 o = transform.position;
        float t = Math.Max(1f, thickness);
        IGraphics g = scene.platform.graphics;
        g.BeginQuads(lineMaterial);
        g.Color(color);
        // Bars start on whole pixels so each line covers whole pixel columns or rows, never two half-lit ones.
        for (float x = step; x < w; x += step)
        {
            float x0 = MathF.Floor(x);
            Bar(g, o, x0, 0f, x0 + t, h);
        }
        for (float y = step; y < h; y += step)
        {
            float y0 = MathF.Floor(y);
            Bar(g, o, 0f, y0, w, y0 + t);
        }
        // The frame runs through (1, 1), (W, 1), (W, H), (1, H): the screen's outermost pixel ring.
        g.Color(frameColor);
        Bar(g, o, 0f, 0f, w, t);
        Bar(g, o, w - t, t, w, h - t);
        Bar(g, o, 0f, h - t, w, h);
        Bar(g, o, 0f, t, t, h - t);
        g.EndQuads();
    }

    private static void Bar(IGraphics g, Vec3 o, float x0, float y0, float x1, float y1)
    {
        g.Vertex(o.X + x0, o.Y + y0, o.Z);
        g.Vertex(o.X + x1, o.Y + y0, o.Z);
        g.Vertex(o.X + x1, o.Y + y1, o.Z);
        g.Vertex(o.X + x0, o.Y + y1, o.Z);
    }
}
