using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>A fact that needs both a disk to fill up and an X server of its own; skipped, with the reason, without either.</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
public sealed class TinyDiskWindowFactAttribute : FactAttribute, ITraitAttribute
{
    public TinyDiskWindowFactAttribute()
    {
        string? why = TinyDisk.Unavailable() ?? PrivateDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}
