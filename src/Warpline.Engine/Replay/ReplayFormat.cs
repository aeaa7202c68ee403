namespace Warpline.Engine.Replay;

/// <summary>The fixed numbers of the replay file: its magic, its version and the bounds a reader holds it to.</summary>
public static class ReplayFormat
{
    /// <summary>The first four bytes of every replay: "WLRP".</summary>
    public static ReadOnlySpan<byte> Magic => "WLRP"u8;

    /// <summary>The layout this build writes, and the newest it reads.</summary>
    public const ushort Version = 1;

    /// <summary>Largest header, its hash included.</summary>
    public const int MaxHeaderBytes = 32 * 1024;

    /// <summary>Largest uncompressed frame data: about 20 hours of play with the pointer moving every frame.</summary>
    public const int MaxFrameDataBytes = 32 * 1024 * 1024;

    /// <summary>Largest compressed frame data.</summary>
    public const int MaxCompressedBytes = 16 * 1024 * 1024;

    /// <summary>Most frames a replay holds (every frame takes at least one byte, so this is the data bound too).</summary>
    public const int MaxFrames = MaxFrameDataBytes;

    /// <summary>Length of the hashes (SHA-256).</summary>
    public const int HashBytes = 32;
}
