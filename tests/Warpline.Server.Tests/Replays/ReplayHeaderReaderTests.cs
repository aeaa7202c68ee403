/*
 * Checks that a replay header is read back exactly, and that a damaged one gives null and a reason
 * instead of an exception. The tests start from the bytes of Valid(), change or cut them, and hand
 * them to ReplayHeaderReader.TryRead. The header carries a hash of itself, so an edit to a field
 * inside it is caught by that hash first. Rehash repairs the hash where a case is meant to reach
 * the check of the field itself.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Warpline.FakeVerifier;
using Warpline.Server.Replays;

namespace Warpline.Server.Tests.Replays;

public sealed class ReplayHeaderReaderTests
{
    /// <summary>
    /// Builds a new array on each call, so a case may edit its bytes in place. The version must
    /// stay nine bytes long, because FramesAt is worked out from it.
    /// </summary>
    private static byte[] Valid() => FakeReplayFile.Write("1.0.0+abc", 1, 123_456, 7, 180.0166, frames: 10_800,
        new Dictionary<string, string> { ["fake"] = "verify", ["option"] = "x" });

    // The header's own hash recomputed, so a change inside it is seen by the field checks rather than by the hash.
    private static byte[] Rehash(byte[] b)
    {
        // The length is read from the bytes, which a test may already have damaged. The hash fills
        // the last 32 bytes of the header and covers what precedes them. When the length is below
        // 72 or runs past the array, the bytes are left alone, since slicing by it could throw.
        int h = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));
        if (h >= 72 && h <= b.Length) SHA256.HashData(b.AsSpan(0, h - 32)).CopyTo(b.AsSpan(h - 32));
        return b;
    }

    private static int HeaderLength(byte[] b) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));

    // Offset of the frame count: magic, format, length, version string ("1.0.0+abc": 1 + 9), then five int32s.
    private const int FramesAt = 8 + 10 + 20;

    [Fact]
    public void A_written_header_reads_back_with_every_claim()
    {
        // On success the error is an empty string, not null; the damage tests rely on a non-empty
        // one to mean refusal.
        ReplayHeader h = Assert.IsType<ReplayHeader>(ReplayHeaderReader.TryRead(Valid(), out string error));
        Assert.Equal("", error);
        Assert.Equal((1, "1.0.0+abc", 1, 1, 10_800, 123_456L, 7, 180.0166), (h.FormatVersion, h.GameVersion, h.Seed, h.Mode, h.FrameCount, h.Score, h.Wave, h.Seconds));
    }

    /// <summary>
    /// The cases are functions, so each builds its own bytes when its test runs. FramesAt is 38,
    /// which puts the score at 42 and the seconds at 54. Cases without Rehash expect a message
    /// other than the hash one, except the changed score, so those checks must come before the hash
    /// is compared. Adding a field to the header moves these offsets, including those counted back
    /// from its end.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "empty", () => [], "too short" },
        { "seven bytes", () => Valid()[..7], "too short" },
        { "another format", () => [.. "PK\u0003\u0004"u8, .. Valid()[4..]], "magic" },
        { "format version 0", () => { byte[] b = Valid(); b[4] = 0; return b; }, "format version 0" },
        { "format version 2", () => { byte[] b = Valid(); b[4] = 2; return b; }, "format version 2" },
        { "header length below the hashes", () => { byte[] b = Valid(); b[6] = 20; b[7] = 0; return b; }, "out of bounds" },
        { "header length past the file", () => { byte[] b = Valid(); BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 60000); return b; }, "truncated inside its header" },
        { "cut inside the header", () => Valid()[..100], "truncated inside its header" },
        { "a changed score, hash left", () => { byte[] b = Valid(); b[FramesAt + 4] ^= 1; return b; }, "hash does not match" },
        { "a frame count out of bounds", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(FramesAt), -1); return Rehash(b); }, "frame count -1" },
        { "more frames than frame bytes", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(FramesAt), 33_000_000); return Rehash(b); }, "frames in" },
        { "a version string past the header", () => { byte[] b = Valid(); b[8] = 250; return Rehash(b); }, "longer than 64" },
        { "a version that is not UTF-8", () => { byte[] b = Valid(); b[9] = 0xFF; b[10] = 0xFE; return Rehash(b); }, "UTF-8" },
        { "seconds not a number", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(FramesAt + 16), BitConverter.DoubleToInt64Bits(double.NaN)); return Rehash(b); }, "seconds" },
        { "negative seconds", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(FramesAt + 16), BitConverter.DoubleToInt64Bits(-1)); return Rehash(b); }, "seconds" },
        { "an unknown compression", () => { byte[] b = Valid(); b[HeaderLength(b) - 73] = 7; return Rehash(b); }, "compression 7" },
        { "frame data cut short", () => Valid()[..^1], "truncated inside its frame data" },
        { "bytes after the end", () => [.. Valid(), 0], "after its end" },
        { "a compressed length that lies", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(HeaderLength(b) - 68), 16_000_000); return Rehash(b); }, "truncated inside its frame data" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_header_is_refused_with_its_reason(string what, Func<byte[]> make, string reason)
    {
        Assert.Null(ReplayHeaderReader.TryRead(make(), out string error));
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{what}: '{error}'");
    }

    [Fact]
    public void Random_damage_never_escapes_as_an_exception()
    {
        // The fixed seed repeats the same 20,000 damaged files on every run, so a failure can be
        // reproduced.
        var rng = new Random(19);
        byte[] good = Valid();
        for (int i = 0; i < 20_000; i++)
        {
            byte[] b = (byte[])good.Clone();
            int edits = rng.Next(1, 6);
            // Edits stay within the first 200 bytes, where the header begins, rather than being
            // spread over the frame data.
            for (int e = 0; e < edits; e++) b[rng.Next(Math.Min(b.Length, 200))] = (byte)rng.Next(256);
            // About a third get a matching hash again, otherwise nearly every edit would stop at
            // the hash check. This has to come before the cut below, as Rehash needs the length
            // bytes to be there.
            if (rng.Next(3) == 0) Rehash(b);
            // The cut may leave anything from zero bytes to one less than the whole file.
            if (rng.Next(5) == 0) b = b[..rng.Next(b.Length)];
            ReplayHeader? h = ReplayHeaderReader.TryRead(b, out string error);
            // Damage may miss everything that is checked, so a header is a fair result too; only
            // null without a reason fails.
            Assert.True(h != null || error.Length > 0);
        }
    }
}
