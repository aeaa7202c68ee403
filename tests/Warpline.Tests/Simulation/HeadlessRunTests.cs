/*
 * Runs the game without a window through HeadlessRun and HeadlessSession and checks when a run
 * ends, what its summary holds and which options are refused. Most tests go through Run, which
 * captures the log and parses the one line of JSON printed; the others build a session or its
 * options directly.
 */
using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Game.Play;
using Warpline.Simulation;

namespace Warpline.Tests.Simulation;

public sealed class HeadlessRunTests
{
    // Says yes from its (after + 1)th question on.
    private sealed class QuitAfter(int after) : IQuitRequest
    {
        /// <summary>
        /// Counts reads of quitRequested, so it also tells how many frames have asked.
        /// </summary>
        public int asked;

        /// <summary>
        /// Reading this changes it. With after = 25 the first 25 reads say no and the 26th says
        /// yes, which ends the run at 26 frames.
        /// </summary>
        public bool quitRequested => ++asked > after;

        public string? reason => asked > after ? "a test's request" : null;
    }

    private static (JsonElement summary, CaptureLogSink lines) Run(HeadlessOptions o)
    {
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRun.Run(o, log, output));
        // Dropping empty pieces removes the one after the final line break; a carriage return left
        // at the end is white space to the JSON parser.
        string[] printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(printed);
        // The clone does not depend on the JsonDocument it was parsed from, so it can be returned
        // alone.
        return (JsonDocument.Parse(printed[0]).RootElement.Clone(), lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void A_quit_request_ends_the_run_after_the_frame_it_came_in_and_says_so(int after)
    {
        var quit = new QuitAfter(after);
        (JsonElement s, CaptureLogSink lines) = Run(new HeadlessOptions { mode = GameMode.Classic, seconds = 5, bot = BotKind.Circle, quit = quit });

        Assert.Equal(after + 1, s.GetProperty("frames").GetInt32());
        Assert.Contains("Quitting on a test's request", lines.Lines);
        // Equal counts mean that nothing is logged after the summary has taken its count.
        Assert.Equal(lines.Lines.Count, s.GetProperty("logLines").GetInt32());
    }

    /// <summary>
    /// The request says yes from its first question, yet all 3 × 60 = 180 frames run.
    /// </summary>
    [Fact]
    public void A_soak_runs_to_its_end_whatever_a_quit_request_says()
    {
        (JsonElement s, CaptureLogSink lines) = Run(new HeadlessOptions { mode = GameMode.Bombscare, seconds = 3, soak = true, quit = new QuitAfter(0) });

        Assert.Equal(180, s.GetProperty("frames").GetInt32());
        Assert.True(s.GetProperty("soak").GetBoolean());
        Assert.DoesNotContain(lines.Lines, l => l.StartsWith("Quitting", StringComparison.Ordinal));
    }

    /// <summary>
    /// EnumerateObject keeps the order of the text, so this pins the order as well as the names.
    /// </summary>
    [Fact]
    public void The_summary_names_its_fields_in_the_command_lines_order()
    {
        (JsonElement s, _) = Run(new HeadlessOptions { mode = GameMode.Ramen, frames = 90, bot = BotKind.Random, seed = 4 });

        string[] names = s.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(
            ["frames", "seconds", "realSeconds", "state", "mode", "wave", "score", "kills", "bitzPicked", "deaths", "highestWave", "multiplier", "lives", "ship", "shipDying", "globalScale", "renderer", "playBounds", "lines", "logLines", "exceptions"],
            names);
        Assert.Equal(90, s.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, s.GetProperty("seconds").GetDouble(), 4);
        Assert.Equal("ramen", s.GetProperty("mode").GetString());
    }

    [Fact]
    public void A_session_summed_up_without_wall_time_leaves_it_out()
    {
        using var session = new HeadlessSession(new HeadlessOptions { mode = GameMode.Classic }, new Log());
        Assert.Equal(12, session.Run(12));
        // Without a wall time the key is left out, not stored as null, so state moves up to third
        // place.
        Dictionary<string, object?> summary = session.Summary(12, realSeconds: null);
        Assert.False(summary.ContainsKey("realSeconds"));
        Assert.Equal(["frames", "seconds", "state"], summary.Keys.Take(3));
    }

    [Fact]
    public void The_stores_given_are_the_ones_the_game_saves_into()
    {
        var settings = new MemorySettingsStore();
        Run(new HeadlessOptions { mode = GameMode.Classic, seconds = 1, settings = settings });

        // The quit-time save at least.
        Assert.True(settings.SaveCount > 0);
    }

    /// <summary>
    /// The first case lacks a mode and the second names another scene; the constructor refuses both
    /// before any frame runs.
    /// </summary>
    [Theory]
    [InlineData(null, "game")]
    [InlineData(GameMode.Classic, "snakes")]
    public void A_soak_needs_a_mode_of_the_game_scene(GameMode? mode, string scene)
        => Assert.Throws<ArgumentException>(() => new HeadlessSession(new HeadlessOptions { mode = mode, scene = scene, soak = true }, new Log()));

    /// <summary>
    /// Seconds count at 60 frames each, so 2.5 gives 150, and 0.01, only 0.6 of a frame, still
    /// gives 1. A given frame count wins: 7, not 600.
    /// </summary>
    [Theory]
    [InlineData(10f, null, 600)]
    [InlineData(2.5f, null, 150)]
    [InlineData(0.01f, null, 1)]
    [InlineData(10f, 7, 7)]
    public void The_frame_count_comes_from_the_frames_or_the_seconds(float seconds, int? frames, int expected)
        => Assert.Equal(expected, new HeadlessOptions { seconds = seconds, frames = frames }.FrameCount);
}
