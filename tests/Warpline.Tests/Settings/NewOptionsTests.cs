/*
 * Starts the whole front end on a settings store, lets it run two frames and then looks at what
 * reached the preferences, the bindings, the audio and the device. Tests put values in the store
 * before the start to see how they are loaded, or change the preferences and call SavePrefs to see
 * what is stored. A second front end on the same store plays the part of a restart. The file test
 * uses a JsonSettingsStore and compares the text on disk; the other tests need no file.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Game.Audio;
using Warpline.Game.Input;
using Warpline.Game.Settings;
using Warpline.Tests.Support;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Settings;

/// <summary>The options and bindings added for the desktop: their defaults, what a damaged value does, and the round trip.</summary>
public sealed class NewOptionsTests
{
    // Every added key with a valid value that is not its default, so a key that fell back shows.
    private static readonly (string key, int value)[] Valid =
    [
        ("MasterVolume", 70), ("MusicVolume", 40), ("EffectsVolume", 20), ("Fullscreen", 1), ("VSync", 0), ("BrightBullets", 1),
        ("KeyFire", (int)Key.Space), ("KeyPause", (int)Key.Q), ("KeyMoveUp", (int)Key.T), ("PadFire", (int)GamepadButton.RightShoulder),
        ("PadPause", (int)GamepadButton.Back),
    ];

    /// <summary>
    /// The store belongs to the caller and outlives the front end, so a later start can find what
    /// an earlier one saved.
    /// </summary>
    private static FrontEnd Start(MemorySettingsStore store) => new(platform: h => new StorePlatform(h, store, h.gameServices));

    /// <summary>
    /// Looks an option up by its stored key, so the table test can check any row without knowing
    /// the matching Prefs member.
    /// </summary>
    private static int Read(Prefs p, string key) => (int)OptionTable.Row(key).Value(p);

    [Fact]
    public void A_fresh_start_has_every_added_option_at_its_default_and_the_input_its_default_keys()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        Prefs p = t.gm.prefs;
        Assert.Equal((100, 100, 100), (p.optMasterVolume, p.optMusicVolume, p.optEffectsVolume));
        Assert.Equal((false, true, false), (p.optFullscreen, p.optVSync, p.optBrightBullets));
        InputBindings b = p.bindings!;
        // The cast depends on the GameAction values running from 0 in the same order as
        // DefaultKeys.
        for (int i = 0; i < InputBindings.Count; i++) Assert.Equal(InputBindings.DefaultKeys[i], b.KeyOf((GameAction)i));
        Assert.Equal(GamepadButton.FaceDown, b.PadOf(GameAction.Fire));
        Assert.Equal(GamepadButton.Start, b.PadOf(GameAction.Pause));
        Assert.Equal(GamepadButton.FaceLeft, b.PadOf(GameAction.Screenshot));
        // Volumes are stored as percentages, and the mixer takes fractions: 100 becomes 1.
        Assert.Equal(1f, t.headless.audio.masterVolume);
    }

    /// <summary>
    /// The last number is the option's default and not the nearest legal value: a music volume of
    /// -5 gives 100, where clamping would give 0.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", 250, 100)]
    [InlineData("MusicVolume", -5, 100)]
    [InlineData("KeyFire", (int)Key.Escape, (int)Key.Z)]        // Escape cancels a rebinding and always pauses
    [InlineData("KeyFire", (int)Key.Enter, (int)Key.Z)]         // the menus' own
    [InlineData("KeyFire", 999, (int)Key.Z)]                    // in range, but no key has it
    [InlineData("KeyMoveUp", 0, (int)Key.W)]
    [InlineData("KeyFire", 5000, (int)Key.Z)]
    [InlineData("PadPause", (int)GamepadButton.DpadUp, (int)GamepadButton.Start)]
    [InlineData("PadFire", 99, (int)GamepadButton.FaceDown)]
    [InlineData("WindowWidth", -1, 0)]
    [InlineData("KeyFire", (int)Key.T, (int)Key.Z)]             // T is the move-up key stored below: two actions, one key
    public void A_damaged_value_falls_back_to_its_default_and_nothing_else_is_lost(string key, int stored, int expected)
    {
        var store = new MemorySettingsStore();
        // The valid values go in first and the damaged one last, so it replaces the valid value
        // when the key is in both.
        foreach ((string k, int v) in Valid) store.SetInt(k, v);
        store.SetInt("Audio", 0);
        store.SetInt("highestWave", 9);
        store.SetInt(key, stored);
        using var t = Start(store);
        t.Frames(2);
        Prefs p = t.gm.prefs;
        Assert.Equal(expected, Read(p, key));
        // Checks that one bad value does not reset its neighbours. In the row with T, KeyMoveUp
        // keeps T while KeyFire goes back to Z.
        foreach ((string k, int v) in Valid)
        {
            if (k != key) Assert.Equal(v, Read(p, k));
        }
        Assert.False(p.optAudio);
        Assert.Equal(9, p.highestWave);
        // The fallback must also be logged, either in a line naming the key or in one about the
        // bindings as a whole.
        Assert.Contains(t.capture.Lines, l => l.Contains(key, StringComparison.Ordinal) || l.StartsWith("Bindings: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_options_and_bindings_come_back_after_a_restart_and_reach_the_mix_the_window_and_the_keys()
    {
        var store = new MemorySettingsStore();
        // The first front end is disposed before the second starts, so the values below can only
        // have come through the store.
        using (var t = Start(store))
        {
            t.Frames(2);
            Prefs p = t.gm.prefs;
            p.optMasterVolume = 30;
            p.optMusicVolume = 40;
            p.optEffectsVolume = 50;
            p.optVSync = false;
            p.optBrightBullets = true;
            p.Bind(GameAction.Fire, Key.X);
            p.Bind(GameAction.Screenshot, GamepadButton.FaceUp);
            p.SavePrefs();
        }
        using var again = Start(store);
        again.Frames(2);
        Prefs q = again.gm.prefs;
        Assert.Equal((30, 40, 50, false, true), (q.optMasterVolume, q.optMusicVolume, q.optEffectsVolume, q.optVSync, q.optBrightBullets));
        IAudio audio = again.headless.audio;
        // Compared to four decimals, since the percentages turn into fractions such as 0.3 that a
        // float cannot hold exactly.
        Assert.Equal(0.3f, audio.masterVolume, 4);
        Assert.Equal(0.4f, audio.GetPlaylistControllerVolume(AudioNames.PlaylistController), 4);
        Assert.Equal(0.4f, audio.GetBusVolume(AudioNames.BusLoopedMusic), 4);
        Assert.Equal(0.5f, audio.GetBusVolume(AudioNames.BusSfx), 4);
        Assert.Equal(0.5f, audio.GetBusVolume(AudioNames.Bus2D), 4);
        Assert.False(again.headless.Device.vsync);
        Assert.Equal(Key.X, q.bindings!.KeyOf(GameAction.Fire));
        Assert.Equal(GamepadButton.FaceUp, q.bindings.PadOf(GameAction.Screenshot));
    }

    [Fact]
    public void The_keys_there_were_before_are_written_back_exactly_as_they_were()
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        var log = new Log();
        var before = new JsonSettingsStore(path, log);
        // A file as the game wrote it before these options existed, with values off their defaults.
        (string key, int value)[] ints =
        [
            ("Audio", 0), ("Music", 1), ("AutoSignIn", 0), ("VectorExtend", 1), ("VectorFlicker", 0), ("VectorShake", 1),
            ("SwapSticks", 1), ("LeftStickDrag", 0), ("RightStickDrag", 1), ("LineGlow", 1), ("ParticleDensity", 7), ("highestWave", 23),
        ];
        foreach ((string k, int v) in ints) before.SetInt(k, v);
        before.SetFloat("LineWidth", 6.5f);
        before.SetString("localHiClassic", HighScoreRecord.Encode(123456));
        before.SetString("localHiRamen", HighScoreRecord.Encode(77));
        before.SetString("localHiBombscare", HighScoreRecord.Encode(0));
        Assert.True(before.Save());
        string[] old = File.ReadAllLines(path);

        // A new store on the same path has to load the values from the file and not from the
        // memory of the first one.
        var store = new JsonSettingsStore(path, log);
        using (var t = new FrontEnd(platform: h => new StorePlatform(h, store, h.gameServices)))
        {
            t.Frames(2);
            t.gm.prefs.SavePrefs();
        }
        string[] now = File.ReadAllLines(path);
        // Keeps the lines holding a key with its value and leaves out braces and lines that open a
        // nested object.
        string[] oldEntries = [.. old.Where(static l => l.TrimStart().StartsWith('"') && l.Contains("\": ", StringComparison.Ordinal) && !l.TrimEnd().EndsWith('{'))];
        // Twelve integers, one float and three strings make 16. The check stops a filter that
        // matches too little from letting the loop below pass.
        Assert.Equal(16, oldEntries.Length);
        foreach (string line in oldEntries)
        {
            // The trailing comma is dropped because added keys can change which entry comes last;
            // the rest of the line must match exactly.
            string entry = line.Trim().TrimEnd(',');
            Assert.Contains(now, l => l.Trim().TrimEnd(',') == entry);
        }
        Assert.Contains(now, l => l.Contains("\"MasterVolume\": 100", StringComparison.Ordinal));
        Assert.Contains(now, l => l.Contains("\"KeyFire\": 90", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(50, 60, 1100, 650, true)]
    [InlineData(1900, 100, 1280, 720, false)]   // off the monitor's right edge
    [InlineData(0, 0, 1920, 1080, true)]
    [InlineData(0, 0, 2560, 1440, false)]       // a monitor that has since gone
    [InlineData(2000, 50, 1280, 720, true)]     // on the second monitor
    [InlineData(100, 100, 100, 100, false)]     // too small to be anything but a damaged value
    public void A_remembered_window_is_put_back_only_where_it_fits_a_monitor(int x, int y, int w, int h, bool placed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("WindowX", x);
        store.SetInt("WindowY", y);
        store.SetInt("WindowWidth", w);
        store.SetInt("WindowHeight", h);
        using var t = new FrontEnd(prepare: p =>
        {
            p.Device.hasWindow = true;
            // The second monitor covers x from 1920 to 3840. A window at 2000 that is 1280 wide
            // ends at 3280 and fits there, while one at 1900 ends at 3180 and lies across both
            // monitors, fitting neither.
            p.Device.Monitors.Add(new RectF(1920f, 0f, 1920f, 1080f));
        }, platform: hp => new StorePlatform(hp, store, hp.gameServices));
        t.Frames(2);
        HeadlessDevice d = t.headless.Device;
        // Compares position and size together. In the row at 1900 the stored size is also the
        // default size, so the position alone shows that the window was not put back.
        Assert.Equal(placed, (d.windowX, d.windowY, d.screenWidth, d.screenHeight) == (x, y, w, h));
        if (!placed) Assert.Equal((1280, 720), (d.screenWidth, d.screenHeight));
    }

    [Fact]
    public void A_save_remembers_where_the_window_is_and_whether_it_is_fullscreen()
    {
        var store = new MemorySettingsStore();
        using var t = new FrontEnd(prepare: p => p.Device.hasWindow = true, platform: hp => new StorePlatform(hp, store, hp.gameServices));
        t.Frames(2);
        t.headless.Device.windowX = 240;
        t.headless.Device.windowY = 130;
        t.headless.Device.SetScreenSize(1000, 700);
        t.gm.prefs.SavePrefs();
        // The fallback of -1 differs from the expected values, so a key that was not saved shows.
        Assert.Equal((240, 130, 1000, 700, 0), (store.GetInt("WindowX", -1), store.GetInt("WindowY", -1), store.GetInt("WindowWidth", -1), store.GetInt("WindowHeight", -1), store.GetInt("Fullscreen", -1)));
        // Fullscreen by its key: the flag follows, and the windowed place is kept as it was.
        t.headless.Device.ToggleFullscreen();
        t.gm.prefs.SavePrefs();
        // The width is still the windowed 1000; storing the fullscreen size would lose the place
        // to return to.
        Assert.Equal((1, 1000), (store.GetInt("Fullscreen", -1), store.GetInt("WindowWidth", -1)));
    }
}
