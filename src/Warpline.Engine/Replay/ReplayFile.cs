namespace Warpline.Engine.Replay;

/// <summary>
/// A replay read and checked by <see cref="ReplayReader"/>: its header and its frames, ready to be played through
/// a <see cref="ReplayInput"/>.
/// </summary>
public sealed class ReplayFile
{
    internal ReplayFile(ReplayHeader header, byte[] frameData, int frameDataLength)
    {
        this.header = header;
        this.frameData = frameData;
        this.frameDataLength = frameDataLength;
    }

    /// <summary>What the replay says about its game.</summary>
    public ReplayHeader header { get; }

    /// <summary>Bytes of the uncompressed frame data.</summary>
    public int frameDataLength { get; }

    internal byte[] frameData { get; }

    internal ReadOnlySpan<byte> frames => frameData.AsSpan(0, frameDataLength);
}
