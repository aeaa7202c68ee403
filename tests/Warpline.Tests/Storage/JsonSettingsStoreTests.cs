/*
 * Checks that the settings store keeps typed values across a save and a reload, and that no state
 * of the disk stops the game. Each test prepares a temporary folder, opens a store on a path in it
 * and looks at three things: the values read, the lines logged and the files left behind. A file
 * damaged as a whole is set aside with one log line, while a bad entry inside a readable file is
 * dropped without a line. A new store on the same path stands for a restart, since it can know
 * only what was saved.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Storage;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class JsonSettingsStoreTests
{
    /// <summary>
    /// A fresh log and sink for each test, so that a count of lines covers only what that test
    /// caused.
    /// </summary>
    private static (Log log, CaptureLogSink lines) NewLog()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_a_reload()
    {
        using var dir = new TempFolder();
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(dir.File("settings.json"), log);
        store.SetInt("optSounds", 0);
        store.SetFloat("optParticleDensity", 0.1f);
        store.SetString("hiScoreClassic", "6AMAAAAAAAA=");
        // Quotes, a backslash and a character outside ASCII all need care in JSON, so this value
        // shows that escaping is undone on reading.
        store.SetString("quoted", "a \"b\" \\ \u25c9");
        Assert.True(store.Save());

        var again = new JsonSettingsStore(dir.File("settings.json"), log);
        // The defaults passed here differ from the saved values, so a value that was lost would
        // show as 1 and not pass for the saved 0.
        Assert.Equal(0, again.GetInt("optSounds", 1));
        Assert.Equal(0.1f, again.GetFloat("optParticleDensity", 1f));
        Assert.Equal("6AMAAAAAAAA=", again.GetString("hiScoreClassic", ""));
        Assert.Equal("a \"b\" \\ \u25c9", again.GetString("quoted", ""));
        Assert.Empty(lines.Lines);
        // A finished save leaves no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(dir.path, "settings.json*tmp"));
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default()
    {
        var (log, _) = NewLog();
        using var dir = new TempFolder();
        var store = new JsonSettingsStore(dir.File("s.json"), log);
        store.SetString("k", "text");
        Assert.Equal(7, store.GetInt("k", 7));
        store.SetInt("k", 3);
        // A key holds one kind at a time: setting the number replaced the text, otherwise "text"
        // would come back here.
        Assert.Equal("", store.GetString("k", ""));
        Assert.Equal(3, store.GetInt("k", 7));
    }

    // By name: the test runner copies every case's data between processes, and the huge file's 4 MB as data cost
    // each run of the tests some twenty seconds before the first test started.
    public static TheoryData<string> DamagedFiles() => ["truncated", "garbage", "empty", "array", "huge"];

    /// <summary>
    /// Builds the bytes for a case name. The truncated text is cut before its closing braces, the
    /// array is valid JSON with the wrong root, and the huge file is one byte over the limit, the
    /// smallest size that must be refused.
    /// </summary>
    private static byte[] Damaged(string what) => what switch
    {
        "truncated" => "{\"ints\":{\"optSounds\":1"u8.ToArray(),
        "garbage" => [0xde, 0xad, 0xbe, 0xef, 0x00, 0x13],
        "empty" => [],
        "array" => "[1,2,3]"u8.ToArray(),
        "huge" => new byte[JsonSettingsStore.MaxFileBytes + 1],
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_once_set_aside_and_replaced_by_defaults(string what)
    {
        byte[] contents = Damaged(what);
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.WriteAllBytes(path, contents);
        var (log, lines) = NewLog();
        // Opening and reading together may log only one line, and the default must come back
        // although the file was unusable.
        var store = new JsonSettingsStore(path, log);
        Assert.Equal(1, store.GetInt("optSounds", 1));
        Assert.Single(lines.Lines);
        Assert.False(File.Exists(path), what);
        // The damaged file is renamed and not deleted, so its contents can still be looked at. The
        // wildcard stands for the part of the name that varies.
        Assert.Single(Directory.GetFiles(dir.path, "settings.json.bad-*"));
        // Setting the damaged file aside must leave the path free, so that the next save and
        // reload work as on a first start.
        store.SetInt("optSounds", 0);
        Assert.True(store.Save());
        Assert.Equal(0, new JsonSettingsStore(path, log).GetInt("optSounds", 1));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_does_not_stop_the_game()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        Directory.CreateDirectory(path);
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        Assert.Equal(5, store.GetInt("x", 5));
        Assert.Single(lines.Lines);
        // A folder that was there when the store opened does not block saving. One that appears
        // after opening does, as the test of the failed rename shows.
        Assert.True(store.Save());
    }

    [Fact]
    public void Wrongly_typed_entries_are_skipped_and_the_rest_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        // Each kind has one good entry beside the bad ones: b, g and t are kept, while a (text), c
        // (not a whole number), f (a boolean) and s (a number) are dropped.
        File.WriteAllText(path, "{\"ints\":{\"a\":\"x\",\"b\":4,\"c\":1.5},\"floats\":{\"f\":true,\"g\":2.5},\"strings\":{\"s\":3,\"t\":\"ok\"}}");
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        // The default of -1 appears nowhere in the file, so it can only mean that the entry was
        // skipped.
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.Equal(4, store.GetInt("b", -1));
        Assert.Equal(-1, store.GetInt("c", -1));
        Assert.Equal(2.5f, store.GetFloat("g", 0f));
        Assert.Equal(0f, store.GetFloat("f", 0f));
        Assert.Equal("ok", store.GetString("t", ""));
        Assert.Equal("", store.GetString("s", ""));
        // Skipping single entries is silent, unlike setting a whole file aside.
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_settings()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        var (log, _) = NewLog();
        var store = new JsonSettingsStore(path, log);
        store.SetInt("optMusic", 0);
        Assert.True(store.Save());
        // What a crash between writing and renaming leaves behind: a half-written temporary file.
        File.WriteAllText(path + ".tmp", "{\"ints\":{\"optMu");
        var reloaded = new JsonSettingsStore(path, log);
        // The value comes from the finished file: the half-written one must not be read in its
        // place.
        Assert.Equal(0, reloaded.GetInt("optMusic", 1));
        reloaded.SetInt("optMusic", 1);
        // The leftover must not block the next save either, and the last line proves that the new
        // value reached the disk.
        Assert.True(reloaded.Save());
        Assert.Equal(1, new JsonSettingsStore(path, log).GetInt("optMusic", 0));
    }

    [Fact]
    public void A_save_that_cannot_write_returns_false_and_logs_one_line()
    {
        using var dir = new TempFolder();
        // A file where the folder should be: no user, root included, can write below it.
        string blocker = dir.File("blocked");
        File.WriteAllText(blocker, "x");
        var (log, lines) = NewLog();
        // The path runs through a plain file, so the folder it needs can be neither found nor
        // made.
        var store = new JsonSettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("a", 1);
        Assert.False(store.Save());
        // One line in total, for opening the store and for the failed save together.
        Assert.Single(lines.Lines);
        // The value stays usable in memory for this session even though it could not be written.
        Assert.Equal(1, store.GetInt("a", 0));
    }

    // Entries JSON allows but the table cannot hold: each is skipped on its own, the good entry beside it is kept.
    [Theory]
    [InlineData("{\"floats\":{\"huge\":1e39,\"LineWidth\":2.5}}")]
    [InlineData("{\"floats\":{\"huge\":-1e39,\"LineWidth\":2.5}}")]
    [InlineData("{\"floats\":{\"LineWidth\":2.5},\"strings\":{\"half\":\"\\udc00\"}}")]
    [InlineData("{\"ints\":{\"\\ud800\":1},\"floats\":{\"LineWidth\":2.5}}")]
    [InlineData("{\"floats\":{\"\\udfff\\ud800\":1,\"LineWidth\":2.5}}")]
    public void An_entry_that_cannot_be_held_is_skipped_and_the_rest_kept(string json)
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.WriteAllText(path, json);
        var (log, lines) = NewLog();
        var store = new JsonSettingsStore(path, log);
        // The default here is 5, so 2.5 can only have come from the file. In the rows without a
        // huge entry, the next check gets its 7 because the key is missing.
        Assert.Equal(2.5f, store.GetFloat("LineWidth", 5f));
        Assert.Equal(7f, store.GetFloat("huge", 7f)); // beyond a float's range is no value, not an infinity
        Assert.Empty(lines.Lines);
        // The file stays where it is: one entry that cannot be held is no reason to set the whole
        // file aside.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_file_without_end_is_not_read_at_all()
    {
        // The test needs /dev/zero, which never reports an end, and a symbolic link to put it at
        // the settings path.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.CreateSymbolicLink(path, "/dev/zero");
        var (log, lines) = NewLog();
        // The counter covers this thread alone, so work on other threads does not add to it.
        // Reading the device up to the size limit would go far past the bound below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var store = new JsonSettingsStore(path, log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A device is seen for what it is before it is opened: not a byte of it is read.
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated");
        Assert.Contains("is not a regular file", Assert.Single(lines.Lines));
        Assert.Equal(1, store.GetInt("optSounds", 1));
        // The link no longer stands at the path, so the save after this has a free place for a
        // real file.
        Assert.False(File.Exists(path));
        Assert.True(store.Save());
    }

    [Fact]
    public void A_save_that_fails_at_the_rename_leaves_no_temporary_file_and_the_old_target()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        // A folder with something in it where the file goes, made after the store opened: the rename must fail.
        var (log, lines) = NewLog();
        // The store opens while nothing is at the path, which logs nothing, so the single line
        // counted below belongs to the save.
        var store = new JsonSettingsStore(path, log);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep"), "x");
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Single(lines.Lines);
        Assert.Empty(Directory.GetFiles(dir.path, "settings.json*tmp"));
        // The failed save must not have cleared away what stood in its place.
        Assert.True(File.Exists(Path.Combine(path, "keep")));
    }
}
