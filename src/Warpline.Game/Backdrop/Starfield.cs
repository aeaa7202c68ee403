using Warpline.Game.Lines;

namespace Warpline.Game.Backdrop;

/// <summary>
/// Small white diamonds drifting behind the play, bigger ones faster (a cheap parallax). The field is twice the
/// screen in each direction, centred on it, and stars leaving it come back on the far side. It keeps drifting
/// while play is paused.
/// </summary>
public sealed class Starfield : Behaviour
{
    /// <summary>Number of stars.</summary>
    public int numStars = 400;

    /// <summary>Stops the drift.</summary>
    public bool isPaused;

    /// <summary>Material of the stars; null draws plain vertex colours.</summary>
    public IMaterial? starMaterial;

    /// <summary>Smallest star in base units.</summary>
    public float minSize = 1f;

    /// <summary>Largest star in base units.</summary>
    public float maxSize = 4f;

    /// <summary>Speed of the smallest stars in base units per second.</summary>
    public float minSpeed = 1f;

    /// <summary>Speed of the largest stars in base units per second.</summary>
    public float maxSpeed = 10f;

    /// <summary>Drift direction; normalised on every rebuild.</summary>
    public Vec3 direction = new(0f, -1f, 0f);

    /// <summary>Star centres in pixels.</summary>
    public Vec3[] positions = [];

    /// <summary>Star speeds in pixels per second.</summary>
    public float[] speeds = [];

    /// <summary>Star colours.</summary>
    public ColorRGBA[] colors = [];

    /// <summary>Star sizes in pixels.</summary>
    public float[] sizes = [];

    private Camera? mainCam;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnSetUp()
    {
        isPaused = false;
        ResetStars();
    }

    protected override void OnDestroyed() => scene.RemoveService(this);

    /// <summary>Throws the stars anew over the current screen; every previous star is discarded.</summary>
    public void ResetStars()
    {
        int n = Math.Max(0, numStars);
        if (positions.Length != n)
        {
            positions = new Vec3[n];
            speeds = new float[n];
            colors = new ColorRGBA[n];
            sizes = new float[n];
        }
        minSize = 2f;
        maxSize = 6f;
        IDevice d = scene.platform.device;
        float w = d.screenWidth, h = d.screenHeight;
        float gs = Math.Min(w, h) / 750f;
        RandomSource rnd = RenderRandom.For(scene);
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vec3(rnd.Range(-0.5f * w, 1.5f * w), rnd.Range(-0.5f * h, 1.5f * h), 0f);
            float size = rnd.Range(minSize, maxSize);
            speeds[i] = MathX.Map(size, minSize, maxSize, minSpeed, maxSpeed, true) * gs;
            sizes[i] = size * gs;
            colors[i] = new ColorRGBA(1f, 1f, 1f, rnd.Range(0.25f, 0.5f));
        }
        if (direction != Vec3.Zero) direction = Vec3.Normalize(direction);
    }

    protected override void OnTick()
    {
        if (isPaused || positions.Length == 0) return;
        IDevice d = scene.platform.device;
        float w = d.screenWidth, h = d.screenHeight;
        float dt = scene.time.deltaTime;
        Vec3 dir = direction;
        float left = -0.5f * w, right = 1.5f * w, bottom = -0.5f * h, top = 1.5f * h;
        Vec3[] p = positions;
        for (int i = 0; i < p.Length; i++)
        {
            Vec3 s = p[i] + dir * (speeds[i] * dt);
            if (s.X > right) s.X = left;
            else if (s.X < left) s.X = right;
            if (s.Y > top) s.Y = bottom;
            else if (s.Y < bottom) s.Y = top;
            p[i] = s;
        }
    }

    protected override void OnRender(Camera camera)
    {
        if (mainCam == null || mainCam.isDestroyed) mainCam = scene.mainCamera;
        if (camera != mainCam || positions.Length == 0) return;
        IGraphics g = scene.platform.graphics;
        Transform t = transform;
        Vec3 o = t.position;
        Vec3 sc = t.lossyScale;
        g.BeginQuads(starMaterial);
        for (int i = 0; i < positions.Length; i++)
        {
            Vec3 c = positions[i];
            float x = o.X + c.X * sc.X, y = o.Y + c.Y * sc.Y, z = o.Z;
            float hx = sizes[i] * 0.5f * sc.X, hy = sizes[i] * 0.5f * sc.Y;
            g.Color(colors[i]);
            g.Vertex(x, y - hy, z);
            g.Vertex(x + hx, y, z);
            g.Vertex(x, y + hy, z);
            g.Vertex(x - hx, y, z);
        }
        g.EndQuads();
    }
}
