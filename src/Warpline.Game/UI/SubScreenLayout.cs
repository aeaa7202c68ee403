using Warpline.Engine.UI;

namespace Warpline.Game.UI;

/// <summary>
/// Rearranges the menu's sub-screens whose landscape layout is wider than an upright screen: on the controls screen
/// the two sticks' columns stand one above the other. Runs whenever the screen turns from one shape to the other,
/// whichever screen is up. (The scores screen lays its columns out itself.)
/// </summary>
public sealed class SubScreenLayout : Behaviour
{
    /// <summary>The controls screen's items in reading order: left head, its two buttons, right head, its two buttons, the note, the keys button.</summary>
    public UiRect[] controls = [];

    /// <summary>The options screen's buttons in table order: two columns on a wide screen, one upright.</summary>
    public UiButton[] options = [];

    /// <summary>The sign-in line, placed under the last row of options.</summary>
    public UiLabel? signInLine;

    /// <summary>Per option button: true for a volume, whose left and right step it instead of moving the selection.</summary>
    public bool[] optionSteps = [];

    /// <summary>The keys-and-pad screen's column heads (one per column on a wide screen; the first alone upright).</summary>
    public UiRect[] bindingHeads = [];

    /// <summary>The keys-and-pad screen's rows in reading order.</summary>
    public UiRect[] bindingRows = [];

    /// <summary>The keys-and-pad screen's status line.</summary>
    public UiRect? bindingStatus;

    private Vec2[] wide = [];
    private Vec2[] wideSize = [];
    private int lastPortrait = -1;

    // Upright: the column positions of the controls screen's items, and their widths.
    private static readonly float[] UprightY = [260f, 186f, 118f, 10f, -64f, -132f, -240f, -340f];

    // The controls screen's note, which stands taller when the column narrows it.
    private const int NoteIndex = 6;

    // Rows of the keys-and-pad screen: the left column's count on a wide screen.
    private const int LeftBindingRows = 8;

    protected override void OnSetUp()
    {
        wide = new Vec2[controls.Length];
        wideSize = new Vec2[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            wide[i] = controls[i].anchoredPosition;
            wideSize[i] = controls[i].sizeDelta;
        }
        Apply();
    }

    protected override void OnTick() => Apply();

    /// <summary>Lays the sub-screens out for the screen's shape (only when it changed).</summary>
    public void Apply()
    {
        IDevice d = scene.platform.device;
        if (d.screenWidth > 0 && d.screenHeight > 0)
        {
            int portrait = d.screenHeight >= d.screenWidth ? 1 : 0;
            if (portrait != lastPortrait)
            {
                lastPortrait = portrait;
                Arrange(portrait == 1);
            }
        }
    }

    private void Arrange(bool upright)
    {
        for (int i = 0; i < controls.Length; i++)
        {
            UiRect r = controls[i];
            if (upright && i < UprightY.Length)
            {
                r.anchoredPosition = new Vec2(0f, UprightY[i]);
                r.sizeDelta = new Vec2(MathF.Min(wideSize[i].X, 540f), wideSize[i].Y * (i == NoteIndex ? 1.6f : 1f));
            }
            else
            {
                r.anchoredPosition = wide[i];
                r.sizeDelta = wideSize[i];
            }
        }
        ArrangeOptions(upright);
        ArrangeBindings(upright);
    }

    // Wide: two columns side by side, the first half of the table on the left. Upright: one column. The arrows go
    // up and down a column (round to the other's top at its end) and across between the columns; a volume keeps
    // left and right for itself.
    private void ArrangeOptions(bool upright)
    {
        int n = options.Length;
        if (n == 0) return;
        int perColumn = upright ? n : (n + 1) / 2;
        float spacing = upright ? 56f : 58f;
        float top = (perColumn - 1) * spacing * 0.5f + (upright ? 0f : 10f);
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn, k = i % perColumn;
            float x = upright ? 0f : (col == 0 ? -285f : 285f);
            options[i].rect.Place(new Vec2(0.5f, 0.5f), new Vec2(x, top - k * spacing), new Vec2(upright ? 560f : 540f, 48f));
        }
        // Under the lowest row: one line across both columns on a wide screen, two lines upright.
        float lowest = top - (perColumn - 1) * spacing;
        signInLine?.rect.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, lowest - (upright ? 58f : 51f)), upright ? new Vec2(560f, 52f) : new Vec2(1000f, 30f));
        for (int i = 0; i < n; i++)
        {
            UiButton b = options[i];
            b.navigationMode = UiNavigationMode.Explicit;
            b.selectOnDown = options[(i + 1) % n];
            b.selectOnUp = options[(i + n - 1) % n];
            int col = i / perColumn, k = i % perColumn;
            int across = upright ? -1 : (col == 0 ? Math.Min(n - 1, perColumn + k) : k);
            bool steps = i < optionSteps.Length && optionSteps[i];
            b.selectOnLeft = b.selectOnRight = !steps && across >= 0 && across != i ? options[across] : null;
        }
    }

    private void ArrangeBindings(bool upright)
    {
        int n = bindingRows.Length;
        if (n == 0) return;
        float spacing = upright ? 38f : 32f;
        if (upright)
        {
            float top = (n - 1) * spacing * 0.5f;
            for (int i = 0; i < bindingHeads.Length; i++)
            {
                bindingHeads[i].gameObject.SetActive(i == 0);
                bindingHeads[i].anchoredPosition = new Vec2(0f, top + spacing + 4f);
            }
            for (int i = 0; i < n; i++) bindingRows[i].anchoredPosition = new Vec2(0f, top - i * spacing);
            if (bindingStatus != null) bindingStatus.sizeDelta = new Vec2(560f, 44f);
            return;
        }
        // Raised off the centre so the last rows stay clear of the status line above RESET TO DEFAULTS.
        float wideTop = (LeftBindingRows - 1) * spacing * 0.5f + 12f;
        for (int i = 0; i < bindingHeads.Length; i++)
        {
            bindingHeads[i].gameObject.SetActive(true);
            bindingHeads[i].anchoredPosition = new Vec2(i == 0 ? -285f : 285f, wideTop + spacing + 4f);
        }
        for (int i = 0; i < n; i++)
        {
            bool left = i < LeftBindingRows;
            int k = left ? i : i - LeftBindingRows;
            bindingRows[i].anchoredPosition = new Vec2(left ? -285f : 285f, wideTop - k * spacing);
        }
        if (bindingStatus != null) bindingStatus.sizeDelta = new Vec2(1000f, 44f);
    }
}
