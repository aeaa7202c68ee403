using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>A fact that is skipped, with the reason, where no X server of the test's own can be started.</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class PrivateDisplayFactAttribute : FactAttribute, ITraitAttribute
{
    public PrivateDisplayFactAttribute()
    {
        string? why = PrivateDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}
