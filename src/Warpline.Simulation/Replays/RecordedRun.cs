using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Simulation.Replays;

/// <summary>A game played headless by a pilot and recorded as the window records one: for tests, benchmarks and measurements.</summary>
public static class RecordedRun
{
    /// <summary>
    /// Plays one game of <paramref name="mode"/> (from wave <paramref name="startWave"/> + 1) with <paramref name="bot"/>
    /// until its game over or <paramref name="maxSeconds"/> of simulated time, when it is left unfinished. Each
    /// frame lasts <paramref name="frameTime"/>(frame) seconds (1/60 s without it); <paramref name="beforeFrame"/>
    /// may act before each (press keys, resize, lose focus through the host). Returns the game's recorder, its
    /// replay made.
    /// </summary>
    public static GameRecorder Play(GameMode mode, int seed, BotKind bot, double maxSeconds, Func<int, float>? frameTime = null,
        int width = 1280, int height = 720, int startWave = 0, Action<int, PlayHost, HeadlessPlatform>? beforeFrame = null, Log? log = null)
    {
        var platform = new HeadlessPlatform(width, height, 1f / 60f, log ?? new Log());
        using var host = new PlayHost(platform, new SceneOptions { startMode = mode, startWave = startWave }, seed);
        GameRecorder recorder = host.recorder!;
        Action<Scene>? pilot = Bots.Create(bot, seed, platform.Input, 1f / 60f);
        double t = 0;
        for (int f = 0; recorder.file == null && t < maxSeconds; f++)
        {
            float dt = frameTime?.Invoke(f) ?? 1f / 60f;
            beforeFrame?.Invoke(f, host, platform);
            platform.Input.BeginFrame();
            pilot?.Invoke(host.scene);
            host.Step(dt);
            host.scene.Render();
            host.EndFrame();
            t += dt;
        }
        recorder.Abandon();
        return recorder;
    }

    /// <summary>Frame times as a desktop gives them: anywhere from 8 to 50 ms, drawn from <paramref name="seed"/>.</summary>
    public static Func<int, float> Jittered(int seed)
    {
        var rng = new Random(seed);
        return _ => (float)(0.008 + rng.NextDouble() * 0.042);
    }
}
