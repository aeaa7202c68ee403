using System.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Platform;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Bench;

/// <summary>
/// The busy scenes without a window: a seeded aiming-pilot game per mode, every frame timed with a stopwatch.
/// "Update" is the frame without drawing (fixed steps, ticks, delayed calls, tweens, the late tick in which every
/// drawable submits its lines, end-of-frame destruction); "with render" adds the headless render, which walks the
/// cameras, the glow passes and the line path's batch building into a recorder instead of a GPU.
/// </summary>
internal static class HeadlessScenes
{
    /// <summary>Per-frame record of one run.</summary>
    public sealed record Run(int[] lines, int[] enemies, double[] updateMs, double[] fullMs, int games, string fingerprintAtEnd);

    /// <summary>Plays <paramref name="frames"/> frames of <paramref name="mode"/> and records each.</summary>
    public static Run Play(GameMode mode, int w, int h, LinePath path, int frames, int seed)
    {
        var hp = new HeadlessPlatform(w, h);
        hp.Audio.record = false; // the headless audio's list of played sounds is test bookkeeping, not the game's
        IGraphics g = path == LinePath.Immediate ? hp.Graphics : new RecordingMeshGraphics(hp.Graphics);
        using var play = new BusyPlay(new BusyPlay.Composed(hp, graphics: g), hp.Input, mode, seed, path);
        if (play.lines.activePath != path) throw new InvalidOperationException($"asked for the {path} path, the renderer chose {play.lines.activePath}");
        var lines = new int[frames];
        var enemies = new int[frames];
        var update = new double[frames];
        var full = new double[frames];
        double tick = 1000.0 / Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            play.Steer();
            long t0 = Stopwatch.GetTimestamp();
            play.scene.Step(BusyPlay.Step);
            long t1 = Stopwatch.GetTimestamp();
            play.scene.Render();
            long t2 = Stopwatch.GetTimestamp();
            play.scene.EndFrame();
            long t3 = Stopwatch.GetTimestamp();
            update[f] = ((t1 - t0) + (t3 - t2)) * tick;
            full[f] = (t3 - t0) * tick;
            lines[f] = play.lines.numLines;
            enemies[f] = play.scene.CountActive<Enemy>();
        }
        return new Run(lines, enemies, update, full, play.games, play.Fingerprint());
    }

    public sealed record Row(GameMode mode, int w, int h, LinePath path, int start, int length, double linesMean, int linesMax, int enemiesMax,
        FrameStats update, FrameStats full, int games, int mismatched);

    /// <summary>
    /// Plays the mode once to find its busiest stretch, then again (same seed, warm code) timing every frame,
    /// and reports the stretch. The second run must draw the same line counts frame for frame.
    /// </summary>
    public static Row Measure(GameMode mode, int w, int h, LinePath path, int frames, int length, int seed, Run? survey = null)
    {
        survey ??= Play(mode, w, h, path, frames, seed);
        int start = FrameStats.BusiestStart(survey.lines, length, 60);
        Run timed = Play(mode, w, h, path, frames, seed);
        int end = Math.Min(frames, start + length);
        int mismatched = 0;
        for (int f = 0; f < frames; f++) if (survey.lines[f] != timed.lines[f]) mismatched++;
        var span = new ArraySegment<int>(timed.lines, start, end - start);
        return new Row(mode, w, h, path, start, end - start, span.Average(), span.Max(), new ArraySegment<int>(timed.enemies, start, end - start).Max(),
            FrameStats.Of(new ArraySegment<double>(timed.updateMs, start, end - start)),
            FrameStats.Of(new ArraySegment<double>(timed.fullMs, start, end - start)), timed.games, mismatched);
    }

    public static void PrintTable(IEnumerable<Row> rows)
    {
        Console.WriteLine("| mode | screen | line path | busiest stretch (frames) | lines mean / max | enemies max | update mean | update p99 | update max | with render mean | with render p99 | with render max |");
        Console.WriteLine("|---|---|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (Row r in rows)
        {
            Console.WriteLine($"| {r.mode} | {r.w} × {r.h} | {r.path.ToString().ToLowerInvariant()} | {r.start}–{r.start + r.length - 1} | {r.linesMean:0} / {r.linesMax} | {r.enemiesMax} | "
                + $"{r.update.mean:0.000} | {r.update.p99:0.000} | {r.update.max:0.000} | {r.full.mean:0.000} | {r.full.p99:0.000} | {r.full.max:0.000} |");
        }
    }
}
