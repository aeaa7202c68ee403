/*
 * Plays whole scenes on the headless platform and checks what came of them, mostly for the snake
 * scene. Run builds a scene from a seed, steps it frame by frame while noting each snake and apple
 * it sees, and condenses the play into a RunResult that the long-play and same-seed tests read.
 * The remaining scene tests build their own scene, because they act on it between frames. A scene
 * built here is disposed in a finally block, so a failed assertion still releases it. The
 * command-line tests need no scene and only parse arguments.
 */
using Warpline.Desktop;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Hazards;

public sealed class SnakesSceneTests
{
    /// <summary>
    /// Being a record, two results are equal only when all their fields are, so a single
    /// Assert.Equal compares entire runs, the last log line included.
    /// </summary>
    private sealed record RunResult(int exceptions, int snakesSeen, int deaths, int applesEaten, int playerStarts,
        int aiAlive, int applesAlive, long score, string lastLog);

    /// <summary>
    /// Steps at a fixed 1/60 s, so the result depends on the arguments and not on how fast the
    /// machine runs. The scene must contain a SnakePit, which is read after the last frame.
    /// </summary>
    private static RunResult Run(int seed, float seconds, bool playerSnake)
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var platform = new HeadlessPlatform(1280, 720, 1f / 60f, log);
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = seed, sceneName = "snakes", playerSnake = playerSnake });
        try
        {
            var runner = new HeadlessRunner(scene, platform);
            // Sets, because the same snake or apple turns up on many frames and must count once.
            var snakes = new HashSet<SnakeHead>();
            var dead = new HashSet<SnakeHead>();
            var apples = new HashSet<Apple>();
            var liveSnakes = new List<SnakeHead>();
            var liveApples = new List<Apple>();
            // Seconds become frames at 60 per second: 300 s gives 18000 frames, 40 s gives 2400.
            int frames = (int)(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                runner.Frame();
                scene.FindAll(liveSnakes);
                foreach (SnakeHead s in liveSnakes)
                {
                    snakes.Add(s);
                    // Looked at after the frame has run, so a death counts if the marked snake can
                    // still be found in the scene at that point.
                    if (s.markedForDeath) dead.Add(s);
                }
                scene.FindAll(liveApples);
                foreach (Apple a in liveApples) apples.Add(a);
            }
            SnakePit pit = scene.FindFirst<SnakePit>()!;
            // liveSnakes still holds the finding of the last frame, so this is the field as the
            // run ends.
            int aiAlive = liveSnakes.Count(s => s.isAI && !s.markedForDeath);
            // An apple that was seen once but is gone at the end counts as eaten: 7 seen with 4
            // left gives 3.
            return new RunResult(log.ExceptionCount, snakes.Count, dead.Count, apples.Count - liveApples.Count,
                pit.playerStarts, aiAlive, liveApples.Count, scene.GetService<GameManager>().scoring.score,
                capture.Lines.Count > 0 ? capture.Lines[^1] : "");
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void Five_minutes_of_the_snake_scene_run_clean_with_deaths_respawns_and_eaten_apples()
    {
        RunResult r = Run(seed: 7, seconds: 300f, playerSnake: true);

        Assert.Equal(0, r.exceptions);
        Assert.True(r.deaths >= 10, $"{r.deaths} deaths");
        // Every demonstration death starts a new AI snake, so five stay on the field.
        Assert.Equal(5, r.aiAlive);
        // Five AI snakes to begin with and one more for each death, less one: 10 deaths need at
        // least 14 snakes. The slack leaves room for a death whose replacement has not appeared
        // yet.
        Assert.True(r.snakesSeen >= 5 + r.deaths - 1, $"{r.snakesSeen} snakes for {r.deaths} deaths");
        // The player's snake (it runs straight up with no input) dies and comes back with every new game.
        Assert.True(r.playerStarts >= 10, $"{r.playerStarts} player snakes");
        Assert.True(r.applesEaten >= 3, $"{r.applesEaten} apples eaten");
        Assert.Equal(4, r.applesAlive);
        Assert.DoesNotContain("ERROR", r.lastLog);
    }

    [Fact]
    public void The_same_seed_plays_the_same_scene()
    {
        RunResult a = Run(seed: 11, seconds: 40f, playerSnake: false);
        RunResult b = Run(seed: 11, seconds: 40f, playerSnake: false);
        // Covers score, deaths, apples and log together, so a difference in any of them between
        // the two runs fails here.
        Assert.Equal(a, b);
        Assert.Equal(0, a.playerStarts);
    }

    [Fact]
    public void A_snake_game_over_restarts_the_player_snake_and_leaves_the_Classic_record_alone()
    {
        var platform = new HeadlessPlatform(1280, 720, 1f / 60f);
        // Stored before the scene is built, so that the game manager has a record to load.
        platform.Settings.SetString("localHiClassic", HighScoreRecord.Encode(40));
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 2, sceneName = "snakes", playerSnake = true });
        try
        {
            var runner = new HeadlessRunner(scene, platform);
            runner.Frames(2);
            GameManager gm = scene.GetService<GameManager>();
            SnakePit pit = scene.FindFirst<SnakePit>()!;
            Assert.True(gm.running);
            SnakeHead first = pit.player!;
            Assert.False(first.isAI);

            // 75 beats the stored 40, so a snake score taken for a Classic record would show both
            // in the loaded preference and in the saved setting.
            gm.scoring.score = 75;
            first.DoDeath();
            Assert.True(gm.isGameOver);
            Assert.Equal(40, gm.prefs.hiScoreClassic);
            Assert.True(HighScoreRecord.TryDecode(platform.Settings.GetString("localHiClassic"), out long kept));
            Assert.Equal(40, kept);

            // 130 frames are a little over two seconds, enough for the next game to start by
            // itself.
            runner.Frames(130);
            Assert.True(gm.running);
            Assert.NotSame(first, pit.player);
            // One start when the scene opened and one for the restart.
            Assert.Equal(2, pit.playerStarts);
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void The_normal_game_starts_no_demonstration_snakes()
    {
        var platform = new HeadlessPlatform(1280, 720, 1f / 60f);
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 3 });
        try
        {
            scene.RunFrame(1f / 60f);
            GameManager gm = scene.GetService<GameManager>();
            Assert.NotNull(gm.pfApple);
            // Asks for an AI snake outright, with pfApple set, so the count of zero does not
            // merely mean that nobody asked.
            gm.SpawnRandomAI(true);
            scene.RunFrame(1f / 60f);
            Assert.Equal(0, scene.CountActive<SnakeHead>());
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Theory]
    [InlineData(new[] { "--scene", "snakes" }, "snakes", false)]
    [InlineData(new[] { "--scene", "snakes", "--player-snake" }, "snakes", true)]
    [InlineData(new[] { "--player-snake", "--scene", "snakes", "--headless" }, "snakes", true)]
    [InlineData(new[] { "--scene", "game" }, "game", false)]
    public void The_command_line_asks_for_the_snake_scene_and_a_player_snake(string[] args, string scene, bool player)
    {
        CommandLineOptions? o = CommandLineOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(scene, o.scene);
        Assert.Equal(player, o.playerSnake);
    }

    [Fact]
    public void An_unknown_scene_names_the_snake_scene_among_the_choices()
    {
        // One letter short of a real scene name: parsing returns null and the message must offer
        // the right spelling.
        Assert.Null(CommandLineOptions.Parse(["--scene", "snake"], out string? error));
        Assert.Contains("snakes", error);
    }
}
