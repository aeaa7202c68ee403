#pragma warning disable CS8981 // The title's class keeps its lower-case name.
using Warpline.Engine.Tweening;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Lines;

namespace Warpline.Game.UI;

/// <summary>
/// The title on the front end, in glowing lines. Each time the menu shows, its vertices start scattered far away in
/// depth, invisible, and fly to their places over two seconds while fading in. Hidden during a game.
/// </summary>
public sealed class Logo : VectorDrawable
{
    private GameEventManager events => GameEventManager.For(scene);

    private static readonly (Vec2[] points, int[] idxs) Art = LogoArtwork.Build();

    /// <summary>Vertex count of the title.</summary>
    public int numPoints;

    /// <summary>The vertices in pixels relative to the anchor (z = 0).</summary>
    public Vec3[] points = [];

    /// <summary>Scattered start position of each vertex.</summary>
    public Vec3[] movePoints = [];

    /// <summary>Assembly progress: 0 scattered, 1 assembled.</summary>
    public float pointBlend;

    /// <summary>Segment count of the title.</summary>
    public int numLines;

    /// <summary>Vertex index pairs, two per segment.</summary>
    public int[] idxs = [];

    /// <summary>Where the title sits on the menu.</summary>
    public Transform? anchor;

    /// <summary>The transform the lines are drawn relative to.</summary>
    public Transform? myTransform;

    /// <summary>The running assembly.</summary>
    public TweenHandle warpTween;

    private UiCanvas? canvas;

    /// <summary>Height of the title's centre as a fraction of the screen height (from the bottom), as last placed.</summary>
    public float screenHeightFraction = TitlePlacement.PreferredHeight;

    /// <summary>Cleared by the menu while one of its sub-screens covers the title; the assembly runs on regardless.</summary>
    public bool visible = true;

    /// <summary>Seconds the assembly takes.</summary>
    public float assembleSeconds = 2f;

    /// <summary>The title artwork's vertex count.</summary>
    public static int ArtPointCount => Art.points.Length;

    /// <summary>The title artwork's segment count.</summary>
    public static int ArtSegmentCount => Art.idxs.Length / 2;

    protected override void OnSetUp()
    {
        myTransform = transform;
        numPoints = Art.points.Length;
        numLines = Art.idxs.Length / 2;
        points = new Vec3[numPoints];
        movePoints = new Vec3[numPoints];
        idxs = new int[numLines * 2];
        events.MainMenu += OnMainMenu;
        events.GameStart += GameStart;
        events.ResolutionChanged += ResolutionChanged;
        OnMainMenu();
    }

    protected override void OnDestroyed()
    {
        events.MainMenu -= OnMainMenu;
        events.GameStart -= GameStart;
        events.ResolutionChanged -= ResolutionChanged;
    }

    /// <summary>Rebuilds the outline for the current scale and draws a new scatter.</summary>
    public void RecreateVectors()
    {
        if (points.Length < numPoints) return;
        TitlePlacement place = Placement();
        float k = place.unit;
        for (int i = 0; i < numPoints; i++) points[i] = new Vec3(Art.points[i].X * k, Art.points[i].Y * k, 0f);
        Array.Copy(Art.idxs, idxs, numLines * 2);
        screenHeightFraction = place.heightFraction;
        PlaceAnchor();
        myTransform = anchor ?? transform;
        RandomSource rnd = RenderRandom.For(scene);
        for (int i = 0; i < numPoints; i++)
        {
            float a = rnd.Range(-1f, 1f), b = rnd.Range(-1f, 1f), c = rnd.Range(10000f, 50000f);
            movePoints[i] = new Vec3(points[i].X * a, points[i].Y * b, c);
        }
    }

    private GameManager? controller;

    private GameManager? gm => controller ??= scene.GetServiceOrNull<GameManager>();

    /// <summary>Where the title goes on the current screen, with the menu's own fit and the play area that clips it.</summary>
    internal TitlePlacement Placement()
    {
        IDevice d = scene.platform.device;
        int w = d.screenWidth, h = d.screenHeight;
        RectF area = gm?.playBounds ?? default;
        // Asked every frame the menu is up: the canvas is found once, not searched for each time.
        if (canvas == null || canvas.isDestroyed) canvas = UiCanvas.Find(scene);
        float fit = canvas?.FitFor(w, h) ?? 1f;
        float scale = canvas?.ScaleFor(w, h) ?? 1f;
        return TitlePlacement.For(w, h, area, scale, fit);
    }

    // The anchor sits over the upper part of the screen; the game camera looks at the play area's centre.
    private void PlaceAnchor()
    {
        if (anchor == null) return;
        IDevice d = scene.platform.device;
                Vec2 centre = gm != null && gm.playBounds.width > 0f ? gm.playBounds.center : new Vec2(d.screenWidth / 2f, d.screenHeight / 2f);
        anchor.position = new Vec3(centre.X, centre.Y + d.screenHeight * (screenHeightFraction - 0.5f), 0f);
    }

    /// <summary>Starts a new assembly from a new scatter.</summary>
    public void OnMainMenu()
    {
        RecreateVectors();
        myTransform = anchor ?? transform;
        warpTween.Cancel();
        pointBlend = 0f;
        warpTween = scene.Tweens.Value(this, 0f, 1f, assembleSeconds, v => pointBlend = v).SetEase(Ease.InOutCubic);
        visible = true;
        gameObject.SetActive(true);
    }

    /// <summary>Hides the title for the game.</summary>
    public void GameStart()
    {
        warpTween.Cancel();
        gameObject.SetActive(false);
    }

    /// <summary>Follows the new scale at once.</summary>
    public void ResolutionChanged() => RecreateVectors();

    /// <summary>Both ends of segment <paramref name="i"/> in world coordinates, with their alphas.</summary>
    public void GetSegment(int i, out Vec3 worldA, out Vec3 worldB, out float alphaA, out float alphaB)
    {
        int a = idxs[2 * i], b = idxs[2 * i + 1];
        Vec3 pA = DetMath.Lerp(movePoints[a], points[a], pointBlend);
        Vec3 pB = DetMath.Lerp(movePoints[b], points[b], pointBlend);
        alphaA = MathX.Map(MathF.Abs(pA.Z), 0f, 50000f, 1f, 0f, true) * pointBlend;
        alphaB = MathX.Map(MathF.Abs(pB.Z), 0f, 50000f, 1f, 0f, true) * pointBlend;
        Transform t = myTransform ?? transform;
        worldA = t.TransformPoint(pA);
        worldB = t.TransformPoint(pB);
    }

    public override void Draw()
    {
        if (!visible || points.Length < numPoints || numLines == 0) return;
        LineManager lm = lines;
        for (int i = 0; i < numLines; i++)
        {
            GetSegment(i, out Vec3 wa, out Vec3 wb, out float aa, out float ab);
            lm.Draw3DLine(wa, wb, new ColorRGBA(1f, 1f, 1f, aa), new ColorRGBA(1f, 1f, 1f, ab));
        }
    }
}
