using Warpline.Engine.UI;

namespace Warpline.Game.UI;

/// <summary>
/// Rearranges the menu's sub-screens whose landscape layout is wider than an upright screen: on the controls screen
/// the two sticks' columns stand one above the other, and the three score boards side by side become one list that
/// scrolls. Runs whenever the screen turns from one shape to the other, whichever screen is up.
/// </summary>
public sealed class SubScreenLayout : Behaviour
{
    /// <summary>The controls screen's items in reading order: left head, its two buttons, right head, its two buttons, the note.</summary>
    public UiRect[] controls = [];

    /// <summary>The score boards' headings, side by side on a wide screen.</summary>
    public UiLabel[] boardHeads = [];

    /// <summary>The score boards, side by side on a wide screen.</summary>
    public UiLabel[] boards = [];

    /// <summary>The boards as one scrolling list on an upright screen.</summary>
    public UiScrollView? boardList;

    private Vec2[] wide = [];
    private Vec2[] wideSize = [];
    private readonly string?[] listed = new string?[3];
    private UiLabel? listLabel;
    private int lastPortrait = -1;

    // Upright: the column positions of the controls screen's items, and their widths.
    private static readonly float[] UprightY = [260f, 186f, 118f, 10f, -64f, -132f, -240f];

    protected override void OnSetUp()
    {
        wide = new Vec2[controls.Length];
        wideSize = new Vec2[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            wide[i] = controls[i].anchoredPosition;
            wideSize[i] = controls[i].sizeDelta;
        }
        listLabel = boardList?.content?.gameObject.GetBehaviour<UiLabel>();
        Apply();
    }

    protected override void OnTick() => Apply();

    /// <summary>Lays the sub-screens out for the screen's shape (only when it changed) and keeps the list's text current.</summary>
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
        if (lastPortrait == 1) RefreshList();
    }

    private void Arrange(bool upright)
    {
        for (int i = 0; i < controls.Length; i++)
        {
            UiRect r = controls[i];
            if (upright && i < UprightY.Length)
            {
                r.anchoredPosition = new Vec2(0f, UprightY[i]);
                r.sizeDelta = new Vec2(MathF.Min(wideSize[i].X, 540f), wideSize[i].Y * (i == controls.Length - 1 ? 1.6f : 1f));
            }
            else
            {
                r.anchoredPosition = wide[i];
                r.sizeDelta = wideSize[i];
            }
        }
        foreach (UiLabel l in boardHeads) l.gameObject.SetActive(!upright);
        foreach (UiLabel l in boards) l.gameObject.SetActive(!upright);
        boardList?.gameObject.SetActive(upright);
        if (upright) boardList?.ScrollToTop();
    }

    // The boards are filled when the screen opens; the list takes their text then, and only then makes a string.
    private void RefreshList()
    {
        if (listLabel == null) return;
        bool changed = false;
        for (int i = 0; i < boards.Length && i < listed.Length; i++)
        {
            string t = boards[i].text;
            if (!ReferenceEquals(t, listed[i])) changed = true;
            listed[i] = t;
        }
        if (!changed) return;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < boards.Length; i++)
        {
            if (i > 0) sb.Append("\n\n");
            string head = i < boardHeads.Length ? boardHeads[i].text : "";
            sb.Append("<color=cyan>").Append(head).Append("</color>\n").Append(boards[i].text);
        }
        listLabel.text = sb.ToString();
    }
}
