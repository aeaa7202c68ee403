/*
 * Tests the command line at two levels. Most tests call CommandLineOptions.Parse directly, which
 * returns options or null with a one-line error, and one passes the parsed options on to
 * HeadlessCommand to check its summary. The rest start the real executable through DesktopApp and
 * look at exit code, stdout and stderr. Options that depend on each other, such as a score server
 * in a headless run, are covered along with plain bad values.
 */
using System.Text.Json;
using Warpline.Desktop;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Desktop;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps these process
/// starts apart from the others in this group.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frobnicate", "unknown argument")]
    [InlineData("--width abc", "--width")]
    [InlineData("--width 0", "--width")]
    [InlineData("--height -5", "--height")]
    [InlineData("--width", "--width")]
    [InlineData("--mode arcade", "unknown mode")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--renderer vulkan", "unknown renderer")]
    [InlineData("--scene space", "unknown scene")]
    [InlineData("--glow maybe", "--glow")]
    [InlineData("--config-dir", "--config-dir")]
    [InlineData("--screenshot-dir", "--screenshot-dir")]
    [InlineData("--score-server", "--score-server needs an address")]
    [InlineData("--headless --player-name", "--player-name needs a name")]
    [InlineData("--player-name Ada", "--player-name is for --headless runs")]
    [InlineData("--headless --score-server https://scores.example.com", "needs --data-dir")]
    [InlineData("--headless --soak --mode classic --score-server https://scores.example.com --data-dir /tmp/x", "--soak does not go with --score-server")]
    public void Bad_arguments_are_refused_with_one_line(string args, string mentions)
    {
        // Arguments are cut at each space, so a case here cannot hold a value with a space in it;
        // such values are passed as arrays in the tests below.
        CommandLineOptions? o = CommandLineOptions.Parse(args.Split(' '), out string? error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(mentions, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("--config-dir")]
    [InlineData("--data-dir")]
    public void The_config_folder_is_taken_under_either_name(string flag)
    {
        // The folder has a space in its name to show that one array element stays one value.
        CommandLineOptions? o = CommandLineOptions.Parse([flag, "/tmp/wl cfg", "--screenshot-dir", "/tmp/shots"], out string? error);
        Assert.Null(error);
        Assert.Equal("/tmp/wl cfg", o!.dataDir);
        Assert.Equal("/tmp/shots", o.screenshotDir);
    }

    [Fact]
    public void The_score_server_and_the_player_name_are_taken()
    {
        CommandLineOptions? o = CommandLineOptions.Parse(["--headless", "--score-server", "https://scores.example.com", "--data-dir", "/tmp/wl", "--player-name", "Ada Lovelace"], out string? error);
        Assert.Null(error);
        Assert.Equal("https://scores.example.com", o!.scoreServer);
        Assert.Equal("Ada Lovelace", o.playerName);
        // The window takes a server too; it asks for the name on its screen.
        Assert.Equal("http://127.0.0.1:5080", CommandLineOptions.Parse(["--score-server", "http://127.0.0.1:5080"], out _)!.scoreServer);
    }

    [Fact]
    public void Good_arguments_are_all_taken()
    {
        // The negative seed must be read as a value and not as another flag, and the mode name is
        // given with a capital.
        CommandLineOptions? o = CommandLineOptions.Parse(
            ["--headless", "--seconds", "2.5", "--width", "1080", "--height", "1920", "--seed", "-7", "--mode", "Ramen", "--renderer", "hybrid"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.headless);
        Assert.Equal(2.5f, o.seconds);
        Assert.Equal((1080, 1920), (o.width, o.height));
        Assert.Equal(-7, o.seed);
        Assert.Equal(GameMode.Ramen, o.mode);
        Assert.Equal(Warpline.Game.Lines.LinePath.Hybrid, o.renderer);
    }

    [Theory]
    [InlineData("classic", "classic", "playing")]
    [InlineData("bombscare", "bombscare", "playing")]
    [InlineData(null, "classic", "menu")]
    public void A_headless_run_prints_one_summary_line(string? mode, string expectedMode, string expectedState)
    {
        var args = new List<string> { "--headless", "--seconds", "3", "--width", "1080", "--height", "1920" };
        // No mode means no --mode argument at all; the run then stays in the menu while the
        // summary still reports classic.
        if (mode != null) args.AddRange(["--mode", mode]);
        CommandLineOptions o = CommandLineOptions.Parse(args, out _)!;
        var log = new Log();
        var output = new StringWriter();
        int rc = HeadlessCommand.Run(o, log, output);
        Assert.Equal(0, rc);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Scripts can read stdout as a single JSON object, so any stray print during the run
        // breaks this.
        Assert.Single(lines);
        using JsonDocument doc = JsonDocument.Parse(lines[0]);
        JsonElement r = doc.RootElement;
        // 3 seconds at 60 frames a second.
        Assert.Equal(180, r.GetProperty("frames").GetInt32());
        Assert.Equal(3.0, r.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal(expectedState, r.GetProperty("state").GetString());
        Assert.Equal(expectedMode, r.GetProperty("mode").GetString());
        // The play area is 96% of each side: 1080 x 0.96 = 1036.8 and 1920 x 0.96 = 1843.2.
        // Divided by the scale of 1.44 that is 720 by 1280.
        Assert.Equal(1.44, r.GetProperty("globalScale").GetDouble(), 3);
        double[] bounds = r.GetProperty("playBounds").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal([0, 0, 1036.8, 1843.2], bounds);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // These values depend on how play went, so only their presence is checked.
        foreach (string key in new[] { "wave", "score", "lives", "logLines" }) Assert.True(r.TryGetProperty(key, out _), key);
    }

    [Fact]
    public void The_executable_exits_2_on_bad_arguments_and_without_a_display()
    {
        // Bad arguments are reported before anything else can fail: exit code 2 and one line on
        // stderr.
        DesktopApp.Result bad = DesktopApp.Run(["--mode", "arcade"], window: false);
        Assert.Equal(2, bad.exitCode);
        Assert.Single(bad.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Both display variables are cleared, because either X11 or Wayland would be enough to
        // open a window.
        DesktopApp.Result noDisplay = DesktopApp.Run([], window: false, env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, noDisplay.exitCode);
        string[] err = noDisplay.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(err);
        Assert.Contains("no display", err[0]);

        // The same lack of an X display must not stop a headless run, which needs no window.
        DesktopApp.Result headless = DesktopApp.Run(["--headless", "--seconds", "1"], window: false, env: new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, headless.exitCode);
        Assert.StartsWith("{", headless.stdout.Trim());
    }

    [Fact]
    public void The_version_is_printed_on_one_line_without_a_display()
    {
        DesktopApp.Result r = DesktopApp.Run(["--version"], window: false, env: new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(0, r.exitCode);
        // The commit part is optional, so a build that carries no commit still matches; the ending
        // is system and architecture, as in linux-x64.
        Assert.Matches(@"^Warpline 1\.0\.0 \((commit [0-9a-f]{7}, )?[a-z]+-[a-z0-9]+\)$", r.stdout.Trim());
        Assert.Equal("", r.stderr.Trim());
    }
}
