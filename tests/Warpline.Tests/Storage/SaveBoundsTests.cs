/*
 * Pushes the settings store and the local leaderboards up to or past their limits and, except
 * where only loading is tested, opens a second instance on the same path to see what the next
 * start would read. Oversized files are written by hand first, since the stores would not save
 * them in that form. Where messages matter, the log passed to the stores has a capturing sink, so
 * a line logged by either instance counts.
 */
using System.Text;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Storage;

/// <summary>Whatever the stores hold, what they save is small enough to be read back by the next start.</summary>
public sealed class SaveBoundsTests
{
    private static (Log log, CaptureLogSink lines) NewLog()
    {
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    // Text of the given length whose every UTF-16 unit the writer escapes as \uXXXX (six bytes): control characters,
    // a line separator, and astral characters (two escaped halves each). Different for each n.
    private static string Worst(int n, int length)
    {
        // Needs a length of at least 1, because the last character is looked at below.
        var sb = new StringBuilder(length);
        sb.Append((char)(0x4E00 + n)); // keeps every key distinct
        // Five UTF-16 units per round, since the astral character takes two.
        string pattern = "\u0001\u2028\U0001F600\u007f";
        while (sb.Length < length) sb.Append(pattern);
        // The loop overshoots to a whole pattern, so the text is cut back here, possibly between
        // the two halves of the astral character.
        sb.Length = length;
        // A length of 4, for example, ends on the high half alone, which cannot be written as JSON
        // text. Its replacement is a control character, so the escaped size stays at six bytes.
        if (char.IsHighSurrogate(sb[^1])) sb[^1] = '\u0002';
        return sb.ToString();
    }

    [Fact]
    public void The_largest_settings_a_save_keeps_read_back_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < JsonSettingsStore.MaxEntries; i++)
        {
            string key = Worst(i, JsonSettingsStore.MaxKeyLength);
            // Built from i + 1, so the value does not start with the same character as its key.
            string value = Worst(i + 1, JsonSettingsStore.MaxTextLength);
            store.SetString(key, value);
            expected[key] = value;
        }
        Assert.True(store.Save());
        long size = new FileInfo(path).Length;
        Assert.True(size < JsonSettingsStore.MaxFileBytes, $"{size} bytes saved");

        var again = new JsonSettingsStore(path, log);
        // The fallback is empty and no expected value is, so a lost entry fails here too.
        foreach (var (k, v) in expected) Assert.Equal(v, again.GetString(k, ""));
        // Both stores write to this log: neither the save nor the second load may have complained.
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void Too_many_or_too_long_entries_are_left_out_of_a_save_and_the_games_own_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        // A file of more entries than a save keeps, as another program could leave it (still under the read limit).
        const int Foreign = JsonSettingsStore.MaxEntries + 476;
        using (var fs = File.Create(path))
        using (var w = new System.Text.Json.Utf8JsonWriter(fs))
        {
            w.WriteStartObject();
            w.WriteStartObject("strings");
            for (int i = 0; i < Foreign; i++) w.WriteString(Worst(i, JsonSettingsStore.MaxKeyLength), Worst(i, JsonSettingsStore.MaxTextLength));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The file has to be one the store still accepts, or the test would exercise the refusal
        // of large files instead of the trimming at save.
        Assert.True(new FileInfo(path).Length < JsonSettingsStore.MaxFileBytes);
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        // Loading more entries than a save keeps logs nothing, so the single line checked further
        // down comes from what follows.
        Assert.Empty(lines.Lines);
        // One character over the limit for a value, then one over for a key.
        store.SetString("long", new string('x', JsonSettingsStore.MaxTextLength + 1));
        store.SetString(new string('k', JsonSettingsStore.MaxKeyLength + 1), "x");
        store.SetString("half", "\ud800"); // cannot be written as JSON text
        // The game's own keys, read and written as the game does: they must not be the ones left out.
        _ = store.GetString("localHiClassic", "");
        store.SetString("localHiClassic", "6AMAAAAAAAA=");
        store.SetInt("Music", 0);
        Assert.True(store.Save());
        Assert.True(new FileInfo(path).Length < JsonSettingsStore.MaxFileBytes);
        string line = Assert.Single(lines.Lines);
        // The foreign entries and the game's two keys make MaxEntries + 478, which is 478 too
        // many; with the three unsavable ones above, the line must say 481.
        Assert.Contains($"{Foreign + 2 - JsonSettingsStore.MaxEntries + 3} entries could not be saved", line);

        var again = new JsonSettingsStore(path, log);
        Assert.Equal("6AMAAAAAAAA=", again.GetString("localHiClassic", ""));
        // The fallback of 1 differs from the saved 0, so a missing key cannot pass.
        Assert.Equal(0, again.GetInt("Music", 1));
        Assert.False(again.HasKey("long"));
        Assert.False(again.HasKey("half"));
        // Strings and ints share one limit: the game's two keys take two places, and MaxEntries -
        // 2 foreign entries fill the others.
        Assert.Equal(JsonSettingsStore.MaxEntries, Enumerable.Range(0, Foreign).Count(i => again.HasKey(Worst(i, JsonSettingsStore.MaxKeyLength))) + 2);
    }

    // A file another program wrote compactly, just under the read limit: saved indented it would have grown past the
    // limit and been refused at the next start, records and all.
    [Fact]
    public void A_compact_file_near_the_limit_is_saved_so_it_still_reads()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        var sb = new StringBuilder("{\"ints\":{\"Music\":0");
        // Each entry adds 13 characters, so the loop stops at most 188 short of the limit at the
        // far end, and the 46 characters of the closing part still fit. The text is ASCII, so
        // characters equal bytes.
        for (int i = 0; sb.Length < JsonSettingsStore.MaxFileBytes - 200; i++) sb.Append(",\"k").Append(i.ToString("D7")).Append("\":1");
        sb.Append("},\"strings\":{\"localHiClassic\":\"6AMAAAAAAAA=\"}}");
        File.WriteAllText(path, sb.ToString());
        Assert.True(new FileInfo(path).Length is > 4_000_000 and < JsonSettingsStore.MaxFileBytes);

        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        // What the game does: reads its keys, and writes them all back at its next save.
        Assert.Equal(0, store.GetInt("Music", 1));
        Assert.Equal("6AMAAAAAAAA=", store.GetString("localHiClassic", ""));
        store.SetInt("Music", 0);
        // A key the file did not have, so the save must also make room for something new.
        store.SetInt("Audio", 1);
        store.SetString("localHiClassic", "6AMAAAAAAAA=");
        Assert.True(store.Save());
        Assert.True(new FileInfo(path).Length < JsonSettingsStore.MaxFileBytes, $"{new FileInfo(path).Length} bytes");

        var again = new JsonSettingsStore(path, log);
        Assert.Equal("6AMAAAAAAAA=", again.GetString("localHiClassic", ""));
        Assert.Equal((0, 1), (again.GetInt("Music", 1), again.GetInt("Audio", 0)));
        // Only a line about size is ruled out; other messages, such as one about entries left out,
        // are allowed.
        Assert.DoesNotContain(lines.Lines, l => l.Contains("too large", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_with_overlong_entries_keeps_the_rest_and_says_so_once()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        string longKey = new('k', JsonSettingsStore.MaxKeyLength + 1);
        string longText = new('t', JsonSettingsStore.MaxTextLength + 1);
        // One key too long among the ints and one value too long among the strings: the two kinds
        // are counted together in one message.
        File.WriteAllText(path, $"{{\"ints\":{{\"{longKey}\":1,\"Music\":0}},\"strings\":{{\"long\":\"{longText}\",\"localHiRamen\":\"6AMAAAAAAAA=\"}}}}");
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        Assert.Equal(0, store.GetInt("Music", 1));
        Assert.Equal("6AMAAAAAAAA=", store.GetString("localHiRamen", ""));
        Assert.False(store.HasKey(longKey) || store.HasKey("long"));
        Assert.Contains("2 entries longer than the limits", Assert.Single(lines.Lines));
        // Overlong entries do not get the whole file moved away or deleted.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_leaderboard_file_of_very_many_boards_is_saved_so_it_still_reads()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        var sb = new StringBuilder("{\"warpline.ramen\":[5]");
        for (int i = 0; sb.Length < JsonSettingsStore.MaxFileBytes - 100; i++) sb.Append(",\"b").Append(i.ToString("D7")).Append("\":[1]");
        // One character over the name limit, to be dropped at load and counted apart from the
        // boards that are merely too many.
        sb.Append(",\"").Append(new string('n', LocalGameServices.MaxBoardNameLength + 1)).Append("\":[2]}");
        File.WriteAllText(path, sb.ToString());

        var (log, lines) = NewLog();
        var gs = new LocalGameServices(path, log);
        gs.Initialize();
        Assert.Contains("1 boards with names longer than the limit", Assert.Single(lines.Lines));
        // More than a check: this read marks the board as shown, which is why it outlives the save
        // below.
        Assert.Equal([5L], gs.GetEntries("warpline.ramen").Select(e => e.score));
        gs.SignIn();
        // There is no separate save call; submitting a score writes the file measured next.
        gs.SubmitScore(777, "warpline.classic");
        Assert.True(new FileInfo(path).Length < 256 * 1024, $"{new FileInfo(path).Length} bytes");
        // The load already logged a line, so this looks for one among several.
        Assert.Contains(lines.Lines, l => l.Contains("boards could not be saved", StringComparison.Ordinal));

        var again = new LocalGameServices(path, log);
        again.Initialize();
        // The boards the game showed or scored on are the ones kept.
        Assert.Equal([777L], again.GetScores("warpline.classic"));
        // This board was only shown, never scored on in this run.
        Assert.Equal([5L], again.GetScores("warpline.ramen"));
    }

    [Fact]
    public void The_largest_leaderboards_a_save_keeps_read_back_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        // 123 ms and 4567 ticks of 100 ns make .1234567 seconds, a fraction using all seven digits
        // a DateTime can hold.
        var gs = new LocalGameServices(path, new Log()) { clock = () => new DateTime(2026, 12, 23, 9, 30, 0, 123, DateTimeKind.Utc).AddTicks(4567) };
        gs.Initialize();
        gs.SignIn();
        string[] names = Enumerable.Range(0, LocalGameServices.MaxBoards).Select(i => Worst(i, LocalGameServices.MaxBoardNameLength)).ToArray();
        foreach (string name in names)
        {
            // Numbers near long.MinValue take 20 characters with the sign, the longest a long can
            // be; adding i keeps the scores on a board different.
            for (int i = 0; i < LocalGameServices.MaxEntries; i++) gs.SubmitScore(long.MinValue + i, name);
        }
        Assert.True(new FileInfo(path).Length < JsonSettingsStore.MaxFileBytes / 4);
        var again = new LocalGameServices(path, new Log());
        again.Initialize();
        // Compares entry by entry, so the order must survive as well.
        foreach (string name in names) Assert.Equal(gs.GetEntries(name), again.GetEntries(name));
    }
}
