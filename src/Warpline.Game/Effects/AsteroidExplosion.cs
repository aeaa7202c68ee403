using Warpline.Game.Audio;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Effects;

/// <summary>
/// Breaks an outline into its edges: every edge flies outwards from the centre through its own middle while the
/// whole fades. Created outright at the broken shape's placement and destroyed once faded (never pooled). Frozen
/// while the game is paused.
/// </summary>
public sealed class AsteroidExplosion : VectorDrawable
{
    /// <summary>Colour of the edges.</summary>
    public ColorRGBA color = ColorRGBA.White;

    /// <summary>Brightness: 1 at set-up, × 0.95 every moving frame.</summary>
    public float fade = 1f;

    /// <summary>Outline vertices, and edges (edge i runs from vertex i to vertex i + 1, the last closing the loop).</summary>
    public int numPoints;

    /// <summary>Number of edges (equal to <see cref="numPoints"/>).</summary>
    public int numLines;

    /// <summary>The outline as it was, in local coordinates.</summary>
    public Vec3[] origPoints = [];

    /// <summary>Edge ends in local coordinates: 2i and 2i + 1 are edge i's ends.</summary>
    public Vec3[] points = [];

    /// <summary>Unit direction of each edge: from the centre through the edge's middle.</summary>
    public Vec3[] lineNormals = [];

    /// <summary>Pixels per second; 60 × gs.</summary>
    public float speed;

    private IPlayState? playState;

    // Also runs in scenes without a game (the effects' own tests): there nothing pauses it.
    private IPlayState? play => playState ??= scene.GetServiceOrNull<IPlayState>();

    protected override void OnSetUp()
    {
        speed = 60f * lines.globalScale;
        fade = 1f;
    }

    /// <summary>Takes the colour and outline of <paramref name="outline"/> and sounds the break at its position.</summary>
    public void Setup(IExplodingOutline outline)
    {
        color = outline.outlineColor;
        fade = 1f;
        speed = 60f * lines.globalScale;
        ReadOnlySpan<Vec2> src = outline.outlinePoints;
        int n = src.Length;
        numPoints = numLines = n;
        origPoints = new Vec3[n];
        points = new Vec3[2 * n];
        lineNormals = new Vec3[n];
        for (int i = 0; i < n; i++) origPoints[i] = new Vec3(src[i], 0f);
        for (int i = 0; i < n; i++)
        {
            Vec3 a = origPoints[i];
            Vec3 b = origPoints[(i + 1) % n];
            points[2 * i] = a;
            points[2 * i + 1] = b;
            Vec3 mid = (a + b) * 0.5f;
            float len = mid.Length();
            lineNormals[i] = len > 1e-6f ? mid / len : Vec3.Zero;
        }
        scene.platform.audio.PlaySound(AudioNames.PhaseExplode, outline.outlinePosition);
    }

    protected override void OnTick()
    {
        if (play is { paused: true }) return;
        if (fade > 0.001f) fade *= 0.95f;
        else scene.Destroy(gameObject);
        float step = speed * scene.time.deltaTime;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 d = lineNormals[i] * step;
            points[2 * i] += d;
            points[2 * i + 1] += d;
        }
    }

    public override void Draw()
    {
        if (numLines == 0) return;
        LineManager lm = lines;
        Transform t = transform;
        ColorRGBA8 c = color.WithAlpha(color.a * fade);
        for (int i = 0; i < numLines; i++)
        {
            Vec3 a = t.TransformPoint(points[2 * i]);
            Vec3 b = t.TransformPoint(points[2 * i + 1]);
            lm.DrawLine(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), c);
        }
    }
}
