namespace Warpline.Tests.Support;

/// <summary>A fact that is skipped, with the reason, where no tmpfs can be mounted to fill up.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        string? why = TinyDisk.Unavailable();
        if (why != null) Skip = why;
    }
}
