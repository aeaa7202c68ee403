using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>A fact that is skipped, with the reason, when no display can be had (no DISPLAY and no xvfb-run).</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class DisplayFactAttribute : FactAttribute, ITraitAttribute
{
    public DisplayFactAttribute()
    {
        string? why = DesktopApp.NoDisplayReason();
        if (why != null) Skip = why;
    }
}
