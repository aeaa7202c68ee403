using System.Globalization;
using System.Text;
using Warpline.Engine.UI;
using Warpline.Tests.Render;
using Warpline.Tests.Support;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The main menu in real windows of other shapes than 16:9, checked by the game's own screenshot against the layout
/// the headless game makes for the same window: every button is drawn where that layout puts it, and along each
/// button row nothing is cut off at the window's sides (a menu laid out for a wider window runs off both).
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class WindowShapeWindowTests
{
    // Brighter than the sky and the grid: the buttons' captions are, even those of buttons not selected.
    private const int Lit = 110;

    // Columns looked at on each side of the window.
    private const int Side = 6;

    private static int LitIn(Png png, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(png.width, x1); x++)
            {
                if (png.Brightness(x, y) > Lit) n++;
            }
        }
        return n;
    }

    // Lit pixels at the sides within rows y0..y1, less any column lit all the way down them: the play area's side
    // may lie on the window's edge, and a line is not a cut-off word.
    private static int LitAtSides(Png png, int y0, int y1)
    {
        int n = 0;
        for (int i = 0; i < 2 * Side; i++)
        {
            int x = i < Side ? i : png.width - 1 - (i - Side);
            int c = LitIn(png, x, x + 1, y0, y1);
            if (c < y1 - y0) n += c;
        }
        return n;
    }

    [DisplayTheory]
    [InlineData(800, 600)]   // 4:3
    [InlineData(1000, 800)]  // 5:4
    [InlineData(600, 800)]   // upright 3:4
    public void Every_button_is_drawn_where_the_layout_puts_it_and_none_is_cut_off_at_the_sides(int w, int h)
    {
        var buttons = new List<(string name, RectF rect)>();
        using (var t = new FrontEnd(w, h))
        {
            t.Seconds(2.5f);
            var all = new List<UiButton>();
            t.scene.FindAll(all);
            foreach (UiButton b in all)
            {
                if (b.rect.isLaidOut) buttons.Add((b.gameObject.name, b.rect.worldRect));
            }
        }
        Assert.True(buttons.Count >= 10, $"only {buttons.Count} buttons on the main panel");

        using var dir = new TempFolder();
        string shot = dir.File("menu.png");
        DesktopApp.Result r = DesktopApp.Run(["--width", w.ToString(CultureInfo.InvariantCulture),
            "--height", h.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.File("data"),
            "--screenshot", shot, "--frames", "150"]);
        Assert.True(r.exitCode == 0, r.stderr);
        Png png = Png.Read(shot);
        Assert.Equal((w, h), (png.width, png.height));

        var faults = new StringBuilder();
        foreach ((string name, RectF rect) in buttons)
        {
            // The layout counts rows from the bottom, the picture from the top.
            int y0 = h - (int)MathF.Ceiling(rect.yMax), y1 = h - (int)MathF.Floor(rect.yMin);
            int inside = LitIn(png, (int)rect.xMin, (int)MathF.Ceiling(rect.xMax), y0, y1);
            if (inside < 60) faults.AppendLine(CultureInfo.InvariantCulture, $"{name}: only {inside} lit pixels in {rect}");
            int sides = LitAtSides(png, y0, y1);
            // A star may sit at a side; a word or a frame cut by it lights dozens of pixels there.
            if (sides > 12) faults.AppendLine(CultureInfo.InvariantCulture, $"{name}: {sides} lit pixels at the sides along its row");
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }
}
