using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Replay;

/// <summary>
/// Collects a game's frames, each as its change from the one before, and writes the replay file at the end. Adding
/// a frame allocates nothing unless the buffer is full, when it doubles (it starts at 256 KB, about six minutes of
/// desktop play). Past <see cref="ReplayFormat.MaxFrameDataBytes"/> it stops taking frames and says so.
/// </summary>
public sealed class ReplayWriter
{
    private byte[] buffer;
    private int length;
    private readonly InputFrame previous = new();
    private readonly InputFrame scratch = new();
    private float previousFrameTime;

    /// <summary>Creates a writer whose buffer starts at <paramref name="initialCapacity"/> bytes.</summary>
    public ReplayWriter(int initialCapacity = 256 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(initialCapacity, 1024);
        buffer = new byte[Math.Min(initialCapacity, ReplayFormat.MaxFrameDataBytes)];
    }

    /// <summary>Frames added so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>Bytes of frame data so far, before compression.</summary>
    public int frameDataLength => length;

    /// <summary>True once a frame was refused because the replay reached its size limit.</summary>
    public bool isFull { get; private set; }

    /// <summary>
    /// Adds a frame: what <paramref name="input"/> reports now, the frame's time, and the events the game was told
    /// before it. Returns false, recording nothing, when the replay is full.
    /// </summary>
    public bool Append(IInput input, float frameTime, ReadOnlySpan<ReplayEvent> events = default)
    {
        ArgumentNullException.ThrowIfNull(input);
        scratch.Capture(input);
        return Append(scratch, frameTime, events);
    }

    internal bool Append(InputFrame frame, float frameTime, ReadOnlySpan<ReplayEvent> events)
    {
        if (events.Length > FrameCodec.MaxEventsPerFrame) throw new ArgumentException($"at most {FrameCodec.MaxEventsPerFrame} events a frame", nameof(events));
        foreach (ReplayEvent e in events)
        {
            if (e.kind == ReplayEventKind.Resize && ((uint)e.width > FrameCodec.MaxScreenSide || (uint)e.height > FrameCodec.MaxScreenSide))
            {
                throw new ArgumentOutOfRangeException(nameof(events), "screen sides run 0..65535");
            }
        }
        if (isFull) return false;
        int need = FrameCodec.MaxFrameBytes + events.Length * FrameCodec.MaxEventBytes;
        if (buffer.Length - length < need)
        {
            if (ReplayFormat.MaxFrameDataBytes - length < need)
            {
                isFull = true;
                return false;
            }
            Array.Resize(ref buffer, (int)Math.Min(ReplayFormat.MaxFrameDataBytes, Math.Max((long)buffer.Length * 2, length + need)));
        }
        length += FrameCodec.Encode(buffer.AsSpan(length), previous, previousFrameTime, frame, frameTime, events);
        previous.CopyFrom(frame);
        previousFrameTime = frameTime;
        frameCount++;
        return true;
    }

    /// <summary>
    /// Writes the replay to <paramref name="stream"/>: <paramref name="header"/> (whose frame count and frame hash
    /// this sets) and the compressed frames. Throws <see cref="ArgumentException"/> for a header whose strings or
    /// options are out of bounds.
    /// </summary>
    public void WriteTo(Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        Validate(header);
        ReadOnlySpan<byte> frames = buffer.AsSpan(0, length);
        header.frameCount = frameCount;
        header.frameDataHash = SHA256.HashData(frames);
        byte[] compressed = Compress(frames, header.compression);
        if (compressed.Length > ReplayFormat.MaxCompressedBytes) throw new InvalidOperationException("the replay does not compress below its size limit");

        var head = new MemoryStream(256);
        head.Write(ReplayFormat.Magic);
        WriteUInt16(head, ReplayFormat.Version);
        WriteUInt16(head, 0); // header length, filled in below
        WriteString(head, header.gameVersion);
        WriteInt32(head, header.seed);
        WriteInt32(head, header.mode);
        WriteInt32(head, header.startWave);
        WriteInt32(head, header.screenWidth);
        WriteInt32(head, header.screenHeight);
        WriteInt32(head, header.frameCount);
        WriteInt64(head, header.finalScore);
        WriteInt32(head, header.finalWave);
        WriteInt64(head, BitConverter.DoubleToInt64Bits(header.playedSeconds));
        WriteInt64(head, header.createdAt.ToUnixTimeMilliseconds());
        WriteUInt16(head, (ushort)header.options.Count);
        foreach (ReplayOption o in header.options)
        {
            WriteString(head, o.key);
            head.WriteByte((byte)o.kind);
            if (o.kind == ReplayOptionKind.Int) WriteInt32(head, o.intValue);
            else if (o.kind == ReplayOptionKind.Float) WriteInt32(head, BitConverter.SingleToInt32Bits(o.floatValue));
            else WriteString(head, o.stringValue!);
        }
        head.WriteByte((byte)header.compression);
        WriteInt32(head, length);
        WriteInt32(head, compressed.Length);
        head.Write(header.frameDataHash.Span);
        int headerLength = (int)head.Length + ReplayFormat.HashBytes;
        byte[] bytes = head.GetBuffer();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)headerLength);
        head.Write(SHA256.HashData(bytes.AsSpan(0, (int)head.Length)));

        stream.Write(head.GetBuffer(), 0, (int)head.Length);
        stream.Write(compressed);
    }

    private static void Validate(ReplayHeader h)
    {
        CheckString(h.gameVersion, ReplayHeader.MaxShortString, "game version", allowEmpty: true);
        if ((uint)h.screenWidth > FrameCodec.MaxScreenSide || (uint)h.screenHeight > FrameCodec.MaxScreenSide)
        {
            throw new ArgumentException("screen sides run 0..65535");
        }
        if (!double.IsFinite(h.playedSeconds) || h.playedSeconds < 0) throw new ArgumentException("played seconds must be finite and not negative");
        if (h.options.Count > ReplayHeader.MaxOptions) throw new ArgumentException($"at most {ReplayHeader.MaxOptions} options");
        if (!Enum.IsDefined(h.compression)) throw new ArgumentException("unknown compression");
        foreach (ReplayOption o in h.options)
        {
            CheckString(o.key, ReplayHeader.MaxShortString, "option key", allowEmpty: false);
            if (o.kind == ReplayOptionKind.String) CheckString(o.stringValue!, ReplayHeader.MaxStringValue, "option value", allowEmpty: true);
        }
    }

    private static void CheckString(string s, int max, string what, bool allowEmpty)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > max || (n == 0 && !allowEmpty)) throw new ArgumentException($"{what} takes 1..{max} UTF-8 bytes");
    }

    internal static byte[] Compress(ReadOnlySpan<byte> data, ReplayCompression compression)
    {
        if (compression == ReplayCompression.Brotli)
        {
            // Quality 10 of 11: on three minutes of desktop play 37.4 KiB in about 60 ms, against 37.0 KiB in 135 ms
            // at 11 and 39.1 KiB in 1.5 ms at 5 (Deflate: 39.7 KiB in 1 ms). The frame times' noisy low bits are most
            // of what is left.
            byte[] output = new byte[BrotliEncoder.GetMaxCompressedLength(data.Length)];
            using var encoder = new BrotliEncoder(quality: 10, window: 22);
            if (encoder.Compress(data, output, out _, out int written, isFinalBlock: true) != System.Buffers.OperationStatus.Done)
            {
                throw new InvalidOperationException("Brotli could not compress the frames");
            }
            return output.AsSpan(0, written).ToArray();
        }
        var stream = new MemoryStream(data.Length / 4 + 64);
        using (var z = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return stream.ToArray();
    }

    private static void WriteString(Stream s, string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        s.WriteByte((byte)utf8.Length);
        s.Write(utf8);
    }

    private static void WriteUInt16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteInt32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteInt64(Stream s, long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        s.Write(b);
    }
}
