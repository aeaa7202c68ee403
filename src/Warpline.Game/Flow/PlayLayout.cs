using Warpline.Game.Backdrop;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Flow;

/// <summary>
/// The screen layout of the game: the play area and its four inset spawn corners, the two cameras, the picture the
/// game camera draws into (which the glow pass reads), the final image and the sky quad, all fitted to the screen,
/// and the check that notices when the screen's size has changed. It sits on the controller's object; the controller
/// runs the check every frame and the layout whenever the screen changes, a menu opens or a life begins.
/// </summary>
public sealed class PlayLayout : Behaviour
{
    /// <summary>The main camera; renders the game into its target texture.</summary>
    public Camera? gameCam;

    /// <summary>The camera that shows the final picture.</summary>
    public Camera? finalCam;

    /// <summary>The full-screen image under the final camera.</summary>
    public FinalImage? finalImage;

    /// <summary>The background quad.</summary>
    public Background? bg;

    /// <summary>Screen height seen at the last resolution check; −1 before the first.</summary>
    public float oldHeight = -1f;

    /// <summary>The play area: origin (0, 0), size set by the layout.</summary>
    public RectF playBounds;

    /// <summary>Spawn point: the play area's top-left corner moved 64 × gs inwards.</summary>
    public Vec3 topLeftCorner;

    /// <summary>Spawn point: the play area's top-right corner moved 64 × gs inwards.</summary>
    public Vec3 topRightCorner;

    /// <summary>Spawn point: the play area's bottom-right corner moved 64 × gs inwards.</summary>
    public Vec3 bottomRightCorner;

    /// <summary>Spawn point: the play area's bottom-left corner moved 64 × gs inwards.</summary>
    public Vec3 bottomLeftCorner;

    /// <summary>The screen's long side is more than 1.9 times its short side.</summary>
    public bool tallScreen;

    /// <summary>Whether the screen was wider than tall at the last layout.</summary>
    public bool isLandscape { get; private set; }

    private IRenderTexture? gameTexture;
    private bool layoutPending;
    private float oldWidth = -1f;

    private IDevice device => scene.platform.device;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed()
    {
        ReleasePicture();
        scene.RemoveService(this);
    }

    /// <summary>
    /// True once per change of the screen's size (and on the first frame): either side counts, since a window dragged
    /// only wider or narrower needs the play area, the cameras and their picture fitted to it as much as one made
    /// taller. A layout skipped for an unusable size is asked for again as soon as the size is usable.
    /// </summary>
    public bool SizeChanged()
    {
        int w = device.screenWidth, h = device.screenHeight;
        if (h == oldHeight && w == oldWidth && !(layoutPending && w > 0 && h > 0)) return false;
        oldHeight = h;
        oldWidth = w;
        return true;
    }

    /// <summary>
    /// Lays the game out for the current screen: play area, corners, cameras and their textures, the glow's buffer,
    /// the listener, the sky, the line clipping, the warp grid and the stars. False (and nothing changes) while the
    /// screen has no usable size.
    /// </summary>
    public bool ResolutionChanged()
    {
        gameCam = scene.mainCamera;

        int w = device.screenWidth, h = device.screenHeight;
        if (w <= 0 || h <= 0)
        {
            // Minimised or a zero-sized window: keep the last layout until the size is usable again.
            layoutPending = true;
            return false;
        }
        layoutPending = false;

        LineManager? lines = scene.GetServiceOrNull<LineManager>();
        lines?.Reset();
        float gs = lines?.globalScale ?? PlayArea.GlobalScale(w, h);
        bool landscape = lines?.isLandscape ?? PlayArea.IsLandscape(w, h);
        isLandscape = landscape;
        tallScreen = PlayArea.IsTall(w, h);

        float longSide = PlayArea.PlayLongSideFor(w, h);
        float shortSide = PlayArea.PlayShortSide;
        playBounds = landscape
            ? new RectF(0f, 0f, longSide * gs, shortSide * gs)
            : new RectF(0f, 0f, shortSide * gs, longSide * gs);
        var c = new Vec3(playBounds.width / 2f, playBounds.height / 2f, -10f);
        float halfHeight = h / 2f;

        if (gameCam != null)
        {
            gameCam.transform.position = c;
            gameCam.orthographicSize = halfHeight;
            gameCam.ResetAspect();
            // Same size: the texture is redrawn every frame anyway, so there is nothing to gain from a new one.
            if (gameTexture == null || gameTexture.width != w || gameTexture.height != h || !gameTexture.isCreated)
            {
                gameTexture?.Dispose();
                gameTexture = scene.platform.graphics.CreateRenderTexture(w, h);
            }
            gameCam.targetTexture = gameTexture;
            gameCam.orthographicSize = halfHeight;
            gameCam.ResetAspect();
        }

        if (finalCam != null)
        {
            finalCam.transform.position = c;
            finalCam.orthographicSize = halfHeight;
            finalCam.ResetAspect();
        }
        if (finalImage != null) finalImage.size = new Vec2(w, h);

        scene.FindFirst<BlurTex>()?.RecreateRT();
        // The shake jitters the lines and never moves the camera, so it keeps no rest position of its own.
        scene.platform.audio.MoveListener(c);
        if (bg != null) bg.transform.localScale = new Vec3(w, h, 1f);

        float inset = 64f * gs;
        topLeftCorner = new Vec3(playBounds.xMin + inset, playBounds.yMax - inset, 0f);
        topRightCorner = new Vec3(playBounds.xMax - inset, playBounds.yMax - inset, 0f);
        bottomRightCorner = new Vec3(playBounds.xMax - inset, playBounds.yMin + inset, 0f);
        bottomLeftCorner = new Vec3(playBounds.xMin + inset, playBounds.yMin + inset, 0f);

        lines?.SetClipBounds(playBounds);
        scene.GetServiceOrNull<WarpGrid>()?.ResetGrid(playBounds);
        scene.GetServiceOrNull<Starfield>()?.ResetStars();
        return true;
    }

    /// <summary>The global scale the layout works in: the renderer's, or the screen's when the scene has no renderer.</summary>
    public float globalScale => LineManager.GlobalScaleOf(scene);

    private void ReleasePicture()
    {
        if (gameCam != null && gameCam.targetTexture == gameTexture) gameCam.targetTexture = null;
        gameTexture?.Dispose();
        gameTexture = null;
    }
}
