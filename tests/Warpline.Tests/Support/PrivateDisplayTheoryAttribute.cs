using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>A theory that is skipped, with the reason, where no X server of the test's own can be started.</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class PrivateDisplayTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public PrivateDisplayTheoryAttribute()
    {
        string? why = PrivateDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}
