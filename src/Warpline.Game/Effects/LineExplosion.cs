using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Effects;

/// <summary>
/// A ring of short streaks flying out from the object's position after an optional delay, slowing and fading,
/// each drawn transparent at its inner end and in full colour at its outer end. Lent by the keyed pool under
/// <see cref="PoolTag"/>; goes back by itself once faded. Frozen while the game is paused.
/// </summary>
public sealed class LineExplosion : VectorDrawable
{
    /// <summary>The keyed pool's type tag of this effect.</summary>
    public const string PoolTag = "pfAsteroidLineExplosion";

    /// <summary>Full turn in radians.</summary>
    public const float M_TWO_PI = 6.2831855f;

    /// <summary>Colour of the shards.</summary>
    public ColorRGBA color = ColorRGBA.White;

    /// <summary>Brightness: 1 at arming, × 0.95 every moving frame.</summary>
    public float fade = 1f;

    /// <summary>Number of shards.</summary>
    public int numPoints;

    /// <summary>Number of shards (always equal to <see cref="numPoints"/>).</summary>
    public int numLines;

    /// <summary>Shard ends in local space: 2i is shard i's inner end, 2i + 1 its outer end.</summary>
    public Vec2[] points = [];

    /// <summary>Unit direction of each shard.</summary>
    public Vec2[] lineNormals = [];

    /// <summary>Current outward speed of each shard, pixels per second.</summary>
    public float[] speeds = [];

    /// <summary>Shard length in pixels.</summary>
    public float lineLength;

    /// <summary>Seconds left before the shards start moving.</summary>
    public float delay;

    /// <summary>Set once the delay has run out.</summary>
    public bool triggered;

    private IPlayState? playState;
    private ObjectPool? objectPool;

    // Bursts also run in scenes without a game (the effects' own tests): there nothing pauses them.
    private IPlayState? play => playState ??= scene.GetServiceOrNull<IPlayState>();

    protected override void OnSetUp() => fade = 1f;

    /// <summary>
    /// Arms the burst at the object's current position: <paramref name="numPts"/> to 1.5 × that many shards, evenly
    /// spaced from +x counter-clockwise, at [100, 300] × <paramref name="spdMult"/> × gs pixels per second, each
    /// <paramref name="length"/> × gs long, moving after <paramref name="wait"/> seconds of unpaused time.
    /// </summary>
    public void Setup(ColorRGBA col, float wait, float spdMult, int numPts, float length)
    {
        RandomSource rng = scene.random;
        float gs = lines.globalScale;
        int n = (int)rng.Range((float)numPts, 1.5f * numPts);
        Arm(col, wait, n, length * gs);
        for (int i = 0; i < n; i++) speeds[i] = rng.Range(100f, 300f) * spdMult * gs;
    }

    /// <summary>Arms a burst in an outline's colour: 24 to 31 shards, 40 × gs long, [200, 400] × gs pixels per second, no delay.</summary>
    public void Setup(IExplodingOutline outline)
    {
        RandomSource rng = scene.random;
        float gs = lines.globalScale;
        int n = rng.Range(24, 32);
        Arm(outline.outlineColor, 0f, n, 40f * gs);
        for (int i = 0; i < n; i++) speeds[i] = rng.Range(200f, 400f) * gs;
    }

    private void Arm(ColorRGBA col, float wait, int n, float length)
    {
        delay = wait;
        color = col;
        fade = 1f;
        triggered = false;
        n = Math.Max(0, n);
        numPoints = numLines = n;
        // A recycled instance keeps its arrays; they grow only when a bigger burst is asked for.
        if (lineNormals.Length < n)
        {
            points = new Vec2[2 * n];
            lineNormals = new Vec2[n];
            speeds = new float[n];
        }
        lineLength = length;
        for (int i = 0; i < n; i++)
        {
            float angle = (float)i / n * M_TWO_PI;
            lineNormals[i] = Vec2.Normalize(new Vec2(DetMath.Cos(angle), DetMath.Sin(angle)));
            points[2 * i] = Vec2.Zero;
            points[2 * i + 1] = Vec2.Zero;
        }
    }

    protected override void OnTick()
    {
        if (play is { paused: true }) return;
        float dt = scene.time.deltaTime;
        if (delay > 0f)
        {
            delay -= dt;
            return;
        }
        triggered = true;

        if (fade > 0.001f) fade *= 0.95f;
        else ReturnToPool();

        for (int i = 0; i < numLines; i++)
        {
            Vec2 inner = points[2 * i] + lineNormals[i] * speeds[i] * dt;
            points[2 * i] = inner;
            points[2 * i + 1] = inner + lineNormals[i] * lineLength;
            speeds[i] *= 0.985f;
        }
    }

    private void ReturnToPool()
    {
        ObjectPool? pool = objectPool ??= scene.GetServiceOrNull<ObjectPool>();
        if (pool != null) pool.PoolObject(gameObject);
        else scene.Destroy(gameObject);
    }

    public override void Draw()
    {
        // Still waiting: the shards sit at the centre with no length, so nothing is submitted.
        if (!triggered || numLines == 0) return;
        LineManager lm = lines;
        Transform t = transform;
        ColorRGBA8 inner = color.WithAlpha(0f);
        ColorRGBA8 outer = color.WithAlpha(color.a * fade);
        for (int i = 0; i < numLines; i++)
        {
            Vec3 a = t.TransformPoint(new Vec3(points[2 * i], 0f));
            Vec3 b = t.TransformPoint(new Vec3(points[2 * i + 1], 0f));
            lm.DrawLine(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), inner, outer);
        }
    }
}
