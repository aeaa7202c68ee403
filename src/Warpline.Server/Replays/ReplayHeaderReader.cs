/*
 * Checks an uploaded replay's header and turns it into a ReplayHeader, or into null with a
 * one-line reason. TryRead works from the outside in: fixed prefix, header length, header hash,
 * then the fields in file order through a Cursor, and last the total file length. A value out of
 * bounds leaves through Fail, while a field that overruns the header or holds bad text throws a
 * FormatException, which TryRead turns into the same kind of answer. The order of the reads is the
 * file layout, so moving or dropping one shifts every field after it.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Warpline.Server.Replays;

/// <summary>
/// Reads the header of an uploaded replay, trusting nothing in it: every length is held to the format's bounds
/// before it is used, the header's hash must match, and the file must end exactly where the header says its frame
/// data ends. The frame data itself stays opaque here: the game's own verifier reads it.
/// </summary>
public static class ReplayHeaderReader
{
    /// <summary>The newest file format this server reads.</summary>
    public const int FormatVersion = 1;

    private const int HashBytes = 32;
    private const int MaxHeaderBytes = 32768;
    private const int MaxFrames = 33_554_432;
    private const int MaxFrameDataBytes = 33_554_432;
    private const int MaxCompressedBytes = 16_777_216;
    private const int MaxOptions = 64;
    private const int MaxShortString = 64;
    private const int MaxStringValue = 255;
    private const int MaxScreenSide = 65535;

    private static ReadOnlySpan<byte> Magic => "WLRP"u8;

    /// <summary>
    /// The default UTF-8 decoder would quietly replace invalid bytes; this one throws, so a damaged
    /// string is refused.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The header of <paramref name="file"/>, or null with a one-line reason in <paramref name="error"/>.</summary>
    public static ReplayHeader? TryRead(ReadOnlySpan<byte> file, out string error)
    {
        error = "";
        // The prefix is 8 bytes: 4 of magic, 2 of format version and 2 of header length.
        if (file.Length < 8)
        {
            error = "not a replay: the file is too short";
            return null;
        }
        if (!file[..4].SequenceEqual(Magic))
        {
            error = "not a replay: wrong magic number";
            return null;
        }
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format is 0 or > FormatVersion)
        {
            error = $"replay format version {format} is not supported (this server reads 1..{FormatVersion})";
            return null;
        }
        int length = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        // The length counts the whole header, prefix and closing hash included. The minimum of 72
        // leaves room for the 8-byte prefix and two 32-byte blocks, so hashAt is at least 40 and
        // the slices below stay in range.
        if (length < 8 + 2 * HashBytes || length > MaxHeaderBytes || length > file.Length)
        {
            error = length > file.Length ? "replay is truncated inside its header" : $"replay header length {length} is out of bounds";
            return null;
        }
        int hashAt = length - HashBytes;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..hashAt], hash);
        if (!hash.SequenceEqual(file.Slice(hashAt, HashBytes)))
        {
            error = "replay header is damaged: its hash does not match";
            return null;
        }
        try
        {
            // The cursor sees the header without its closing hash and starts after the prefix, so
            // no field can be read out of the hash.
            var r = new Cursor(file[..hashAt], 8);
            string version = r.String(MaxShortString);
            int seed = r.Int32(), mode = r.Int32(), startWave = r.Int32(), width = r.Int32(), height = r.Int32();
            // The cast turns a negative side into a huge number, so one comparison refuses both
            // ends: -1 becomes 4294967295.
            if ((uint)width > MaxScreenSide || (uint)height > MaxScreenSide) return Fail("replay screen size is out of bounds", out error);
            int frames = r.Int32();
            if (frames is < 0 or > MaxFrames) return Fail($"replay frame count {frames} is out of bounds", out error);
            long score = r.Int64();
            int wave = r.Int32();
            double seconds = BitConverter.Int64BitsToDouble(r.Int64());
            // NaN is not less than 0, so the finite check is needed to keep it out.
            if (!double.IsFinite(seconds) || seconds < 0) return Fail("replay length in seconds is out of bounds", out error);
            long created = r.Int64();
            // These are the first and last milliseconds of the years 1 to 9999, the range
            // DateTimeOffset can hold.
            if (created is < -62135596800000L or > 253402300799999L) return Fail("replay creation date is out of bounds", out error);
            int options = r.UInt16();
            if (options > MaxOptions) return Fail($"replay has {options} options, more than {MaxOptions}", out error);
            // Options are not kept; they are read only to check their form and to bring the cursor
            // to the fields behind them.
            for (int i = 0; i < options; i++)
            {
                if (r.String(MaxShortString).Length == 0) return Fail("replay option has an empty key", out error);
                switch (r.Byte())
                {
                    case 1 or 2: r.Int32(); break;
                    case 3: r.String(MaxStringValue); break;
                    default: return Fail("replay option has an unknown type", out error);
                }
            }
            int compression = r.Byte();
            if (compression is not (1 or 2)) return Fail($"replay compression {compression} is unknown", out error);
            int raw = r.Int32(), compressed = r.Int32();
            if (raw is < 0 or > MaxFrameDataBytes) return Fail($"replay frame data length {raw} is out of bounds", out error);
            if (compressed is < 0 or > MaxCompressedBytes) return Fail($"replay compressed length {compressed} is out of bounds", out error);
            // A frame must take at least one byte of uncompressed data, so 600 frames in 500 bytes
            // is refused.
            if (frames > raw) return Fail($"replay claims {frames} frames in {raw} bytes", out error);
            // These 32 bytes are stepped over without being checked here.
            r.Skip(HashBytes);
            if (!r.AtEnd) return Fail("replay header has bytes it should not have", out error);
            // With a header of 200 bytes and 1000 compressed bytes the file must be exactly 1200
            // long: 1199 is reported as truncated, 1201 as having data after its end.
            if ((long)length + compressed != file.Length)
                return Fail(length + compressed > file.Length ? "replay is truncated inside its frame data" : "replay has data after its end", out error);
            return new ReplayHeader(format, version, seed, mode, startWave, frames, score, wave, seconds, created);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Sets the reason and returns null in one expression, so each check above can leave on a
    /// single line.
    /// </summary>
    private static ReplayHeader? Fail(string why, out string error)
    {
        error = why;
        return null;
    }

    /// <summary>Reads fields in order; running past the header's end is a <see cref="FormatException"/>.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> data, int pos)
    {
        /// <summary>
        /// Every read moves this struct's own position, so a copy of the cursor would advance
        /// separately from the original.
        /// </summary>
        private readonly ReadOnlySpan<byte> data = data;
        private int pos = pos;

        public readonly bool AtEnd => pos == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left, rather than adding n to pos, cannot overflow. Every
            // read goes through here, so this one check guards them all.
            if (n > data.Length - pos) throw new FormatException("replay header is shorter than its fields");
            ReadOnlySpan<byte> s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public void Skip(int n) => Take(n);

        public int Byte() => Take(1)[0];

        public int UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        /// <summary>
        /// A string is one length byte followed by that many bytes of UTF-8; max limits bytes, not
        /// characters. An empty string is allowed here, and a caller that needs text must check for
        /// it.
        /// </summary>
        public string String(int max)
        {
            int n = Byte();
            if (n > max) throw new FormatException($"replay string of {n} bytes is longer than {max}");
            try
            {
                return StrictUtf8.GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                // Rethrown as the one exception type TryRead catches, so bad text becomes an error
                // message instead of escaping to the caller.
                throw new FormatException("replay string is not valid UTF-8");
            }
        }
    }
}
