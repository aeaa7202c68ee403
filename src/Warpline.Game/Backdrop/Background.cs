using Warpline.Game.Events;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Backdrop;

/// <summary>
/// The sky behind everything: a screen-sized quad with a vertical colour gradient. On the menu its top colour
/// cycles through the hues; in play the colours belong to the mode, and the mode's own bottom colour gives way to
/// the usual one when the first wave begins.
/// </summary>
/// <remarks>
/// The quad is drawn in the game camera's pass before anything else there: the scene builder creates it ahead of
/// the line renderer, and render hooks run in creation order, so the lines land on top of it.
/// </remarks>
public sealed class Background : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Colour at the top of the gradient.</summary>
    public ColorRGBA topColor;

    /// <summary>Colour at the bottom of the gradient.</summary>
    public ColorRGBA bottomColor;

    /// <summary>The usual bottom colour.</summary>
    public ColorRGBA normalColor;

    /// <summary>The bottom colour at the peak of the warning pulse.</summary>
    public ColorRGBA alertColor;

    /// <summary>Warning pulse on.</summary>
    public bool doWarn;

    /// <summary>Direction of the warning pulse: rising while set.</summary>
    public bool fadeup;

    /// <summary>Position of the warning pulse, 0 .. 1.</summary>
    public float fade;

    /// <summary>True while the main menu is shown.</summary>
    public bool onMenu;

    /// <summary>Hue phase of the menu's colour cycle, 0 .. 1.</summary>
    public float colorLoop;

    /// <summary>Material of the quad; null draws plain vertex colours.</summary>
    public IMaterial? material;

    /// <summary>The quad's corners in local space: x and y run 0 .. 1, so the gradient parameter is the local y.</summary>
    public readonly Vec3[] vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f)];

    /// <summary>Per-corner colours, written by <see cref="UpdateColors"/>.</summary>
    public readonly ColorRGBA[] colors = new ColorRGBA[4];

    private Camera? mainCam;
    private long gameStartFrame = -1;
    private IPlayState? playState;

    // The sky also fills scenes without a game (the backdrop's own tests): there it shows Classic's colours.
    private IPlayState? play => playState ??= scene.GetServiceOrNull<IPlayState>();

    protected override void OnSetUp()
    {
        events.MainMenu += MainMenu;
        events.GameStart += GameStart;
        events.GameOver += GameOver;
        events.WaveStart += WaveStart;
        events.ResolutionChanged += ResolutionChanged;

        topColor = new ColorRGBA(0.3f, 0f, 0.2f, 1f);
        normalColor = new ColorRGBA(0f, 0f, 0.2f, 1f);
        alertColor = new ColorRGBA8(100, 0, 0, 255);
        bottomColor = normalColor;
        material?.SetColor("_Color", ColorRGBA.White);
        UpdateColors();
        onMenu = true;
        colorLoop = 0f;
    }

    protected override void OnDestroyed()
    {
        events.MainMenu -= MainMenu;
        events.GameStart -= GameStart;
        events.GameOver -= GameOver;
        events.WaveStart -= WaveStart;
        events.ResolutionChanged -= ResolutionChanged;
    }

    /// <summary>Writes the gradient into the quad's corner colours: bottom to top by the corner's local y.</summary>
    public void UpdateColors()
    {
        for (int i = 0; i < vertices.Length; i++)
        {
            float t = Math.Clamp(vertices[i].Y, 0f, 1f);
            colors[i] = ColorRGBA.Lerp(bottomColor, topColor, t);
        }
    }

    /// <summary>Sizes the quad to the screen; under a parent (the game camera) it is also centred on it.</summary>
    public void ResolutionChanged()
    {
        IDevice d = scene.platform.device;
        transform.localScale = new Vec3(d.screenWidth, d.screenHeight, 0f);
        // Hung under the camera, the sky fills the view whatever the play area's shape and however the camera
        // is nudged.
        if (transform.parent != null) transform.localPosition = new Vec3(-0.5f * d.screenWidth, -0.5f * d.screenHeight, 0f);
    }

    /// <summary>Back to the menu: hue cycling resumes from where it stopped, over the usual bottom colour.</summary>
    public void MainMenu()
    {
        onMenu = true;
        doWarn = false;
        fade = 0f;
        fadeup = true;
        bottomColor = new ColorRGBA(0f, 0f, 0.2f, 1f);
        UpdateColors();
    }

    /// <summary>A game begins: the mode's colours.</summary>
    public void GameStart()
    {
        onMenu = false;
        doWarn = false;
        fade = 0f;
        fadeup = true;
        bottomColor = normalColor;
        switch (play?.mode ?? GameMode.Classic)
        {
            case GameMode.Classic:
                topColor = new ColorRGBA(0.3f, 0f, 0.2f, 1f);
                bottomColor = new ColorRGBA(0f, 0f, 0.2f, 1f);
                break;
            case GameMode.Ramen:
                topColor = new ColorRGBA8(22, 60, 19, 255);
                bottomColor = new ColorRGBA(0.15f, 0f, 0.1f, 1f);
                break;
            case GameMode.Bombscare:
                topColor = new ColorRGBA(0f, 0.25f, 0.3f, 1f);
                bottomColor = new ColorRGBA(0f, 0.05f, 0.2f, 1f);
                break;
        }
        UpdateColors();
        gameStartFrame = scene.time.frameCount;
    }

    /// <summary>The game ended; the sky stays as it is.</summary>
    public void GameOver() { }

    /// <summary>A wave begins: the usual bottom colour returns, the top keeps the mode's.</summary>
    public void WaveStart()
    {
        // The controller raises one WaveStart inside every GameStart broadcast, before or after this object's
        // GameStart depending on who set up first. That opening wave must not take the mode's bottom colour
        // away, or whether a game ever shows it would hang on set-up order; the next wave does.
        bool opening = gameStartFrame == scene.time.frameCount;
        gameStartFrame = -1;
        doWarn = false;
        fade = 0f;
        fadeup = true;
        if (!opening) bottomColor = normalColor;
        UpdateColors();
    }

    protected override void OnTick()
    {
        if (onMenu)
        {
            ColorRGBA h = MathX.Hue(colorLoop, 1f);
            topColor = new ColorRGBA(h.r * 0.2f, h.g * 0.2f, h.b * 0.2f, 1f);
            UpdateColors();
            colorLoop += scene.time.deltaTime * 0.1f;
            if (colorLoop > 1f) colorLoop = 0f;
            return;
        }
        if (!doWarn || (play?.paused ?? false)) return;
        // Nothing in the game turns the pulse on; it is here for the scene to use.
        if (fadeup)
        {
            fade += 0.02f;
            if (fade > 1f) fadeup = false;
        }
        else
        {
            fade -= 0.02f;
            if (fade < 0f) fadeup = true;
        }
        bottomColor = ColorRGBA.Lerp(normalColor, alertColor, fade);
        UpdateColors();
    }

    protected override void OnRender(Camera camera)
    {
        if (mainCam == null || mainCam.isDestroyed) mainCam = scene.mainCamera;
        if (camera != mainCam) return;
        IGraphics g = scene.platform.graphics;
        g.BeginQuads(material);
        for (int i = 0; i < vertices.Length; i++)
        {
            g.Color(colors[i]);
            Vec3 p = transform.TransformPoint(vertices[i]);
            g.Vertex(p.X, p.Y, p.Z);
        }
        g.EndQuads();
    }
}
