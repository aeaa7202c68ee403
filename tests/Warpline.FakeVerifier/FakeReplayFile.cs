using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Warpline.FakeVerifier;

/// <summary>
/// Replay files in the game's format with made-up frame data: a correct header (both hashes, every field in
/// bounds) and Brotli frames, whose string options tell the fake verifier how to behave.
/// </summary>
public static class FakeReplayFile
{
    /// <summary>The option that names the fake verifier's behaviour.</summary>
    public const string BehaviourKey = "fake";

    /// <summary>Writes a replay whose header claims the given game.</summary>
    public static byte[] Write(string gameVersion, int mode, long score, int wave, double seconds, int frames = 600,
        IReadOnlyDictionary<string, string>? options = null, int frameBytes = 0, int seed = 1)
    {
        // Frame data: one byte per frame at least, as real frames are; mostly alike, so it compresses as play does.
        int raw = Math.Max(frames, frameBytes);
        byte[] data = new byte[raw];
        var rng = new Random(seed);
        for (int i = 0; i < raw; i++) data[i] = (byte)(i % 7 == 0 ? rng.Next(256) : 0);
        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            using (var b = new BrotliStream(ms, CompressionLevel.Fastest, leaveOpen: true)) b.Write(data);
            compressed = ms.ToArray();
        }
        using var head = new MemoryStream();
        var w = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true);
        w.Write("WLRP"u8);
        w.Write((ushort)1);
        w.Write((ushort)0); // header length, set below
        String(w, gameVersion);
        w.Write(seed);
        w.Write(mode);
        w.Write(1); // start wave
        w.Write(1280);
        w.Write(720);
        w.Write(frames);
        w.Write(score);
        w.Write(wave);
        w.Write(BitConverter.DoubleToInt64Bits(seconds));
        w.Write(1_767_000_000_000L);
        w.Write((ushort)(options?.Count ?? 0));
        foreach ((string k, string v) in options ?? new Dictionary<string, string>())
        {
            String(w, k);
            w.Write((byte)3);
            String(w, v);
        }
        w.Write((byte)1); // Brotli
        w.Write(raw);
        w.Write(compressed.Length);
        w.Write(SHA256.HashData(data));
        w.Flush();
        byte[] header = [.. head.ToArray(), .. new byte[32]];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), (ushort)header.Length);
        SHA256.HashData(header.AsSpan(0, header.Length - 32)).CopyTo(header.AsSpan(header.Length - 32));
        return [.. header, .. compressed];
    }

    private static void String(BinaryWriter w, string s)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        w.Write((byte)b.Length);
        w.Write(b);
    }

    /// <summary>The claims and options of a file written by <see cref="Write"/>, or null with the reason when it cannot be read.</summary>
    public static (long score, int wave, double seconds, int frames, Dictionary<string, string> options)? Read(byte[] file, out string error)
    {
        error = "";
        try
        {
            if (file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual("WLRP"u8)) { error = "not a replay"; return null; }
            int length = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6));
            if (length < 72 || length > file.Length) { error = "replay is truncated inside its header"; return null; }
            if (!SHA256.HashData(file.AsSpan(0, length - 32)).AsSpan().SequenceEqual(file.AsSpan(length - 32, 32))) { error = "replay header is damaged: its hash does not match"; return null; }
            var r = new BinaryReader(new MemoryStream(file, 8, length - 8 - 32));
            string Str() => Encoding.UTF8.GetString(r.ReadBytes(r.ReadByte()));
            Str();
            r.ReadInt32(); r.ReadInt32(); r.ReadInt32(); r.ReadInt32(); r.ReadInt32();
            int frames = r.ReadInt32();
            long score = r.ReadInt64();
            int wave = r.ReadInt32();
            double seconds = BitConverter.Int64BitsToDouble(r.ReadInt64());
            r.ReadInt64();
            int n = r.ReadUInt16();
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < n; i++)
            {
                string key = Str();
                byte type = r.ReadByte();
                options[key] = type == 3 ? Str() : r.ReadInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            r.ReadByte();
            int raw = r.ReadInt32();
            int compressedLength = r.ReadInt32();
            byte[] frameHash = r.ReadBytes(32);
            if (length + compressedLength != file.Length) { error = "replay is truncated inside its frame data"; return null; }
            byte[] data = new byte[raw];
            using (var b = new BrotliStream(new MemoryStream(file, length, compressedLength), CompressionMode.Decompress)) b.ReadExactly(data);
            if (!SHA256.HashData(data).AsSpan().SequenceEqual(frameHash)) { error = "replay frame data is damaged: its hash does not match"; return null; }
            return (score, wave, seconds, frames, options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            error = "replay is damaged: " + e.Message;
            return null;
        }
    }
}
