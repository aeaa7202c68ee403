/*
 * Turns a stream into a ReplayFile in one forward pass, without seeking. Read wraps ReadChecked
 * and turns the expected failures into ReplayFormatException. ReadChecked takes eight fixed bytes,
 * then the rest of the header, whose last 32 bytes are its hash, and walks the fields with a
 * Cursor. Only then does it fetch the body with ReadGrowing, unpack it with Decompress and run
 * CheckFrames over the result. Each step relies on limits proved by the one before, so their order
 * matters. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Warpline.Engine.Replay;

/// <summary>
/// Reads a replay file, trusting nothing in it: every length is held to the format's bounds before anything is
/// read or allocated for it, buffers grow only as real bytes arrive, both hashes are checked and every frame is
/// decoded once before the replay is handed out. Whatever is wrong, damaged, truncated, foreign or hostile, comes
/// out as one <see cref="ReplayFormatException"/> with a one-line reason.
/// </summary>
public static class ReplayReader
{
    /// <summary>
    /// Invalid bytes throw DecoderFallbackException instead of becoming replacement characters, so
    /// a bad string rejects the replay rather than changing a key or value unnoticed.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads and checks the replay in <paramref name="stream"/>, which must hold that replay and nothing after it.</summary>
    public static ReplayFile Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The null check stays outside the try: ArgumentNullException is an ArgumentException, so
        // inside it a caller's mistake would be reported as a damaged replay.
        try
        {
            return ReadChecked(stream);
        }
        catch (ReplayFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            // Stream errors, the decompressors' complaints about bad data and strict UTF-8
            // failures end here, with the cause kept as the inner exception. Exception types not
            // in the filter pass through unchanged.
            throw new ReplayFormatException($"replay is damaged: {e.Message}", e);
        }
    }

    private static ReplayFile ReadChecked(Stream stream)
    {
        // Four bytes of magic, two of version, two of header length; the length counts these eight
        // bytes too.
        Span<byte> start = stackalloc byte[8];
        if (stream.ReadAtLeast(start, 8, throwOnEndOfStream: false) < 8) throw new ReplayFormatException("not a replay: the file is too short");
        if (!start[..4].SequenceEqual(ReplayFormat.Magic)) throw new ReplayFormatException("not a replay: wrong magic number");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(start[4..]);
        if (version == 0 || version > ReplayFormat.Version)
        {
            throw new ReplayFormatException($"replay format version {version} is not supported (this build reads 1..{ReplayFormat.Version})");
        }
        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(start[6..]);
        // The lower bound is these eight bytes plus two 32-byte hashes, the frame data's and the
        // header's own. It keeps hashAt at 40 or more; Cursor catches a header still too short for
        // its fields.
        if (headerLength < 8 + 64 || headerLength > ReplayFormat.MaxHeaderBytes) throw new ReplayFormatException($"replay header length {headerLength} is out of bounds");

        byte[] head = new byte[headerLength];
        // The first eight bytes go back in front because the header hash covers them and offsets
        // count from the start of the replay.
        start.CopyTo(head);
        if (stream.ReadAtLeast(head.AsSpan(8), headerLength - 8, throwOnEndOfStream: false) < headerLength - 8)
        {
            throw new ReplayFormatException("replay is truncated inside its header");
        }
        int hashAt = headerLength - ReplayFormat.HashBytes;
        // A match only shows that the header agrees with its own hash, so each field below is
        // still checked against its bounds.
        if (!SHA256.HashData(head.AsSpan(0, hashAt)).AsSpan().SequenceEqual(head.AsSpan(hashAt)))
        {
            throw new ReplayFormatException("replay header is damaged: its hash does not match");
        }

        var r = new Cursor(head, 8, hashAt);
        // Initializers run in written order, so this order is the file's layout; swapping two
        // lines would read the wrong bytes.
        var header = new ReplayHeader
        {
            gameVersion = r.String(ReplayHeader.MaxShortString),
            seed = r.Int32(),
            mode = r.Int32(),
            startWave = r.Int32(),
            screenWidth = r.Int32(),
            screenHeight = r.Int32(),
        };
        // The cast to uint makes a negative size huge (-1 becomes 4294967295), so one comparison
        // rejects both ends. Zero passes.
        if ((uint)header.screenWidth > FrameCodec.MaxScreenSide || (uint)header.screenHeight > FrameCodec.MaxScreenSide)
        {
            throw new ReplayFormatException("replay screen size is out of bounds");
        }
        int frameCount = r.Int32();
        if (frameCount < 0 || frameCount > ReplayFormat.MaxFrames) throw new ReplayFormatException($"replay frame count {frameCount} is out of bounds");
        header.frameCount = frameCount;
        header.finalScore = r.Int64();
        header.finalWave = r.Int32();
        header.playedSeconds = BitConverter.Int64BitsToDouble(r.Int64());
        if (!double.IsFinite(header.playedSeconds) || header.playedSeconds < 0) throw new ReplayFormatException("replay length in seconds is out of bounds");
        long created = r.Int64();
        // These are the first and last milliseconds DateTimeOffset can hold, years 1 to 9999;
        // beyond them the conversion below would throw.
        if (created < -62135596800000L || created > 253402300799999L) throw new ReplayFormatException("replay creation date is out of bounds");
        header.createdAt = DateTimeOffset.FromUnixTimeMilliseconds(created);
        int options = r.UInt16();
        if (options > ReplayHeader.MaxOptions) throw new ReplayFormatException($"replay has {options} options, more than {ReplayHeader.MaxOptions}");
        for (int i = 0; i < options; i++)
        {
            string key = r.String(ReplayHeader.MaxShortString);
            if (key.Length == 0) throw new ReplayFormatException("replay option has an empty key");
            var kind = (ReplayOptionKind)r.Byte();
            // The type byte decides how many bytes the value takes, so an unknown type cannot be
            // skipped and ends the read. Repeated keys are all kept, and FindOption returns the
            // first.
            header.options.Add(kind switch
            {
                ReplayOptionKind.Int => ReplayOption.Int(key, r.Int32()),
                ReplayOptionKind.Float => ReplayOption.Float(key, BitConverter.Int32BitsToSingle(r.Int32())),
                ReplayOptionKind.String => ReplayOption.String(key, r.String(ReplayHeader.MaxStringValue)),
                _ => throw new ReplayFormatException($"replay option {key} has unknown type {(byte)kind}"),
            });
        }
        var compression = (ReplayCompression)r.Byte();
        // Decompress treats anything but Brotli as Deflate, so unknown values must stop here.
        if (!Enum.IsDefined(compression)) throw new ReplayFormatException($"replay compression {(byte)compression} is unknown");
        header.compression = compression;
        int rawLength = r.Int32();
        int compressedLength = r.Int32();
        if (rawLength < 0 || rawLength > ReplayFormat.MaxFrameDataBytes) throw new ReplayFormatException($"replay frame data length {rawLength} is out of bounds");
        if (compressedLength < 0 || compressedLength > ReplayFormat.MaxCompressedBytes) throw new ReplayFormatException($"replay compressed length {compressedLength} is out of bounds");
        // Every frame takes at least one byte.
        if (frameCount > rawLength) throw new ReplayFormatException($"replay claims {frameCount} frames in {rawLength} bytes");
        header.frameDataHash = r.Bytes(ReplayFormat.HashBytes);
        if (!r.AtEnd) throw new ReplayFormatException("replay header has bytes it should not have");

        byte[] compressed = ReadGrowing(stream, compressedLength, "replay is truncated inside its frame data");
        if (stream.ReadByte() >= 0) throw new ReplayFormatException("replay has data after its end");
        byte[] frames = Decompress(compressed, compression, rawLength);
        // The slice matters: the array from Decompress is one byte longer than the data.
        if (!SHA256.HashData(frames.AsSpan(0, rawLength)).AsSpan().SequenceEqual(header.frameDataHash.Span))
        {
            throw new ReplayFormatException("replay frame data is damaged: its hash does not match");
        }
        var file = new ReplayFile(header, frames, rawLength);
        CheckFrames(file);
        return file;
    }

    // Decodes every frame once, so playback cannot meet a bad one halfway through a game.
    private static void CheckFrames(ReplayFile file)
    {
        // Position and frame time carry over from one Decode to the next, starting at zero as in
        // ReplayInput, so frames must be decoded in order from the first.
        var frame = new InputFrame();
        var events = new ReplayEvent[FrameCodec.MaxEventsPerFrame];
        float frameTime = 0f;
        int pos = 0;
        ReadOnlySpan<byte> data = file.frames;
        for (int i = 0; i < file.header.frameCount; i++) FrameCodec.Decode(data, ref pos, frame, ref frameTime, events);
        if (pos != data.Length) throw new ReplayFormatException("replay frame data runs on past its frame count");
    }

    // Reads exactly `length` bytes, allocating only as they arrive (a header may lie about the length).
    private static byte[] ReadGrowing(Stream stream, int length, string truncated)
    {
        // The result is exactly length bytes long, which Decompress needs as it reads the whole
        // array. For 100000 bytes the buffer is 65536, then 100000; for zero nothing is read.
        byte[] data = new byte[Math.Min(length, 64 * 1024)];
        int have = 0;
        while (have < length)
        {
            if (have == data.Length) Array.Resize(ref data, (int)Math.Min(length, (long)data.Length * 2));
            int n = stream.Read(data, have, data.Length - have);
            if (n <= 0) throw new ReplayFormatException(truncated);
            have += n;
        }
        return data;
    }

    private static byte[] Decompress(byte[] compressed, ReplayCompression compression, int rawLength)
    {
        using var input = new MemoryStream(compressed, writable: false);
        using Stream z = compression == ReplayCompression.Brotli
            ? new BrotliStream(input, CompressionMode.Decompress)
            : new DeflateStream(input, CompressionMode.Decompress);
        // Grows with what really comes out, and stops one byte past the declared length: a bomb costs no more
        // than the length the header claimed, itself bounded.
        byte[] data = new byte[Math.Min(rawLength + 1, 256 * 1024)];
        int have = 0;
        while (true)
        {
            // A full buffer means either one byte too many, which ends the loop, or room still to
            // add. With rawLength 300000 the buffer goes from 262144 to 300001, so data of the
            // right length never fills it and the loop ends when Read returns zero.
            if (have == data.Length)
            {
                if (have > rawLength) break;
                Array.Resize(ref data, (int)Math.Min(rawLength + 1L, (long)data.Length * 2));
            }
            int n = z.Read(data, have, data.Length - have);
            if (n <= 0) break;
            have += n;
        }
        if (have != rawLength) throw new ReplayFormatException($"replay frame data is damaged: {(have > rawLength ? "more" : "fewer")} bytes than declared");
        return data;
    }

    /// <summary>
    /// Walks the header from pos up to end, which excludes the trailing hash. It is a struct, so a
    /// copy would advance separately.
    /// </summary>
    private ref struct Cursor(byte[] data, int pos, int end)
    {
        private int pos = pos;

        public readonly bool AtEnd => pos == end;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Subtracting avoids the overflow that pos + n could meet.
            if (end - pos < n) throw new ReplayFormatException("replay header is shorter than its fields");
            ReadOnlySpan<byte> s = data.AsSpan(pos, n);
            pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public byte[] Bytes(int n) => Take(n).ToArray();

        public string String(int max)
        {
            // One byte holds the length, so no string exceeds 255; max counts UTF-8 bytes, not
            // characters.
            int n = Byte();
            if (n > max) throw new ReplayFormatException($"replay header has a string of {n} bytes, more than {max}");
            return StrictUtf8.GetString(Take(n));
        }
    }
}
