using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Platform;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;
using Warpline.Simulation;

namespace Warpline.Bench;

/// <summary>
/// One seeded game played by the aiming pilot through scripted keys, on any platform: the same seed, screen size
/// and fixed 1/60 s step give the same frames headless and in the window. At every game over the pilot waits
/// 1.5 s on the game-over screen and takes the retry button, so a long run stays in play.
/// </summary>
internal sealed class BusyPlay : IDisposable
{
    public const float Step = 1f / 60f;
    private const int RetryAfterFrames = 90;

    private readonly ScriptedInput input;
    private readonly Action<Scene> pilot;
    private int overFrames;

    public BusyPlay(IPlatform platform, ScriptedInput input, GameMode mode, int seed, LinePath? path = null, bool glow = true)
    {
        this.input = input;
        this.mode = mode;
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = seed, startMode = mode, linePath = path, glow = glow });
        pilot = Bots.Create(BotKind.Aim, seed, input, Step)!;
        lines = scene.FindFirst<LineManager>(includeInactive: true)!;
    }

    public Scene scene { get; }

    public GameMode mode { get; }

    public LineManager lines { get; }

    /// <summary>Games started so far, the first included.</summary>
    public int games { get; private set; } = 1;

    /// <summary>Latches the keys the pilot chose last frame and lets it choose the next ones.</summary>
    public void Steer()
    {
        input.BeginFrame();
        pilot(scene);
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        if (gm == null || gm.state != GameState.GameOver)
        {
            overFrames = 0;
            return;
        }
        if (++overFrames < RetryAfterFrames) return;
        overFrames = 0;
        scene.FindFirst<HUD>()?.OnRetryBtn();
        games++;
    }

    /// <summary>A short fingerprint of the game's state, to show two runs of the same scene are in step.</summary>
    public string Fingerprint()
    {
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        return gm == null ? "no game" : $"frame {scene.time.frameCount}, score {gm.scoring.score}, games {games}, lines {lines.numLines}";
    }

    public void Dispose()
    {
        scene.NotifyApplicationQuit();
        scene.Dispose();
    }

    /// <summary>A platform with some of its services swapped: scripted input, recording mesh graphics, in-memory settings.</summary>
    public sealed class Composed(IPlatform inner, IGraphics? graphics = null, IInput? input = null, ISettingsStore? settings = null, IGameServices? services = null) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics { get; } = graphics ?? inner.graphics;
        public IInput input { get; } = input ?? inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings { get; } = settings ?? inner.settings;
        public IGameServices gameServices { get; } = services ?? inner.gameServices;
        public Log log => inner.log;
    }
}
