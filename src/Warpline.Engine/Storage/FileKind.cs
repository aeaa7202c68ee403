namespace Warpline.Engine.Storage;

/// <summary>What a path names, as far as the stores care.</summary>
public enum FileKind
{
    /// <summary>Nothing is there (a link that leads nowhere counts as nothing).</summary>
    Missing,

    /// <summary>An ordinary file on an ordinary file system: the only kind the stores open.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>
    /// A FIFO, a device, a socket, or a file of the kernel's own file systems (<c>/proc</c>, <c>/sys</c>): opening or
    /// reading one can block for ever or never end, so the stores leave it alone.
    /// </summary>
    Special,
}
