namespace Warpline.Engine.Replay;

/// <summary>The type of a <see cref="ReplayOption"/>'s value; the numbers are those stored in the file.</summary>
public enum ReplayOptionKind : byte
{
    /// <summary>A 32-bit integer.</summary>
    Int = 1,
    /// <summary>A 32-bit float, stored bit for bit.</summary>
    Float = 2,
    /// <summary>A string of at most 255 UTF-8 bytes.</summary>
    String = 3,
}
