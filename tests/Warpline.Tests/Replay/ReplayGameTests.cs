/*
 * Records bot games in a headless scene and plays the files back in a second scene, comparing the
 * two frame by frame. Record notes the score and line count after each frame; Replay rebuilds the
 * scene from the file's header and stops at the first frame that differs. Both put their own input
 * in front of the headless platform through InputSwapPlatform. Focus, pause and resize travel in
 * the file as frame events, which Replay applies before running the frame they belong to. A second
 * test uses Record alone to measure file sizes.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Game.Flow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Waves;
using Warpline.Simulation;
using Xunit.Abstractions;

namespace Warpline.Tests.Replay;

/// <summary>
/// The real game, headless, recorded through <see cref="RecordingInput"/> while a bot plays it the way a desktop
/// player would (the pointer moving every frame, frame times anywhere from 8 to 50 ms), then played again from the
/// file in a fresh scene: every frame must reach the same score and draw the same number of lines.
/// </summary>
public sealed class ReplayGameTests(ITestOutputHelper output)
{
    private const int KiB = 1024;

    /// <summary>The headless platform with another input in front of it.</summary>
    private sealed class InputSwapPlatform(HeadlessPlatform inner, IInput input) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        /// <summary>
        /// The one member not forwarded. The scene reads the recorder or the replay here, while the
        /// bot and the test events go on driving the headless input beneath it.
        /// </summary>
        public IInput input { get; } = input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings => inner.settings;
        public IGameServices gameServices => inner.gameServices;
        public Log log => inner.log;
    }

    /// <summary>
    /// The lists hold one entry per frame, at the index the replay gives that frame. The length is
    /// that of the frame data before compression; score and wave are taken after the last frame.
    /// </summary>
    private sealed record Recorded(byte[] file, int frameDataLength, List<long> scores, List<int> lines, long score, int wave);

    /// <summary>
    /// A missing manager gives -1 for score or lines and 0 for the wave, so a scene without one can
    /// still be compared.
    /// </summary>
    private static (long score, int lines, int wave) Observe(Scene scene)
    {
        scene.MakeCurrent();
        return (scene.GetServiceOrNull<GameManager>()?.scoring.score ?? -1, scene.FindFirst<LineManager>(includeInactive: true)?.numLines ?? -1,
            scene.GetServiceOrNull<WaveManager>()?.wave ?? 0);
    }

    private static Recorded Record(GameMode mode, int seed, BotKind bot, double seconds, bool desktop, Action<int, HeadlessPlatform, Scene, RecordingInput>? events = null)
    {
        var headless = new HeadlessPlatform(1280, 720, 1f / 60f, new Log());
        var writer = new ReplayWriter();
        var rec = new RecordingInput(headless.Input, writer, headless.Device);
        Scene scene = SceneBuilder.Build(new InputSwapPlatform(headless, rec), new SceneOptions { seed = seed, startMode = mode });
        Action<Scene>? pilot = Bots.Create(bot, seed, headless.Input, 1f / 60f);
        var rng = new Random(seed);
        var scores = new List<long>();
        var lines = new List<int>();
        double t = 0;
        // Runs until the game time is used up, so the frame count depends on the frame times: 60
        // seconds make about 3600 frames at 60 Hz, but only about 2070 at the desktop average of
        // 29 ms.
        for (int f = 0; t < seconds; f++)
        {
            float dt = desktop ? (float)(0.008 + rng.NextDouble() * 0.042) : 1f / 60f;
            if (desktop)
            {
                // A hand on the mouse: a slow wandering path in whole pixels, as a windowing system reports it.
                float s = (float)t;
                // The swings add up to 480 pixels across and 280 down around the centre, so x
                // stays within 160 to 1120 and y within 80 to 640, inside the window at either
                // size used here.
                headless.Input.SetMousePosition(new Vec2(MathF.Round(640f + 420f * MathF.Sin(0.7f * s) + 60f * MathF.Sin(5.3f * s)),
                    MathF.Round(360f + 240f * MathF.Sin(1.1f * s + 1f) + 40f * MathF.Sin(7.1f * s))));
            }
            events?.Invoke(f, headless, scene, rec);
            headless.Input.BeginFrame();
            pilot?.Invoke(scene);
            // Has to come after the bot has set its keys and before the scene runs: the file must
            // hold just the input and frame time that the scene is about to see.
            Assert.True(rec.RecordFrame(dt));
            scene.RunFrame(dt);
            (long score, int n, _) = Observe(scene);
            scores.Add(score);
            lines.Add(n);
            t += dt;
        }
        (long finalScore, _, int wave) = Observe(scene);
        // The size is the one the recording began with, not the present one. A game resized on the
        // way must start its replay at the old size and meet the resize as an event.
        ReplayHeader header = new()
        {
            gameVersion = "test",
            seed = seed,
            mode = (int)mode,
            screenWidth = rec.initialWidth,
            screenHeight = rec.initialHeight,
            finalScore = finalScore,
            finalWave = wave,
            playedSeconds = scene.time.timeAsDouble,
            createdAt = DateTimeOffset.UnixEpoch,
        };
        byte[] file = ReplayRecordingTests.Write(writer, header);
        scene.Dispose();
        return new Recorded(file, writer.frameDataLength, scores, lines, finalScore, wave);
    }

    /// <summary>Plays the file in a fresh scene; returns the first frame that differs, or −1.</summary>
    private static int Replay(Recorded recorded, out string difference)
    {
        // Seed, mode and screen size come from the file from here on; the lists in recorded serve
        // only for comparison.
        ReplayFile file = ReplayRecordingTests.Read(recorded.file);
        var headless = new HeadlessPlatform(file.header.screenWidth, file.header.screenHeight, 1f / 60f, new Log());
        var input = new ReplayInput(file);
        Scene scene = SceneBuilder.Build(new InputSwapPlatform(headless, input), new SceneOptions { seed = file.header.seed, startMode = (GameMode)file.header.mode });
        difference = "";
        try
        {
            while (input.NextFrame())
            {
                // Applied before RunFrame because Record raised them before the same frame; one
                // frame later, a pause would already shift the game.
                foreach (ReplayEvent e in input.frameEvents)
                {
                    // Resize and the two focus kinds are picked out first. What is left counts as
                    // pause or resume, with true only for Paused.
                    if (e.kind == ReplayEventKind.Resize) headless.Device.SetScreenSize(e.width, e.height);
                    else if (e.kind is ReplayEventKind.FocusGained or ReplayEventKind.FocusLost) scene.NotifyApplicationFocus(e.kind == ReplayEventKind.FocusGained);
                    else scene.NotifyApplicationPause(e.kind == ReplayEventKind.Paused);
                }
                scene.RunFrame(input.frameTime);
                (long score, int lines, _) = Observe(scene);
                int f = input.frameIndex;
                // Returns at the first difference, since later frames would mostly repeat its
                // consequences and hide where play parted.
                if (score != recorded.scores[f] || lines != recorded.lines[f])
                {
                    difference = $"frame {f}: score {score} (recorded {recorded.scores[f]}), lines {lines} (recorded {recorded.lines[f]})";
                    return f;
                }
            }
            (long finalScore, _, _) = Observe(scene);
            Assert.Equal(file.header.finalScore, finalScore);
            return -1;
        }
        finally
        {
            // Also runs on the early return and when the score assertion throws.
            scene.Dispose();
        }
    }

    // Bombscare scores only when a bomb takes followers with it, so it plays longer to score at all.
    public static TheoryData<GameMode, BotKind, int, int> Games => new()
    {
        { GameMode.Classic, BotKind.Aim, 3, 60 },
        { GameMode.Ramen, BotKind.Random, 4, 60 },
        { GameMode.Bombscare, BotKind.Random, 5, 120 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_replays_frame_for_frame(GameMode mode, BotKind bot, int seed, int seconds)
    {
        // Focus lost and back, a resize and a minimise on the way, as a desktop session has them; the game pauses
        // when the window loses focus, and the player presses P to play on.
        static void Desktop(int f, HeadlessPlatform p, Scene scene, RecordingInput rec)
        {
            // Resumes play after each interruption: focus is away from frame 700 to 760 and the
            // window minimised from 1100 to 1130. No frame is longer than 50 ms, so even 60
            // seconds give 1200 frames and the last press at 1160 is reached.
            if (f == 790 || f == 1160) p.Input.TapKey(Key.P);
            if (f == 700 || f == 760)
            {
                // The recorder and the scene are told separately. Without the note the live game
                // would pause but the file would not say so, and the replay would play on.
                rec.NoteFocus(f == 760);
                scene.NotifyApplicationFocus(f == 760);
            }
            // No note is needed here: the recorder was given the device and can see the new size
            // there.
            if (f == 900) p.Device.SetScreenSize(1600, 900);
            if (f == 1100 || f == 1130)
            {
                rec.NotePause(f == 1100);
                scene.NotifyApplicationPause(f == 1100);
            }
        }
        Recorded recorded = Record(mode, seed, bot, seconds, desktop: true, Desktop);
        // The second half requires the score to grow after frame 700, which shows that play really
        // went on after the first pause.
        Assert.True(recorded.scores.Max() > 0 && recorded.scores[^1] > recorded.scores[700], "the bot scored too little for the comparison to prove much");
        int first = Replay(recorded, out string difference);
        output.WriteLine($"{mode}: {recorded.scores.Count} frames, score {recorded.score}, wave {recorded.wave}, file {recorded.file.Length} B");
        Assert.True(first < 0, difference);
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Ramen)]
    [InlineData(GameMode.Bombscare)]
    public void Three_minutes_of_desktop_play_fit_in_64_KB(GameMode mode)
    {
        Recorded desk = Record(mode, 9, BotKind.Aim, 180, desktop: true);
        ReplayFile file = ReplayRecordingTests.Read(desk.file);
        // For the printed comparison only; the limit below is checked against the file as written.
        int deflate = ReplayWriter.Compress(file.frameData.AsSpan(0, file.frameDataLength), ReplayCompression.Deflate).Length;
        output.WriteLine($"{mode}, desktop (pointer every frame, 8-50 ms frames): {desk.scores.Count} frames, raw {desk.frameDataLength / (double)KiB:0.0} KiB, " +
            $"file {desk.file.Length / (double)KiB:0.0} KiB with Brotli, frames {deflate / (double)KiB:0.0} KiB with Deflate; score {desk.score}, wave {desk.wave}");
        Assert.True(desk.file.Length < 64 * KiB, $"{desk.file.Length} bytes");

        // The steady 60 Hz run has more frames, about 10800 against some 6200, but the test leaves
        // the pointer alone, so it checks the limit for another kind of data.
        Recorded keys = Record(mode, 9, BotKind.Aim, 180, desktop: false);
        output.WriteLine($"{mode}, keys only at 60 Hz: {keys.scores.Count} frames, raw {keys.frameDataLength / (double)KiB:0.0} KiB, file {keys.file.Length / (double)KiB:0.0} KiB");
        Assert.True(keys.file.Length < 64 * KiB, $"{keys.file.Length} bytes");
    }
}
