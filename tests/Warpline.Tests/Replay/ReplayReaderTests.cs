/*
 * Builds a small valid replay, damages it or forges its contents, and checks how the reader
 * answers. Valid records scripted input through ReplayWriter, the offset constants say where to
 * edit, and Rehash makes the header hash right again so that an edit gets past it to the checks
 * behind. Forge goes further and wraps arbitrary raw frame bytes in a matching header. The table
 * tests expect a named reason, while the random tests accept a refusal or a clean read and fail on
 * another exception. The helpers that make headers, write and read come from ReplayRecordingTests.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Warpline.Engine.Replay;

namespace Warpline.Tests.Replay;

/// <summary>
/// Damaged, truncated, foreign and hostile files: each gives one <see cref="ReplayFormatException"/> with a one-line
/// reason, and none makes the reader allocate what a header merely claims. Hostile files carry correct hashes, so
/// the bounds behind the hashes are what stops them.
/// </summary>
public sealed class ReplayReaderTests
{
    /// <summary>
    /// Ten bytes long, which is the 10 in FrameCountAt; a version of another length would shift the
    /// offsets below.
    /// </summary>
    private const string Version = "1.0.0+test";

    // Offsets of the fixed fields for a header with the test's game version and no options.
    private const int FrameCountAt = 8 + 1 + 10 + 5 * 4;
    /// <summary>
    /// FrameCountAt comes to 39, so this is 39 + 4 + 8 + 4 = 55.
    /// </summary>
    private const int PlayedSecondsAt = FrameCountAt + 4 + 8 + 4;
    private const int CompressionAt = PlayedSecondsAt + 8 + 8 + 2;
    private const int RawLengthAt = CompressionAt + 1;
    private const int CompressedLengthAt = RawLengthAt + 4;
    private const int FrameHashAt = CompressedLengthAt + 4;
    /// <summary>
    /// Comes to 82 + 32 + 32 = 146: the frame data's hash at 82, then the header's own hash in the
    /// last 32 bytes, from 114.
    /// </summary>
    private const int HeaderLength = FrameHashAt + 32 + 32;

    /// <summary>
    /// Builds a new array on each call, so callers may edit the result in place. The pointer moves
    /// with every frame and A is held for five frames in ten, which gives the frame data some
    /// content to damage.
    /// </summary>
    private static byte[] Valid(int frames = 120)
    {
        var writer = new ReplayWriter();
        var input = new ScriptedInput();
        for (int f = 0; f < frames; f++)
        {
            input.SetMousePosition(new Vec2(f, 2 * f));
            input.SetKey(Key.A, f % 10 < 5);
            input.BeginFrame();
            writer.Append(input, 1f / 60f);
        }
        ReplayHeader h = ReplayRecordingTests.Header(frames);
        // This check and the header length check below make a change of layout fail here, before
        // the fixed offsets can edit the wrong field.
        Assert.Equal(Version, h.gameVersion);
        byte[] bytes = ReplayRecordingTests.Write(writer, h);
        Assert.Equal(HeaderLength, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6)));
        return bytes;
    }

    // A header edited and given a correct hash again, as a forger would.
    private static byte[] Rehash(byte[] bytes)
    {
        // The header gives its own length as a little-endian 16-bit number at byte 6. The hash
        // covers all but the last 32 bytes of that length and is stored in them, so the length
        // must still be right when this runs.
        int h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6));
        SHA256.HashData(bytes.AsSpan(0, h - 32)).CopyTo(bytes, h - 32);
        return bytes;
    }

    /// <summary>
    /// Edits the array it is given and returns the same one, so that calls can be nested inside
    /// Rehash.
    /// </summary>
    private static byte[] PutInt32(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    // A file whose frame data is the given raw bytes, with every length and hash made right for them.
    private static byte[] Forge(byte[] rawFrames, int frameCount)
    {
        // The head keeps the compression byte that Valid wrote, so that byte has to mean Brotli
        // for the data compressed below to be readable.
        byte[] head = Valid().AsSpan(0, HeaderLength).ToArray();
        byte[] compressed = ReplayWriter.Compress(rawFrames, ReplayCompression.Brotli);
        PutInt32(head, FrameCountAt, frameCount);
        PutInt32(head, RawLengthAt, rawFrames.Length);
        PutInt32(head, CompressedLengthAt, compressed.Length);
        SHA256.HashData(rawFrames).CopyTo(head, FrameHashAt);
        // Rehash comes last because the header hash covers the counts, the lengths and the frame
        // hash set above.
        return [.. Rehash(head), .. compressed];
    }

    /// <summary>
    /// Each row holds a name, a function that makes the file and a part of the expected message.
    /// Version and header length edits are not rehashed, so those checks must come before the
    /// header hash; later fields are rehashed to reach their own checks. Claims come in two sizes:
    /// int.MaxValue breaks a fixed bound, while 1,000,000 frames or 16 MB pass the bound and must
    /// be refused against the bytes really there.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "empty", () => [], "too short" },
        { "five bytes", () => Valid()[..5], "too short" },
        { "a zip file", () => [0x50, 0x4B, 0x03, 0x04, 0x14, 0, 0, 0, 8, 0, .. new byte[200]], "wrong magic" },
        { "version 0", () => { byte[] b = Valid(); b[4] = 0; return b; }, "version 0 is not supported" },
        { "a newer version", () => { byte[] b = Valid(); b[4] = 2; return b; }, "version 2 is not supported" },
        { "header too long", () => { byte[] b = Valid(); b[6] = 0xFF; b[7] = 0xFF; return b; }, "header length 65535" },
        { "header too short", () => { byte[] b = Valid(); b[6] = 10; b[7] = 0; return b; }, "header length 10" },
        { "cut inside the header", () => Valid()[..100], "truncated inside its header" },
        { "a changed seed", () => { byte[] b = Valid(); b[20] ^= 1; return b; }, "header is damaged" },
        { "2^31 frames claimed", () => Rehash(PutInt32(Valid(), FrameCountAt, int.MaxValue)), "frame count 2147483647 is out of bounds" },
        { "more frames than bytes", () => Rehash(PutInt32(Valid(), FrameCountAt, 1_000_000)), "claims 1000000 frames" },
        { "2 GB of frames claimed", () => Rehash(PutInt32(Valid(), RawLengthAt, int.MaxValue)), "frame data length 2147483647 is out of bounds" },
        { "2 GB compressed claimed", () => Rehash(PutInt32(Valid(), CompressedLengthAt, int.MaxValue)), "compressed length 2147483647 is out of bounds" },
        { "16 MB compressed claimed", () => Rehash(PutInt32(Valid(), CompressedLengthAt, 16 << 20)), "truncated inside its frame data" },
        { "cut inside the frames", () => Valid()[..^3], "truncated inside its frame data" },
        { "data after the end", () => [.. Valid(), 0], "data after its end" },
        { "a changed frame byte", () => { byte[] b = Valid(); b[HeaderLength + 5] ^= 0x40; return b; }, "damaged" },
        { "unknown compression", () => { byte[] b = Valid(); b[CompressionAt] = 9; return Rehash(b); }, "compression 9 is unknown" },
        { "fewer frame bytes declared", () => Rehash(PutInt32(Valid(), RawLengthAt, 200)), "more bytes than declared" },
        { "a game version that is not UTF-8", () => { byte[] b = Valid(); b[9] = 0xFF; b[10] = 0xFE; return Rehash(b); }, "damaged" },
        { "NaN seconds", () => { byte[] b = Valid(); BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(PlayedSecondsAt), BitConverter.DoubleToInt64Bits(double.NaN)); return Rehash(b); }, "length in seconds" },
        // Hostile frame data behind correct hashes.
        { "unknown frame parts", () => Forge([0x80, 0x10], 1), "unknown parts" },
        { "typed text of no characters", () => Forge([0x80, 0x08, 0x00], 1), "too much typed text" },
        { "33 typed characters", () => Forge([0x80, 0x08, 33, .. Enumerable.Repeat((byte)'a', 33)], 1), "too much typed text" },
        { "a character past U+10FFFF", () => Forge([0x80, 0x08, 0x01, 0x80, 0x80, 0x44], 1), "character that does not exist" },
        { "a key past the last", () => Forge([0x20, 0x01, 0xA0, 0x06], 1), "unknown key" },
        { "no keys in a key change", () => Forge([0x20, 0x00], 1), "impossible number of keys" },
        { "fifty touches", () => Forge([0x80, 0x02, 50], 1), "too many touches" },
        { "an unknown gamepad", () => Forge([0x80, 0x01, 0x10], 1), "unknown gamepad" },
        { "an unknown event", () => Forge([0x80, 0x04, 1, 9], 1), "unknown event" },
        { "a screen of 70000 pixels", () => Forge([0x80, 0x04, 1, 1, 0xF0, 0xA2, 0x04, 1], 1), "beyond its bounds" },
        { "a number of six bytes", () => Forge([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], 1), "number too large" },
        { "a pointer stepped to 2^31", () => Forge([0x02, 0xFE, 0xFF, 0xFF, 0xFF, 0x0F, 0x00], 1), "out of bounds" },
        { "fewer frames than the data holds", () => Forge([0, 0, 0], 2), "runs on past its frame count" },
        { "more frames than the data holds", () => Forge([0, 0, 0x01], 3), "ends inside a frame" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_file_gives_one_clear_error(string what, Func<byte[]> make, string reason)
    {
        // Made outside the assertion, so an error while building the file is not taken for the
        // reader's refusal.
        byte[] bytes = make();
        // Assert.Throws wants exactly this type; a derived or different exception fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecordingTests.Read(bytes));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The control for the table above: if Valid or Forge made unreadable files by themselves, the
    /// damaged cases could be refused for the wrong reason. One zero byte is a whole frame, the
    /// smallest forged file used here.
    /// </summary>
    [Fact]
    public void The_untouched_file_reads()
    {
        ReplayFile file = ReplayRecordingTests.Read(Valid());
        Assert.Equal(120, file.header.frameCount);
        Assert.Equal(1, ReplayRecordingTests.Read(Forge([0], 1)).header.frameCount);
    }

    [Fact]
    public void Random_damage_never_escapes_as_another_error()
    {
        byte[] valid = Valid(600);
        // A fixed seed, so a failure comes back on the next run.
        var rng = new Random(2024);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] b = (byte[])valid.Clone();
            switch (i % 5)
            {
                case 0:
                    // One to four bytes are changed. The XOR value is at least 1, so a single
                    // change has an effect, though two on the same byte may cancel out.
                    for (int k = rng.Next(1, 5); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)rng.Next(1, 256);
                    break;
                case 1:
                    // The new length is below the old one, so at least one byte is lost, and the
                    // result may be empty.
                    b = b[..rng.Next(b.Length)];
                    break;
                // Starts at 8 to leave alone the header length that Rehash reads, and stops before
                // the stored hash, which Rehash would overwrite anyway.
                case 2:
                    // Header fields edited behind a correct hash: some edits are legal (another seed), none may crash.
                    b[rng.Next(8, HeaderLength - 32)] = (byte)rng.Next(256);
                    Rehash(b);
                    break;
                case 3:
                    b = [.. b[..HeaderLength], .. RandomBytes(rng, rng.Next(0, 2000))];
                    break;
                default:
                    // The right magic and version in front of random bytes, so the reader gets as
                    // far as the header length and beyond.
                    b = [.. "WLRP"u8, 1, 0, .. RandomBytes(rng, rng.Next(0, 400))];
                    break;
            }
            try
            {
                ReplayRecordingTests.Read(b);
            }
            catch (ReplayFormatException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
        }
        // The five kinds of damage get 600 files each. The four besides the header edits can give
        // at most 2400 refusals, so passing also takes at least 101 refused header edits.
        Assert.True(refused > 2500, $"only {refused} of 3000 damaged files refused");
    }

    [Fact]
    public void Hostile_frame_data_behind_correct_hashes_never_escapes_as_another_error()
    {
        var rng = new Random(77);
        for (int i = 0; i < 3000; i++)
        {
            // One to 63 bytes, with a frame count between one and the number of bytes, so that the
            // claim is not refused merely for having more frames than bytes.
            byte[] raw = RandomBytes(rng, rng.Next(1, 64));
            try
            {
                ReplayRecordingTests.Read(Forge(raw, rng.Next(1, raw.Length + 1)));
            }
            catch (ReplayFormatException)
            {
            }
        }
    }

    /// <summary>
    /// Draws from the caller's generator, which keeps the whole run repeatable; a length of zero
    /// gives an empty array.
    /// </summary>
    private static byte[] RandomBytes(Random rng, int n)
    {
        byte[] b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
