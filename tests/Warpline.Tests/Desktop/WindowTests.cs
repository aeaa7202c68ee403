using Warpline.Tests.Support;

namespace Warpline.Tests.Desktop;

/// <summary>The real window: the desktop executable under the display (or xvfb-run), checked by its screenshots.</summary>
[Collection(RealWindowGroup.Name)]
public sealed class WindowTests
{
    [DisplayFact]
    public void The_window_opens_draws_the_play_area_and_saves_a_screenshot()
    {
        using var dir = new TempFolder();
        string shot = dir.File("menu.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", "1280", "--height", "720", "--data-dir", dir.File("data"), "--screenshot", shot, "--frames", "90"]);
        Assert.True(r.exitCode == 0, r.stderr);
        Png png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.width, png.height));
        // Something glows, and most of the picture stays dark: a blank or washed-out frame fails. The sky's gradient
        // reaches 0.4 of full brightness on the menu, so lit means brighter than any sky.
        int lit = png.CountBrighterThan(120);
        Assert.True(lit > 200, $"only {lit} lit pixels");
        Assert.True(lit < png.width * png.height / 2, $"{lit} lit pixels: the frame is washed out");
        Assert.True(File.Exists(Path.Combine(dir.path, "data", "warpline.log")));
    }

    [DisplayFact]
    public void A_tiny_window_neither_hangs_nor_crashes()
    {
        using var dir = new TempFolder();
        string shot = dir.File("tiny.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", "1", "--height", "1", "--mode", "classic", "--data-dir", dir.File("data"), "--screenshot", shot, "--frames", "30"], timeoutMs: 60_000);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("EXCEPTION", r.stderr);
    }
}
