using System.Buffers.Binary;
using System.Text;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Game.Settings;

namespace Warpline.Tests.Faults;

/// <summary>
/// Seeded random input for the readers of the player's data: the high-score record decoder, the settings file and
/// the leaderboard file. Whatever comes in, nothing throws, nothing hangs, damage gives defaults and at most the
/// one line that says so, and what is good reads back exactly.
/// </summary>
public sealed class RecordFuzzTests
{
    private const string Base64Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    // An independent reading of a record: standard Base64 of at least 8 bytes, the first 8 little-endian.
    private static bool Oracle(string text, out long value)
    {
        value = 0;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return false;
        }
        if (bytes.Length < 8) return false;
        value = BinaryPrimitives.ReadInt64LittleEndian(bytes);
        return true;
    }

    private static string RandomRecordText(Random rng, int kind)
    {
        var sb = new StringBuilder();
        switch (kind)
        {
            case 0: // Base64-looking, of any length, sometimes padded, sometimes with spaces
                int n = rng.Next(0, 40);
                for (int i = 0; i < n; i++) sb.Append(rng.Next(30) == 0 ? ' ' : Base64Chars[rng.Next(Base64Chars.Length)]);
                if (rng.Next(3) == 0) sb.Append('=', rng.Next(1, 3));
                break;
            case 1: // any UTF-16, lone surrogates included
                int m = rng.Next(0, 24);
                for (int i = 0; i < m; i++) sb.Append((char)rng.Next(0, 0x10000));
                break;
            default: // a good record, then cut, changed, grown or shrunk
                sb.Append(HighScoreRecord.Encode(rng.NextInt64(long.MinValue, long.MaxValue)));
                int at = rng.Next(sb.Length);
                switch (rng.Next(4))
                {
                    case 0: sb.Length = at; break;
                    case 1: sb[at] = (char)rng.Next(32, 127); break;
                    case 2: sb.Insert(at, Base64Chars[rng.Next(Base64Chars.Length)]); break;
                    default: sb.Remove(at, 1); break;
                }
                break;
        }
        return sb.ToString();
    }

    [Fact]
    public void Random_text_never_breaks_the_high_score_decoder()
    {
        var rng = new Random(20261223);
        int accepted = 0, refused = 0;
        for (int i = 0; i < 6000; i++)
        {
            string text = RandomRecordText(rng, i % 3);
            bool expected = Oracle(text, out long expectedValue);
            bool ok = HighScoreRecord.TryDecode(text, out long value);
            Assert.True(expected == ok, $"case {i}: \"{text}\" decoded {ok}, expected {expected}");
            Assert.Equal(ok ? expectedValue : 0, value);
            if (ok) accepted++;
            else refused++;
        }
        // Both sides of the decoder were reached, or the cases above proved little.
        Assert.True(accepted > 500 && refused > 500, $"{accepted} accepted, {refused} refused");
    }

    [Fact]
    public void Every_score_round_trips_through_its_record()
    {
        var rng = new Random(77);
        long[] edges = [0, 1, -1, long.MaxValue, long.MinValue, 999_999_999_999];
        foreach (long score in edges.Concat(Enumerable.Range(0, 2000).Select(_ => rng.NextInt64(long.MinValue, long.MaxValue))))
        {
            string text = HighScoreRecord.Encode(score);
            Assert.True(HighScoreRecord.TryDecode(text, out long back), text);
            Assert.Equal(score, back);
        }
    }

    [Fact]
    public void A_damaged_record_loads_as_zero_with_one_line_and_a_good_one_loads_its_score()
    {
        var rng = new Random(4242);
        using var t = TestScene.Game(1280, 720);
        t.Frames(1);
        int negative = 0;
        for (int i = 0; i < 150; i++)
        {
            string text = RandomRecordText(rng, i % 3);
            bool good = Oracle(text, out long expected);
            // No game scores below 0: a record that says so is held to the range, with its own line.
            bool below = good && expected < 0;
            if (below) negative++;
            t.platform.Settings.SetString("localHiRamen", text);
            t.log.Clear();
            t.gm.prefs.LoadPrefs();
            Assert.Equal(good && !below ? expected : 0, t.gm.prefs.hiScoreRamen);
            Assert.Equal(good ? 0 : 1, t.log.Count("Bad format in ramen hiscores"));
            Assert.Equal(below ? 1 : 0, t.log.Lines.Count(l => l.StartsWith("Setting localHiRamen -", StringComparison.Ordinal)));
            Assert.Equal(good && !below ? 0 : 1, t.log.Lines.Count);
        }
        Assert.True(negative > 5, $"{negative} negative records");
        Assert.Equal(0, t.platform.log.ExceptionCount);
    }

    // The file a player's settings make, as the store writes it.
    private static byte[] GoodSettingsFile(string folder)
    {
        string path = Path.Combine(folder, "good.json");
        var store = new JsonSettingsStore(path, new Log());
        store.SetInt("Audio", 0);
        store.SetInt("ParticleDensity", 2);
        store.SetInt("highestWave", 14);
        store.SetFloat("LineWidth", 3.75f);
        store.SetString("localHiClassic", HighScoreRecord.Encode(123456));
        store.SetString("quoted", "a \"b\" \\ \u25c9 \u00e9");
        Assert.True(store.Save());
        return File.ReadAllBytes(path);
    }

    private static readonly string[] Keys = ["Audio", "ParticleDensity", "highestWave", "LineWidth", "localHiClassic", "quoted"];

    // Characters that keep a damaged copy close to JSON, so the cases reach past the first syntax check.
    private const string JsonChars = "{}[]\":,0123456789-eE.\\u";

    /// <summary>Up to 300 random bytes.</summary>
    private static byte[] Noise(Random rng)
    {
        var contents = new byte[rng.Next(0, 300)];
        rng.NextBytes(contents);
        return contents;
    }

    private static byte[] Mutate(Random rng, byte[] good)
    {
        var bytes = new List<byte>(good);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0: bytes.RemoveRange(at, bytes.Count - at); break; // truncated
                case 1: bytes[at] = (byte)rng.Next(256); break;
                case 2: bytes[at] = (byte)JsonChars[rng.Next(JsonChars.Length)]; break;
                case 3: bytes.Insert(at, (byte)rng.Next(256)); break;
                default: bytes.RemoveAt(at); break;
            }
        }
        return bytes.ToArray();
    }

    private static Dictionary<string, string> Snapshot(JsonSettingsStore s)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string k in Keys)
        {
            if (!s.HasKey(k)) continue;
            d[k] = $"{s.GetInt(k, int.MinValue)}|{s.GetFloat(k, float.NaN):R}|{s.GetString(k, "\u0000none")}";
        }
        return d;
    }

    [Fact]
    public void Random_bytes_and_damaged_copies_never_break_the_settings_loader()
    {
        using var dir = new TempFolder();
        byte[] good = GoodSettingsFile(dir.path);
        var rng = new Random(1223);
        string path = dir.File("settings.json");
        string copy = dir.File("again.json");
        int rejected = 0, read = 0, roundTrips = 0;
        for (int i = 0; i < 2500; i++)
        {
            byte[] contents = i % 2 == 0 ? Noise(rng) : Mutate(rng, good);
            foreach (string f in Directory.GetFileSystemEntries(dir.path, "settings.json*")) File.Delete(f);
            File.WriteAllBytes(path, contents);

            var log = new Log();
            var lines = new CaptureLogSink();
            log.AddSink(lines);
            var store = new JsonSettingsStore(path, log);
            Assert.True(lines.Lines.Count <= 1, $"case {i}: {string.Join(" | ", lines.Lines)}");
            Dictionary<string, string> seen = Snapshot(store);
            if (lines.Lines.Count == 1)
            {
                // Damaged: the file is set aside whole and the defaults apply.
                rejected++;
                Assert.Empty(seen);
                Assert.False(File.Exists(path), $"case {i} was not set aside");
                Assert.Single(Directory.GetFiles(dir.path, "settings.json.bad-*"));
            }
            else
            {
                read++;
                Assert.True(File.Exists(path));
            }

            // Whatever was read is saved and read back exactly. A rejected file read nothing, so there is nothing
            // to save; of the rest every fourth is saved, as every save waits for the disk.
            if (seen.Count == 0 || read % 4 != 0) continue;
            roundTrips++;
            File.Delete(copy);
            var saved = new JsonSettingsStore(copy, log);
            foreach (string k in Keys)
            {
                if (!store.HasKey(k)) continue;
                if (store.GetString(k, "\u0000none") is string s && s != "\u0000none") saved.SetString(k, s);
                else if (store.GetInt(k, int.MinValue) is int n && n != int.MinValue) saved.SetInt(k, n);
                else saved.SetFloat(k, store.GetFloat(k, 0f));
            }
            Assert.True(saved.Save());
            Assert.Equal(seen, Snapshot(new JsonSettingsStore(copy, log)));
        }
        Assert.True(rejected > 1000 && read > 100 && roundTrips > 50, $"{rejected} rejected, {read} read, {roundTrips} saved again");

        // And the good file itself reads every value.
        File.WriteAllBytes(path, good);
        var clean = new JsonSettingsStore(path, new Log());
        Assert.Equal((0, 2, 14, 3.75f), (clean.GetInt("Audio", 1), clean.GetInt("ParticleDensity", 3), clean.GetInt("highestWave", 1), clean.GetFloat("LineWidth", 5f)));
        Assert.Equal("a \"b\" \\ \u25c9 \u00e9", clean.GetString("quoted", ""));
    }

    [Fact]
    public void Random_bytes_and_damaged_copies_never_break_the_leaderboard_loader()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        var writer = new LocalGameServices(path, new Log()) { clock = () => new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc) };
        writer.Initialize();
        writer.SignIn();
        foreach (long s in new long[] { 500, 1200, 90, 77_000 }) writer.SubmitScore(s, "warpline.classic");
        writer.SubmitScore(3, "warpline.ramen");
        byte[] good = File.ReadAllBytes(path);

        var rng = new Random(31);
        for (int i = 0; i < 1500; i++)
        {
            byte[] contents = i % 2 == 0 ? Noise(rng) : Mutate(rng, good);
            foreach (string f in Directory.GetFileSystemEntries(dir.path, "leaderboards.json*")) File.Delete(f);
            File.WriteAllBytes(path, contents);

            var log = new Log();
            var lines = new CaptureLogSink();
            log.AddSink(lines);
            var gs = new LocalGameServices(path, log);
            gs.Initialize();
            Assert.True(lines.Lines.Count <= 1, $"case {i}: {string.Join(" | ", lines.Lines)}");
            foreach (string board in new[] { "warpline.classic", "warpline.ramen" })
            {
                IReadOnlyList<long> scores = gs.GetScores(board);
                Assert.True(scores.Count <= LocalGameServices.MaxEntries);
                Assert.True(scores.Zip(scores.Skip(1)).All(p => p.First >= p.Second), $"case {i}: not best first");
                if (lines.Lines.Count == 1) Assert.Empty(scores);
            }
            // A new score is always taken, and kept by a restart (every tenth case: each save waits for the disk).
            if (i % 10 != 0) continue;
            gs.SignIn();
            gs.SubmitScore(long.MaxValue, "warpline.classic");
            var again = new LocalGameServices(path, log);
            again.Initialize();
            Assert.Equal(long.MaxValue, again.GetScores("warpline.classic")[0]);
        }
    }
}
