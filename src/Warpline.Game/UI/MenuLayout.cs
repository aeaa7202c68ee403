using Warpline.Engine.UI;

namespace Warpline.Game.UI;

/// <summary>
/// Arranges the main panel's buttons in rows on a wide screen and in a narrower column on an upright one, whenever
/// the screen turns from one to the other, and keeps the title's frame around the title wherever the title has to
/// go to stay inside the play area.
/// </summary>
public sealed class MenuLayout : Behaviour
{
    /// <summary>The three play buttons.</summary>
    public UiButton[] playButtons = [];

    /// <summary>The other buttons of the main panel, in reading order.</summary>
    public UiButton[] otherButtons = [];

    /// <summary>The blinking play label above the play buttons.</summary>
    public UiRect? playLabel;

    /// <summary>The outlined box round the title.</summary>
    public UiRect? logoFrame;

    /// <summary>The title the frame goes round.</summary>
    public Logo? title;

    private int lastPortrait = -1;

    protected override void OnSetUp() => Apply();

    protected override void OnTick() => Apply();

    /// <summary>Lays the buttons out for the screen's current shape (only when the shape changed) and places the frame.</summary>
    public void Apply()
    {
        IDevice d = scene.platform.device;
        if (d.screenWidth <= 0 || d.screenHeight <= 0) return;
        PlaceFrame();
        // Upright as the game counts it: a square screen plays the single-stick scheme, so it gets the column.
        int portrait = d.screenHeight >= d.screenWidth ? 1 : 0;
        if (portrait == lastPortrait) return;
        lastPortrait = portrait;
        var rows = new List<UiButton[]>();
        // On an upright screen the title nearly fills the width, and the play buttons stand in a column.
        if (logoFrame != null) logoFrame.sizeDelta = new Vec2(portrait == 1 ? 706f : 780f, TitlePlacement.FrameHeight);
        if (playLabel != null) playLabel.anchoredPosition = new Vec2(0f, portrait == 1 ? 186f : 76f);
        if (portrait == 1)
        {
            for (int i = 0; i < playButtons.Length; i++)
            {
                Put(playButtons[i], 0f, 120f - 78f * i, 420f, 64f);
                rows.Add([playButtons[i]]);
            }
            for (int i = 0; i < otherButtons.Length; i += 2)
            {
                bool alone = i == otherButtons.Length - 1;
                Put(otherButtons[i], alone ? 0f : -170f, -120f - 33f * i, 320f, 54f);
                if (!alone) Put(otherButtons[i + 1], 170f, -120f - 33f * i, 320f, 54f);
                rows.Add(alone ? [otherButtons[i]] : [otherButtons[i], otherButtons[i + 1]]);
            }
        }
        else
        {
            for (int i = 0; i < playButtons.Length; i++) Put(playButtons[i], (i - 1) * 340f, 8f, 310f, 66f);
            int firstRow = Math.Min(4, otherButtons.Length);
            for (int i = 0; i < otherButtons.Length; i++)
            {
                bool top = i < firstRow;
                int n = top ? firstRow : otherButtons.Length - firstRow;
                int k = top ? i : i - firstRow;
                Put(otherButtons[i], (k - (n - 1) * 0.5f) * 300f, top ? -92f : -162f, 285f, 54f);
            }
            rows.Add(playButtons);
            rows.Add(otherButtons[..firstRow]);
            if (otherButtons.Length > firstRow) rows.Add(otherButtons[firstRow..]);
        }
        if (rows.Count > 0 && rows.TrueForAll(static r => r.Length > 0)) Link(rows);
    }

    // Every frame the menu is up, without allocating: the play area the title must keep to may change a frame
    // after the screen does.
    private void PlaceFrame()
    {
        if (logoFrame == null || title == null) return;
        TitlePlacement place = title.Placement();
        logoFrame.anchorMin = logoFrame.anchorMax = new Vec2(0.5f, place.heightFraction);
        float k = place.frameScale;
        logoFrame.transform.localScale = new Vec3(k, k, 1f);
    }

    // Arrows move along the rows and between them to the nearest button, wrapping at the edges, so the way
    // through the grid is predictable rather than decided by distances.
    private static void Link(List<UiButton[]> rows)
    {
        for (int r = 0; r < rows.Count; r++)
        {
            UiButton[] row = rows[r];
            for (int i = 0; i < row.Length; i++)
            {
                UiButton b = row[i];
                b.selectOnLeft = row[(i + row.Length - 1) % row.Length];
                b.selectOnRight = row[(i + 1) % row.Length];
                b.selectOnUp = Nearest(rows[(r + rows.Count - 1) % rows.Count], b);
                b.selectOnDown = Nearest(rows[(r + 1) % rows.Count], b);
            }
        }
    }

    private static UiButton Nearest(UiButton[] row, UiButton from)
    {
        UiButton best = row[0];
        float x = from.rect.anchoredPosition.X;
        for (int i = 1; i < row.Length; i++)
        {
            if (MathF.Abs(row[i].rect.anchoredPosition.X - x) < MathF.Abs(best.rect.anchoredPosition.X - x)) best = row[i];
        }
        return best;
    }

    private static void Put(UiButton b, float x, float y, float w, float h)
        => b.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(x, y), new Vec2(w, h));
}
