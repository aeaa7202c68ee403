using Warpline.Engine.UI;

namespace Warpline.Game.UI;

/// <summary>
/// Rearranges the menu's sub-screens whose landscape layout is wider than an upright screen: on the controls screen
/// the two sticks' columns stand one above the other. Runs whenever the screen turns from one shape to the other,
/// whichever screen is up. (The scores screen lays its columns out itself.)
/// </summary>
public sealed class SubScreenLayout : Behaviour
{
    /// <summary>The controls screen's items in reading order: left head, its two buttons, right head, its two buttons, the note.</summary>
    public UiRect[] controls = [];

    private Vec2[] wide = [];
    private Vec2[] wideSize = [];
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
                r.sizeDelta = new Vec2(MathF.Min(wideSize[i].X, 540f), wideSize[i].Y * (i == controls.Length - 1 ? 1.6f : 1f));
            }
            else
            {
                r.anchoredPosition = wide[i];
                r.sizeDelta = wideSize[i];
            }
        }
    }
}
