namespace Warpline.Engine.Replay;

/// <summary>How a replay's frame data is compressed; the numbers are those stored in the file.</summary>
public enum ReplayCompression : byte
{
    /// <summary>Brotli (RFC 7932): the default, a few percent smaller than Deflate on recorded play.</summary>
    Brotli = 1,
    /// <summary>Raw Deflate (RFC 1951).</summary>
    Deflate = 2,
}
