using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Simulation.Soak;

/// <summary>
/// A long headless run that plays one mode over and over the way a player would: from the menu it presses the
/// mode's play button, lets the bot play until the game is over, waits for the game-over screen to offer its
/// back button, presses it, and from the menu starts the same mode again. The bot only steers while a game is
/// being played; on the menu and the game-over screen the keys are let go, so a random bot cannot wander into
/// another mode or a sub-screen. Every frame's managed allocation on the game's thread is measured (less the
/// runtime's own cast table, counted apart: <see cref="SoakAllocationMeter"/>) and sorted by what happened in it; the
/// pools are checked at the start and after every return to the menu.
/// </summary>
/// <remarks>
/// Steady play is every frame of a running game in which none of the game's events happened: not the frame a
/// game starts, a wave is placed, the ship is hit or comes back, or the game ends (<see cref="SoakFrameKind"/>).
/// Menu and game-over frames are not play either.
/// </remarks>
internal sealed class SoakSession
{
    /// <summary>Seconds of play before the heap is first measured: the first game warms every lazy buffer.</summary>
    public const float WarmUpSeconds = 20f;

    // A player reads the menu for a moment before pressing play, and reacts to the back button a little late.
    private const float MenuDwellSeconds = 1f;
    private const float BackReactionSeconds = 0.25f;

    // Longer than any screen should stay up on its own in a soak run: the flow is stuck.
    private const float StallSeconds = 30f;

    private readonly Scene scene;
    private readonly ScriptedInput input;
    private readonly GameMode mode;
    private readonly Action<Scene>? bot;
    private readonly Log log;
    private readonly SoakLogCounter errors = new();
    private readonly List<UiButton> buttons = new(64);
    private readonly SoakAllocationMeter meter = new();
    private readonly int framesPerSecond;

    private UiButton? playButton;
    private UiButton? backButton;
    private GameState lastState;
    private int stateFrames;
    private int frame;
    private int playFrames;
    private int backShownFrames;
    private bool warm;

    // Set by the driver before a frame, read when the frame is sorted.
    private bool pressedPlay;
    private bool pressedBack;

    /// <summary>The figures so far.</summary>
    public SoakReport report { get; } = new();

    /// <summary>A soak of <paramref name="mode"/> on a freshly built scene that is still on its menu.</summary>
    public SoakSession(Scene scene, HeadlessPlatform platform, GameMode mode, Action<Scene>? bot, Log log)
    {
        this.scene = scene;
        input = platform.Input;
        // Nothing reads the list of sounds played, and over half an hour it would be the biggest thing on the heap.
        platform.Audio.record = false;
        this.mode = mode;
        this.bot = bot;
        this.log = log;
        framesPerSecond = Math.Max(1, (int)MathF.Round(1f / platform.frameDeltaTime));
        log.AddSink(errors);
    }

    /// <summary>Runs <paramref name="count"/> frames (fewer when the game asked to quit) and completes the report.</summary>
    public int Run(HeadlessRunner runner, int count)
    {
        runner.beforeFrame = Drive;
        scene.MakeCurrent();
        lastState = scene.GetServiceOrNull<GameManager>()?.state ?? GameState.Menu;
        int ran = 0;
        try
        {
            for (; ran < count && !runner.platform.Device.quitRequested; ran++)
            {
                scene.MakeCurrent();
                GameManager? gm = scene.GetServiceOrNull<GameManager>();
                GameState before = gm?.state ?? GameState.Menu;
                int wave = scene.GetServiceOrNull<WaveManager>()?.wave ?? 0;
                int deaths = gm?.scoring.deaths ?? 0;
                bool dying = gm?.player?.dying ?? false;
                int rocks = scene.GetServiceOrNull<AsteroidManager>()?.rocksMade ?? 0;
                pressedPlay = pressedBack = false;

                meter.Begin();
                runner.Frame();
                long bytes = meter.End();

                scene.MakeCurrent();
                gm = scene.GetServiceOrNull<GameManager>();
                GameState after = gm?.state ?? GameState.Menu;
                SoakFrameKind kind = Sort(before, after, wave != (scene.GetServiceOrNull<WaveManager>()?.wave ?? 0), deaths != (gm?.scoring.deaths ?? 0),
                    dying && gm?.player is { dying: false }, rocks != (scene.GetServiceOrNull<AsteroidManager>()?.rocksMade ?? 0));
                Count(kind, bytes);
                AfterFrame(gm, before, after);
                frame++;
            }
        }
        finally
        {
            log.RemoveSink(errors);
        }
        report.frames = ran;
        report.castTableGrowths = meter.castTableGrowths;
        report.castTableBytes = meter.castTableBytes;
        report.castTableVisible = SoakAllocationMeter.castTableVisible;
        report.exceptions = log.ExceptionCount;
        report.errorLines = errors.errorLines;
        report.firstErrors = [.. errors.firstErrors];
        report.heapEndBytes = GC.GetTotalMemory(forceFullCollection: true);
        return ran;
    }

    private SoakFrameKind Sort(GameState before, GameState after, bool waveChanged, bool shipHit, bool newLife, bool rocksMade)
    {
        if (frame == 0) return SoakFrameKind.StartUp;
        if (pressedPlay) return SoakFrameKind.GameStart;
        if (pressedBack) return SoakFrameKind.BackToMenu;
        if (after == GameState.GameOver) return before == GameState.GameOver ? SoakFrameKind.GameOverScreen : SoakFrameKind.GameOver;
        if (after == GameState.Menu) return SoakFrameKind.Menu;
        if (after == GameState.Paused) return SoakFrameKind.Paused;
        if (shipHit) return SoakFrameKind.ShipLost;
        if (newLife) return SoakFrameKind.NewLife;
        if (waveChanged) return SoakFrameKind.WaveStart;
        if (rocksMade) return SoakFrameKind.RocksMade;
        return warm ? SoakFrameKind.Play : SoakFrameKind.WarmUpPlay;
    }

    private void Count(SoakFrameKind kind, long bytes)
    {
        report.Kind(kind).Add(bytes, frame);
        report.maxFrameAllocBytes = Math.Max(report.maxFrameAllocBytes, bytes);
        if (kind != SoakFrameKind.StartUp) report.maxFrameAllocAfterStartUpBytes = Math.Max(report.maxFrameAllocAfterStartUpBytes, bytes);
        if (kind == SoakFrameKind.Play) report.maxSteadyFrameAllocBytes = Math.Max(report.maxSteadyFrameAllocBytes, bytes);
    }

    // Outside the measured part of the frame: the checks and heap readings allocate on their own.
    private void AfterFrame(GameManager? gm, GameState before, GameState after)
    {
        if (frame == 0) CheckPools();
        if (pressedPlay)
        {
            report.gamesStarted++;
            if (gm?.mode != mode) report.gamesInOtherModes++;
        }
        if (after == GameState.GameOver && before != GameState.GameOver) report.gamesOver++;
        if (pressedBack && after == GameState.Menu)
        {
            report.returnsToMenu++;
            CheckPools();
            if (warm)
            {
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                report.heapAtMenuMaxBytes = Math.Max(report.heapAtMenuMaxBytes, heap);
            }
        }
        if (after == GameState.Playing && ++playFrames >= WarmUpSeconds * framesPerSecond && !warm)
        {
            warm = true;
            report.heapStartBytes = GC.GetTotalMemory(forceFullCollection: true);
        }

        if (after != lastState)
        {
            lastState = after;
            stateFrames = 0;
        }
        else if (after != GameState.Playing && ++stateFrames == (int)(StallSeconds * framesPerSecond))
        {
            report.stalls++;
        }
    }

    private void CheckPools()
    {
        report.poolChecks++;
        string? notFull = SoakPoolCheck.FirstNotFull(scene);
        if (notFull == null) return;
        report.poolCheckFailures++;
        report.firstPoolNotFull ??= $"frame {frame}: {notFull}";
    }

    // Before each frame, after input was latched: steer, or press what a player would press.
    private void Drive(Scene s)
    {
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        GameState state = gm?.state ?? GameState.Menu;
        if (state == GameState.Playing)
        {
            bot?.Invoke(s);
            return;
        }
        input.ReleaseAll();
        if (state == GameState.GameOver)
        {
            backButton ??= s.FindFirst<HUD>(includeInactive: true)?.txtBack?.GetBehaviour<UiButton>();
            bool shown = backButton is { isActiveAndEnabled: true, interactable: true };
            backShownFrames = shown ? backShownFrames + 1 : 0;
            if (shown && backShownFrames >= BackReactionSeconds * framesPerSecond)
            {
                backButton!.Click();
                pressedBack = true;
                backShownFrames = 0;
            }
        }
        else if (state == GameState.Menu && stateFrames >= MenuDwellSeconds * framesPerSecond)
        {
            playButton ??= FindButton(s, PlayButtonName(mode));
            if (playButton is { isActiveAndEnabled: true, interactable: true })
            {
                playButton.Click();
                pressedPlay = true;
            }
        }
    }

    private UiButton? FindButton(Scene s, string name)
    {
        s.FindAll(buttons);
        foreach (UiButton b in buttons)
        {
            if (b.gameObject.name == name) return b;
        }
        return null;
    }

    /// <summary>Name of the menu's play button of <paramref name="m"/>.</summary>
    internal static string PlayButtonName(GameMode m) => m switch
    {
        GameMode.Ramen => "btnPlayRamen",
        GameMode.Bombscare => "btnPlayBombscare",
        _ => "btnPlayClassic",
    };
}
