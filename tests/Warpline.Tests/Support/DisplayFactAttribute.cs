namespace Warpline.Tests.Support;

/// <summary>A fact that is skipped, with the reason, when no display can be had (no DISPLAY and no xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        string? why = DesktopApp.NoDisplayReason();
        if (why != null) Skip = why;
    }
}
