using System.Diagnostics;
using Warpline.Game.Enemies;
using Warpline.Game.Game;
using Warpline.Game.Hazards;
using Warpline.Game.Player;
using Warpline.Game.Pool;
using Warpline.Tests.Game;
using Xunit.Abstractions;

namespace Warpline.Tests.Waves;

public sealed class ClassicScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void A_seeded_Classic_game_with_an_aiming_bot_advances_waves_and_scores()
    {
        const int seed = 1;
        using var h = new ControllerHarness(1280, 720, GameMode.Classic);
        h.scene.random.Reseed(seed);
        h.Frames(1);
        Assert.True(h.gm.running);
        // The real ship is not in this scene yet; a bot stands in for it and plays by the same rules of fire.
        GameObject ship = h.scene.CreateObject("Player");
        ship.transform.position = new Vec3(h.gm.playBounds.width / 2f, h.gm.playBounds.height / 2f, 0f);
        AimBot bot = ship.AddBehaviour<AimBot>();
        h.gm.player = ship;

        var watch = Stopwatch.StartNew();
        int highestWave = 0;
        long lastScore = 0;
        int scoreRises = 0;
        const int minutes = 3;
        for (int i = 0; i < minutes * 60 * 60; i++)
        {
            h.Frames(1);
            int w = WaveManager.instance!.wave;
            Assert.True(w >= highestWave, "the wave number went back without a death");
            highestWave = w;
            if (h.gm.score > lastScore) scoreRises++;
            lastScore = h.gm.score;
        }
        double real = watch.Elapsed.TotalSeconds;

        output.WriteLine($"seed {seed}: wave {highestWave}, score {h.gm.score}, multiplier x{h.gm.scoreMultiplier}, " +
            $"kills {bot.kills}, shots {bot.shots}, {minutes * 3600 / real:0} frames per real second");
        Assert.Equal(0, h.platform.log.ExceptionCount);
        Assert.DoesNotContain(h.capture.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.True(highestWave >= 10, $"only reached wave {highestWave}");
        Assert.True(scoreRises >= 20, $"score rose only {scoreRises} times");
        Assert.True(h.gm.scoreMultiplier > 1, "no Bitz were picked up");
        Assert.True(h.scene.CountActive<Enemy>() <= SceneBuilder.WandererCount + SceneBuilder.FollowerCount + SceneBuilder.AvoiderCount);
    }
}

/// <summary>
/// Plays like a careful player: fires one bullet every 0.1 s at the nearest active enemy, backs away from enemies
/// that come too close, and otherwise flies to the nearest Bitz.
/// </summary>
internal sealed class AimBot : Behaviour
{
    public int shots;
    public int kills;
    private float fireCount;
    private readonly List<Enemy> enemies = new(512);
    private readonly List<Bitz> bitz = new(256);
    private readonly HashSet<Enemy> aimedDying = [];

    protected internal override void OnTick()
    {
        GameManager gm = GameManager.instance!;
        if (!gm.running || gm.paused) return;
        float dt = scene.time.deltaTime;
        float gs = Warpline.Game.Render.LineManager.instance.globalScale;
        Vec3 me = transform.position;

        scene.FindAll(enemies);
        Enemy? nearest = null;
        float best = float.MaxValue;
        Vec3 away = Vec3.Zero;
        foreach (Enemy e in enemies)
        {
            if (e.dying)
            {
                if (aimedDying.Add(e)) kills++;
                continue;
            }
            aimedDying.Remove(e);
            if (!e.active) continue;
            float d = Vec3.DistanceSquared(me, e.transform.position);
            if (d < best) { best = d; nearest = e; }
            if (d < 200f * 200f * gs * gs) away += Vector3Safe(me - e.transform.position);
        }

        Vec3 move;
        if (away != Vec3.Zero) move = Vector3Safe(away);
        else
        {
            scene.FindAll(bitz);
            Bitz? target = bitz.OrderBy(b => Vec3.DistanceSquared(me, b.transform.position)).FirstOrDefault();
            Vec3 goal = target?.transform.position ?? new Vec3(gm.playBounds.width / 2f, gm.playBounds.height / 2f, 0f);
            move = Vec3.Distance(goal, me) > 4f ? Vector3Safe(goal - me) : Vec3.Zero;
        }
        Vec3 p = me + move * 450f * gs * dt;
        RectF r = gm.playBounds;
        transform.position = new Vec3(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax), 0f);

        fireCount -= dt;
        if (nearest == null || fireCount > 0f) return;
        fireCount = 0.1f;
        PlayerBullet? bullet = PlayerBulletPool.instance?.GetObject();
        if (bullet == null) return;
        bullet.Init(transform.position, Vector3Safe(nearest.transform.position - transform.position), ColorRGBA.White);
        shots++;
    }

    private static Vec3 Vector3Safe(Vec3 v)
    {
        v.Z = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vec3.Zero;
    }
}
