using System.Globalization;
using System.Text.RegularExpressions;
using Warpline.Tests.Support;

namespace Warpline.Tests.Render;

/// <summary>
/// A short run of the benchmark program's "scenes" command: each mode's seeded aiming-pilot game, timed headless
/// and drawn in a real window (under xvfb-run when there is no display) with the game's line path and with one
/// DrawLineEx per line. The run is shared by the cases; each case checks one mode's rows and screenshots.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed partial class RealWindowScenesTests(RealWindowScenesTests.ScenesRun run) : IClassFixture<RealWindowScenesTests.ScenesRun>
{
    /// <summary>Runs the command once, on first use, into a fresh folder that is removed afterwards.</summary>
    public sealed class ScenesRun : IDisposable
    {
        private readonly Lazy<BenchWindow.Result> result;

        public ScenesRun()
        {
            outDir = Path.Combine(Path.GetTempPath(), "warpline-scenes-" + Guid.NewGuid().ToString("N"));
            result = new Lazy<BenchWindow.Result>(() => BenchWindow.Run("scenes", "1280x720", outDir, "--quick",
                "--frames", "600", "--stretch", "200", "--window-frames", "48", "--startup-runs", "1"));
        }

        public string outDir { get; }

        public BenchWindow.Result Result => result.Value;

        public void Dispose()
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        }
    }

    [GeneratedRegex(@"^\| (?<mode>\w+) \| 1280 × 720 \| (?<lines>\d+) \| (?<cells>.*) \|$", RegexOptions.Multiline)]
    private static partial Regex WindowRow();

    [GeneratedRegex(@"^\| (?<mode>\w+) \| 1280 × 720 \| hybrid \| (?<from>\d+)–(?<to>\d+) \| (?<mean>\d+) / (?<max>\d+) \| \d+ \| (?<rest>.*) \|$", RegexOptions.Multiline)]
    private static partial Regex HeadlessRow();

    [DisplayFact]
    public void The_command_finishes_with_every_window_run_in_step_with_its_headless_run()
    {
        BenchWindow.Result r = run.Result;
        Assert.DoesNotContain("SKIP", r.output);
        Assert.DoesNotContain("FAIL", r.output);
        Assert.DoesNotContain("NOT in step", r.output);
        Assert.Contains("SCENES DONE", r.output);
        Assert.Equal(0, r.exitCode);
        Assert.Matches(@"\| process start → first frame presented [^|]*\| \d+ \|", r.output);
    }

    [DisplayTheory]
    [InlineData("Classic")]
    [InlineData("Ramen")]
    [InlineData("Bombscare")]
    public void Each_mode_is_timed_headless_and_in_the_window_with_both_renderers(string mode)
    {
        BenchWindow.Result r = run.Result;
        Match headless = HeadlessRow().Matches(r.output).FirstOrDefault(m => m.Groups["mode"].Value == mode)
            ?? throw new Xunit.Sdk.XunitException($"no headless row for {mode} in:\n{r.output}");
        Assert.Equal(199, int.Parse(headless.Groups["to"].Value, CultureInfo.InvariantCulture) - int.Parse(headless.Groups["from"].Value, CultureInfo.InvariantCulture));
        Assert.True(int.Parse(headless.Groups["mean"].Value, CultureInfo.InvariantCulture) > 100, $"a busy {mode} stretch draws lines: {headless.Value}");
        double[] times = headless.Groups["rest"].Value.Split('|').Select(c => double.Parse(c.Trim(), CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(6, times.Length);
        Assert.All(times, t => Assert.True(t > 0, $"every frame time is measured: {headless.Value}"));
        Assert.True(times[0] <= times[1] && times[1] <= times[2], $"mean ≤ p99 ≤ max: {headless.Value}");

        Match window = WindowRow().Matches(r.output).FirstOrDefault(m => m.Groups["mode"].Value == mode)
            ?? throw new Xunit.Sdk.XunitException($"no window row for {mode} in:\n{r.output}");
        string[] cells = window.Groups["cells"].Value.Split('|');
        Assert.Equal(4, cells.Length);
        Assert.All(cells, c => Assert.Matches(@"^ *[1-9]\d* fps \(", c));
    }

    [DisplayTheory]
    [InlineData("classic", "")]
    [InlineData("ramen", "")]
    [InlineData("bombscare", "")]
    [InlineData("classic", "-naive")]
    [InlineData("ramen", "-naive")]
    [InlineData("bombscare", "-naive")]
    public void Each_busy_scene_screenshot_fills_the_window_and_shows_bright_lines(string mode, string renderer)
    {
        Assert.Equal(0, run.Result.exitCode);
        string file = Path.Combine(run.outDir, $"busy-{mode}-1280x720{renderer}.png");
        Assert.True(File.Exists(file), $"{file} was not written");
        Png png = Png.Read(file);
        Assert.Equal((1280, 720), (png.width, png.height));
        // The sky covers the whole window, so every quarter has hardly a black pixel; a picture drawn into a
        // corner, or not at all, leaves quarters black.
        for (int qy = 0; qy < 2; qy++)
        {
            for (int qx = 0; qx < 2; qx++)
            {
                int black = 0, all = 0;
                for (int y = qy * 360; y < qy * 360 + 360; y += 3)
                {
                    for (int x = qx * 640; x < qx * 640 + 640; x += 3, all++)
                    {
                        if (png.Brightness(x, y) <= 6) black++;
                    }
                }
                Assert.True(black < all / 20, $"{file}: quarter ({qx}, {qy}) is {100 * black / all}% black");
            }
        }
        int bright = png.CountBrighterThan(200);
        Assert.True(bright > 1280 * 720 / 500, $"{file}: only {bright} bright pixels, the lines are missing");
    }
}
