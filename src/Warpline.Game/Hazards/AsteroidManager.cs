using Warpline.Game.Play;

namespace Warpline.Game.Hazards;

/// <summary>
/// Creates rocks: just beyond a random edge, at a given point (the pieces of a split), and in a few batch forms
/// for wave starts, a timed stream and the menu's backdrop.
/// </summary>
public sealed class AsteroidManager : Behaviour
{
    /// <summary>Logged by every step of the timed stream.</summary>
    public const string SpawnedMessage = "Spawned an asteroid!";

    /// <summary>The rock template.</summary>
    public Template? pfAsteroid;

    private Action? timedStep;
    private IPlayState? playState;
    private IWaveDirector? director;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed() => scene.RemoveService(this);

    // Rocks can be made with no game around them (the menu's backdrop): then they drift over an empty area.
    private IPlayState? gm => playState ??= scene.GetServiceOrNull<IPlayState>();

    /// <summary>A rock of <paramref name="theSize"/> just beyond a random edge (not the bottom); wrapping brings it in.</summary>
    public Asteroid? SpawnAsteroid(SizeClass theSize)
    {
        RectF b = gm?.playBounds ?? default;
        RandomSource rnd = scene.random;
        // The 100 is in pixels: far enough out for the rock to enter from off screen on any display.
        Vec3 pos;
        switch (rnd.Range(0, 3))
        {
            case 2:
                pos = new Vec3(b.xMax + 100f, rnd.Range(b.yMin - 100f, b.yMax + 100f), 0f);
                break;
            case 1:
                pos = new Vec3(b.xMin - 100f, rnd.Range(b.yMin - 100f, b.yMax + 100f), 0f);
                break;
            default:
                pos = new Vec3(rnd.Range(b.xMin - 100f, b.xMax + 100f), b.yMax + 100f, 0f);
                break;
        }
        return Create(theSize, pos);
    }

    /// <summary>A rock of <paramref name="theSize"/> at <paramref name="position"/>; null without a rock template.</summary>
    public Asteroid? SpawnAsteroid(SizeClass theSize, Vec3 position) => Create(theSize, position);

    /// <summary>Rocks made so far, arrivals and split pieces alike (each is a new object; long scripted runs count them).</summary>
    public int rocksMade;

    private Asteroid? Create(SizeClass theSize, Vec3 position)
    {
        if (pfAsteroid == null) return null;
        rocksMade++;
        Asteroid? rock = scene.Instantiate(pfAsteroid, new Vec3(position.X, position.Y, 0f)).GetBehaviour<Asteroid>();
        rock?.Init(theSize);
        return rock;
    }

    /// <summary>The wave-start batch for the wave director's current wave.</summary>
    public void WaveStart() => WaveStart((director ??= scene.GetServiceOrNull<IWaveDirector>())?.wave ?? 0);

    /// <summary>
    /// The wave-start batch for wave <paramref name="w"/>: small rocks from the edges on every fifth wave, else a row
    /// of mega and a row of large rocks across the upper half.
    /// </summary>
    public void WaveStart(int w)
    {
        if (w % 5 == 0)
        {
            for (int i = 0; i < w + 15; i++) SpawnAsteroid(SizeClass.ASTEROID_SMALL);
            return;
        }
        RectF b = gm?.playBounds ?? default;
        float width = b.width, height = b.height;
        RandomSource rnd = scene.random;
        int m = (w + 1) / 10;
        int l = (w + 1) % 10;
        for (int i = 1; i <= m; i++)
        {
            Create(SizeClass.ASTEROID_MEGA, new Vec3(i * width / (m + 1), rnd.Range(0.5f * height, 0.95f * height), 0f));
        }
        for (int j = 1; j <= l; j++)
        {
            Create(SizeClass.ASTEROID_LARGE, new Vec3(j * width / (l + 1), rnd.Range(0.5f * height, 0.95f * height), 0f));
        }
    }

    /// <summary>A large rock now and another every 4 s for as long as a game runs.</summary>
    public void TimedSpawnAsteroid()
    {
        IPlayState? g = gm;
        if (g == null || !g.running) return;
        scene.log.Write(SpawnedMessage);
        IDevice d = scene.platform.device;
        RandomSource rnd = scene.random;
        float x = rnd.Range(-15f, d.screenWidth + 15f);
        float y = rnd.Range(0.5f, 1.25f) * d.screenHeight;
        Create(SizeClass.ASTEROID_LARGE, new Vec3(x, y, 0f));
        Invoke(timedStep ??= TimedSpawnAsteroid, 4f);
    }

    /// <summary><paramref name="num"/> half-transparent rocks of mixed sizes anywhere on the screen.</summary>
    public void SpawnDemoAsteroids(int num)
    {
        IDevice d = scene.platform.device;
        RandomSource rnd = scene.random;
        for (int i = 0; i < num; i++)
        {
            var pos = new Vec3(rnd.Range(-15f, d.screenWidth + 15f), rnd.Range(-15f, d.screenHeight + 15f), 0f);
            int k = rnd.Range(0, 10);
            SizeClass size = k <= 3 ? SizeClass.ASTEROID_SMALL : k <= 6 ? SizeClass.ASTEROID_MEDIUM : SizeClass.ASTEROID_LARGE;
            Asteroid? rock = Create(size, pos);
            if (rock != null) rock.color.a *= 0.5f;
        }
    }
}
