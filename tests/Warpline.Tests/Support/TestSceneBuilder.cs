using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;

namespace Warpline.Tests.Support;

/// <summary>
/// The options of a <see cref="TestScene"/>: the screen, the seed, what the platform holds before the scene is
/// built, and either the whole game or a part of it. A part always has a main camera, the line renderer (flicker and
/// wobble off) and a controller; the pools, the director and the ship join in the order they are asked for, from the
/// game's own templates and pool makers in <see cref="SceneBuilder"/>, because creation order is tick order.
/// </summary>
internal sealed class TestSceneBuilder
{
    private readonly bool whole;
    private readonly List<Action<TestScene>> parts = [];

    internal TestSceneBuilder(bool whole, int width, int height)
    {
        this.whole = whole;
        this.width = width;
        this.height = height;
    }

    internal int width { get; }
    internal int height { get; }
    internal int seed { get; private set; } = 7;
    internal Action<HeadlessPlatform>? prepare { get; private set; }

    // The whole game.
    internal GameMode? startMode { get; private set; }
    internal bool glow { get; private set; } = true;
    internal bool shipUnderControl { get; private set; }

    // A part of it.
    internal bool grid { get; private set; }
    internal GameMode? mode { get; private set; }
    internal bool keyboard { get; private set; }
    internal bool snakes { get; private set; }
    internal bool snakeTemplate { get; private set; }
    internal bool playing { get; private set; }
    internal Vec3? heldShipAt { get; private set; }
    internal bool heldShipActive { get; private set; }
    internal bool standInShip { get; private set; }

    internal bool isWhole => whole;
    internal IReadOnlyList<Action<TestScene>> partsInOrder => parts;

    /// <summary>The scene's random seed.</summary>
    public TestSceneBuilder Seed(int value)
    {
        seed = value;
        return this;
    }

    /// <summary>Runs on the platform before the scene is built: stored settings, pads, the device type.</summary>
    public TestSceneBuilder Prepare(Action<HeadlessPlatform>? action)
    {
        prepare = action;
        return this;
    }

    /// <summary>The whole game starts a game in <paramref name="value"/> at once (null: it stays at the menu).</summary>
    public TestSceneBuilder StartIn(GameMode? value)
    {
        WholeOnly();
        startMode = value;
        return this;
    }

    /// <summary>The whole game with or without its glow pass.</summary>
    public TestSceneBuilder Glow(bool value)
    {
        WholeOnly();
        glow = value;
        return this;
    }

    /// <summary>Runs the started game's first frames (start, set-up, spawn, control) and takes its ship.</summary>
    public TestSceneBuilder ShipUnderControl()
    {
        WholeOnly();
        shipUnderControl = true;
        return this;
    }

    /// <summary>The warp grid, right after the renderer.</summary>
    public TestSceneBuilder Grid()
    {
        PartOnly();
        grid = true;
        return this;
    }

    /// <summary>The controller's mode before the scene loads.</summary>
    public TestSceneBuilder Mode(GameMode value)
    {
        PartOnly();
        mode = value;
        return this;
    }

    /// <summary>The desktop cursor on the controller's object and the input service: the keyboard and the pads reach the game.</summary>
    public TestSceneBuilder Keyboard()
    {
        PartOnly();
        keyboard = true;
        return this;
    }

    /// <summary>
    /// The snakes' renderer and templates: the immediate path (the only one that draws the heads' points), quiet and
    /// clipped to the screen from the first frame on, the apple template on the controller and, if asked, the snake's.
    /// </summary>
    public TestSceneBuilder Snakes(bool withSnakeTemplate)
    {
        PartOnly();
        snakes = true;
        snakeTemplate = withSnakeTemplate;
        return this;
    }

    /// <summary>The keyed pool with <paramref name="entries"/>.</summary>
    public TestSceneBuilder Pool(params ObjectPoolEntry[] entries) =>
        Part(t => t.objectPoolPart = SceneBuilder.AddObjectPool(t.scene, entries));

    public TestSceneBuilder PlayerBullets(int count) =>
        Part(t => t.playerBulletsPart = SceneBuilder.AddPlayerBulletPool(t.scene, count));

    public TestSceneBuilder EnemyBullets(int count) =>
        Part(t => t.enemyBulletsPart = SceneBuilder.AddEnemyBulletPool(t.scene, count));

    public TestSceneBuilder Fireworks(int count) =>
        Part(t => t.fireworksPart = SceneBuilder.AddFireworkPool(t.scene, count));

    public TestSceneBuilder Bitz(int count) =>
        Part(t => t.bitzPart = SceneBuilder.AddBitzPool(t.scene, count));

    public TestSceneBuilder Asteroids() =>
        Part(t => t.asteroidsPart = SceneBuilder.AddAsteroidManager(t.scene));

    /// <summary>
    /// A director whose bomb and asteroid requests are counted instead of carried out, with a flat ambush curve:
    /// follower waves always come as corner streams.
    /// </summary>
    public TestSceneBuilder RecordingWaves() => Part(t =>
    {
        RecordingWaveManager waves = SceneBuilder.AddWaveDirector<RecordingWaveManager>(t.scene);
        waves.weightedCurve = new Warpline.Game.Waves.KeyCurve((0f, 0f));
        t.wavesPart = waves;
    });

    /// <summary>
    /// The real ship, made from the game's template at <paramref name="at"/> and held still after its set-up
    /// (sized, three lives, but it neither moves, fires nor collides); switched off when not <paramref name="active"/>.
    /// </summary>
    public TestSceneBuilder HeldShip(Vec3 at, bool active = true)
    {
        PartOnly();
        heldShipAt = at;
        heldShipActive = active;
        return this;
    }

    /// <summary>A ship object at the centre whose behaviour is off from the start: it neither moves, fires nor dies.</summary>
    public TestSceneBuilder StandInShip()
    {
        PartOnly();
        standInShip = true;
        return this;
    }

    /// <summary>The controller is running a game from the first frame on.</summary>
    public TestSceneBuilder Playing()
    {
        PartOnly();
        playing = true;
        return this;
    }

    /// <summary>Builds and loads the scene and runs its first frame.</summary>
    public TestScene Build() => new(this);

    private TestSceneBuilder Part(Action<TestScene> make)
    {
        PartOnly();
        parts.Add(make);
        return this;
    }

    private void WholeOnly()
    {
        if (!whole) throw new InvalidOperationException("Only the whole game takes this option.");
    }

    private void PartOnly()
    {
        if (whole) throw new InvalidOperationException("The whole game is built as the game builds it; this option is for a part of it.");
    }
}
