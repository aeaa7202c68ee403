using Warpline.Tests.Support;
using Xunit.Sdk;

namespace Warpline.Tests.Render;

/// <summary>A theory that is skipped, with the reason, when no display can be had (no DISPLAY and no xvfb-run).</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class DisplayTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!dirs.Any(d => File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "no display: DISPLAY is not set and xvfb-run is not installed";
    }
}
