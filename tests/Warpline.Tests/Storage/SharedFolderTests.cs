using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Storage;

/// <summary>
/// Two copies of the game on one data folder: whatever order they save and quit in, neither loses what the other
/// saved, records keep the higher value, and a reader never catches a file half made.
/// </summary>
public sealed class SharedFolderTests
{
    private static JsonSettingsStore Open(string path, Log? log = null)
    {
        var store = new JsonSettingsStore(path, log ?? new Log());
        StoredSettings.MarkRecords(store);
        return store;
    }

    private static string Record(long score) => Convert.ToBase64String(BitConverter.GetBytes(score));

    // What one copy does to its settings before it saves: a key and a value (int, or a high-score record).
    public sealed record Change(string key, long value)
    {
        public void ApplyTo(JsonSettingsStore s)
        {
            if (key.StartsWith("localHi", StringComparison.Ordinal)) s.SetString(key, value < 0 ? "garbage" : Record(value));
            else s.SetInt(key, (int)value);
        }
    }

    // Both copies read the same file; "first" saves, then "second" saves (as an old copy quitting last does).
    public static TheoryData<string, Change[], Change[], (string key, long value)[]> Orders() => new()
    {
        // The bug as players met it: closing the older window wiped the record the newer one had set.
        { "the copy that changed nothing saves last", [new("localHiClassic", 5000)], [], [("localHiClassic", 5000), ("Music", 1)] },
        { "a lower record saves last", [new("localHiClassic", 5000)], [new("localHiClassic", 3000)], [("localHiClassic", 5000)] },
        { "a higher record saves last", [new("localHiClassic", 3000)], [new("localHiClassic", 5000)], [("localHiClassic", 5000)] },
        { "a damaged record does not beat a good one", [new("localHiRamen", -1)], [], [("localHiRamen", 700)] },
        { "records of different modes", [new("localHiRamen", 900)], [new("localHiBombscare", 40)], [("localHiRamen", 900), ("localHiBombscare", 40), ("localHiClassic", 100)] },
        { "the level-select limit only goes up", [new("highestWave", 9)], [new("highestWave", 4)], [("highestWave", 9)] },
        { "each copy's own option", [new("Music", 0)], [new("Audio", 0)], [("Music", 0), ("Audio", 0)] },
        { "the same option: the later change wins", [new("Music", 0)], [new("Music", 2)], [("Music", 2)] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Neither_copy_loses_what_the_other_saved(string what, Change[] first, Change[] second, (string key, long value)[] expected)
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        JsonSettingsStore before = Open(path);
        foreach (var (k, v) in new (string, int)[] { ("Music", 1), ("Audio", 1), ("highestWave", 3) }) before.SetInt(k, v);
        before.SetString("localHiClassic", Record(100));
        before.SetString("localHiRamen", Record(700));
        Assert.True(before.Save());

        JsonSettingsStore a = Open(path), b = Open(path);
        foreach (Change c in first) c.ApplyTo(a);
        foreach (Change c in second) c.ApplyTo(b);
        Assert.True(a.Save(), what);
        Assert.True(b.Save(), what);

        JsonSettingsStore after = Open(path);
        foreach (var (key, value) in expected)
        {
            if (key.StartsWith("localHi", StringComparison.Ordinal)) Assert.True(Record(value) == after.GetString(key, ""), $"{what}: {key}");
            else Assert.True(value == after.GetInt(key, -1), $"{what}: {key} is {after.GetInt(key, -1)}");
        }
    }

    [Fact]
    public void A_copy_that_saves_again_keeps_what_the_other_changed_in_between()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        JsonSettingsStore a = Open(path), b = Open(path);
        a.SetInt("Music", 1);
        Assert.True(a.Save());
        b.SetInt("Music", 0);
        Assert.True(b.Save());
        // A saves all its keys again, as the game does at every save, with the same values as before.
        a.SetInt("Music", 1);
        a.SetInt("Audio", 0);
        Assert.True(a.Save());
        JsonSettingsStore after = Open(path);
        Assert.Equal((0, 0), (after.GetInt("Music", -1), after.GetInt("Audio", -1)));
    }

    [Fact]
    public void Two_copies_keep_each_others_leaderboard_entries()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        var a = new LocalGameServices(path, new Log());
        var b = new LocalGameServices(path, new Log());
        a.Initialize();
        b.Initialize();
        a.SignIn();
        b.SignIn();
        a.SubmitScore(100, "warpline.classic");
        b.SubmitScore(200, "warpline.classic");
        b.SubmitScore(200, "warpline.classic"); // the same score twice is two entries
        a.SubmitScore(50, "warpline.classic");
        b.SubmitScore(9, "warpline.ramen");
        var after = new LocalGameServices(path, new Log());
        after.Initialize();
        Assert.Equal([200L, 200L, 100L, 50L], after.GetScores("warpline.classic"));
        Assert.Equal([9L], after.GetScores("warpline.ramen"));
        // The copy that saved last shows the other's entries too.
        Assert.Equal([200L, 200L, 100L, 50L], a.GetScores("warpline.classic"));

        // Full boards keep the best ten of both.
        for (int i = 1; i <= 12; i++) (i % 2 == 0 ? a : b).SubmitScore(1000 + i, "warpline.classic");
        var full = new LocalGameServices(path, new Log());
        full.Initialize();
        Assert.Equal(Enumerable.Range(3, 10).Select(i => 1000L + i).Reverse(), full.GetScores("warpline.classic"));
    }

    // Two copies saving as fast as they can while a third reads the file: every read finds a whole settings file,
    // every save works, and each copy's own value survives the other's saves.
    [Fact]
    public void Saves_racing_each_other_never_show_a_reader_an_empty_or_partial_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        const int Saves = 150;
        int failedSaves = 0;
        var writers = new[] { "copyA", "copyB" }.Select(key => new Thread(() =>
        {
            JsonSettingsStore s = Open(path);
            for (int i = 1; i <= Saves; i++)
            {
                s.SetInt(key, i);
                if (!s.Save()) Interlocked.Increment(ref failedSaves);
            }
        })).ToArray();
        foreach (Thread t in writers) t.Start();
        int reads = 0, bad = 0;
        string? firstBad = null;
        while (writers.Any(t => t.IsAlive))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (FileNotFoundException)
            {
                continue; // before the first save
            }
            catch (IOException e)
            {
                bad++;
                firstBad ??= e.Message;
                continue;
            }
            reads++;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(bytes);
                if (!doc.RootElement.TryGetProperty("ints", out _)) throw new JsonException("no ints");
            }
            catch (JsonException e)
            {
                bad++;
                firstBad ??= $"{bytes.Length} bytes: {e.Message}";
            }
        }
        foreach (Thread t in writers) t.Join();
        Assert.True(bad == 0, $"{bad} of {reads} reads found a broken file, the first {firstBad}");
        Assert.Equal(0, failedSaves);
        JsonSettingsStore after = Open(path);
        Assert.Equal((Saves, Saves), (after.GetInt("copyA", 0), after.GetInt("copyB", 0)));
        Assert.Empty(Directory.GetFiles(dir.path, "settings.json.*tmp"));
    }

    [Fact]
    public void A_save_clears_the_temporary_files_of_saves_cut_short_and_nothing_else()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        string[] stale = ["settings.json.tmp", "settings.json.0123456789abcdef.tmp"];
        string[] kept = ["settings.json.mine.tmp", "settings.json.0123456789ABCDEF.tmp", "settings.json.bad-20261223090000", "leaderboards.json.0123456789abcdef.tmp"];
        foreach (string f in stale.Concat(kept)) File.WriteAllText(dir.File(f), "{\"ints\":{\"Mu");
        JsonSettingsStore s = Open(path);
        s.SetInt("Music", 0);
        Assert.True(s.Save());
        foreach (string f in stale) Assert.False(File.Exists(dir.File(f)), f);
        foreach (string f in kept) Assert.True(File.Exists(dir.File(f)), f);
        Assert.Equal(0, Open(path).GetInt("Music", 1));
    }

    [Fact]
    public void A_lock_is_had_by_one_holder_at_a_time_and_waited_for()
    {
        using var dir = new TempFolder();
        string path = dir.File("x.lock");
        using (FileLock? first = FileLock.TryTake(path, TimeSpan.Zero))
        {
            Assert.NotNull(first);
            Assert.Null(FileLock.TryTake(path, TimeSpan.FromMilliseconds(50), out bool held));
            Assert.True(held);
        }
        FileLock? again = FileLock.TryTake(path, TimeSpan.Zero);
        Assert.NotNull(again);
        var release = new Thread(() =>
        {
            Thread.Sleep(150);
            again!.Dispose();
        });
        release.Start();
        using FileLock? waited = FileLock.TryTake(path, TimeSpan.FromSeconds(10));
        Assert.NotNull(waited);
        release.Join();

        // A lock that cannot be made is not held by anyone: nobody waits for it.
        Assert.Null(FileLock.TryTake(Path.Combine(dir.path, "missing", "x.lock"), TimeSpan.FromSeconds(10), out bool heldThere));
        Assert.False(heldThere);
    }
}
