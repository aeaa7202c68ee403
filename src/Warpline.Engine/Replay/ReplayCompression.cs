namespace Warpline.Engine.Replay;

/// <summary>How a replay's frame data is compressed; the numbers are those stored in the file.</summary>
public enum ReplayCompression : byte
{
    /// <summary>Brotli (RFC 7932) at its smallest setting: the default, about a fifth smaller than Deflate on play.</summary>
    Brotli = 1,
    /// <summary>Raw Deflate (RFC 1951).</summary>
    Deflate = 2,
}
