/*
 * Pins how the game's options reach the settings store and the options screen. Game() starts a
 * front end whose platform is given a RecordingStore, which notes each call as text and passes it
 * on to a MemorySettingsStore; that list is then compared call for call, once after start-up and
 * once after SavePrefs. The other tests ask OptionTable directly or click through the menu of a
 * plain FrontEnd. The expected values are written out as literals, so changing a key, default,
 * range or order in the table means changing it here by hand.
 */
using Warpline.Engine.Storage;
using Warpline.Game.Settings;
using Warpline.Game.UI;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Settings;

/// <summary>
/// The stored options are one table: the stored keys, their kinds, defaults, ranges, the order they are read and the
/// (different) order they are written, and the texts of the buttons that flip them, all pinned here.
/// </summary>
public sealed class OptionTableTests
{
    /// <summary>A settings store that writes down every call, in order.</summary>
    private sealed class RecordingStore : ISettingsStore
    {
        /// <summary>
        /// Gives the real answers, so the game loads and saves as usual while its calls are noted.
        /// </summary>
        private readonly MemorySettingsStore inner = new();
        /// <summary>
        /// Holds one string per call, oldest first. The tests compare the whole list, so an extra,
        /// missing or moved call fails them.
        /// </summary>
        public readonly List<string> calls = [];
        public bool recording = true;

        private void Note(string call)
        {
            if (recording) calls.Add(call);
        }

        public bool HasKey(string key)
        {
            Note($"HasKey {key}");
            return inner.HasKey(key);
        }

        /// <summary>
        /// The default asked for is part of the note, which is how the start-up test sees each
        /// option's default: "GetInt SwapSticks 0" is a read of SwapSticks that falls back to 0.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0)
        {
            Note($"GetInt {key} {defaultValue}");
            return inner.GetInt(key, defaultValue);
        }

        public void SetInt(string key, int value)
        {
            Note($"SetInt {key} {value}");
            inner.SetInt(key, value);
        }

        public float GetFloat(string key, float defaultValue = 0f)
        {
            // The invariant culture keeps the note the same on every machine; where the decimal
            // sign is a comma, 3.5 would otherwise be noted as "3,5" and miss the expected text.
            Note($"GetFloat {key} {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return inner.GetFloat(key, defaultValue);
        }

        public void SetFloat(string key, float value)
        {
            Note($"SetFloat {key} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            inner.SetFloat(key, value);
        }

        public string GetString(string key, string defaultValue = "")
        {
            // Unlike the number reads, this note leaves the default out.
            Note($"GetString {key}");
            return inner.GetString(key, defaultValue);
        }

        public void SetString(string key, string value)
        {
            Note($"SetString {key} {value}");
            inner.SetString(key, value);
        }

        public void DeleteKey(string key)
        {
            Note($"DeleteKey {key}");
            inner.DeleteKey(key);
        }

        public bool Save()
        {
            Note("Save");
            return inner.Save();
        }
    }

    /// <summary>
    /// Starts a front end on a recording store and runs one frame, after which the list holds the
    /// start-up reads. The caller owns the front end and must dispose it.
    /// </summary>
    private static (FrontEnd t, RecordingStore store) Game()
    {
        var store = new RecordingStore();
        // The store is handed in through the platform factory, so it is in place before the game
        // first asks for a setting.
        var t = new FrontEnd(platform: h => new StorePlatform(h, store, h.gameServices));
        t.Frames(1);
        return (t, store);
    }

    /// <summary>
    /// The store starts empty, so the high scores and initials show up as HasKey alone: with no
    /// such key there is no GetString after it. No Set or Save may appear either, since the whole
    /// list is compared.
    /// </summary>
    [Fact]
    public void A_fresh_start_reads_every_key_in_its_order_with_its_default()
    {
        (FrontEnd t, RecordingStore store) = Game();
        // The check runs inside the using block, so calls made while the front end is being
        // disposed cannot get into the compared list.
        using (t)
        {
            Assert.Equal(
            [
                "GetInt Audio 1", "GetInt Music 1", "GetInt AutoSignIn 1", "GetInt VectorFlicker 1", "GetInt VectorExtend 1",
                "GetInt VectorShake 1", "GetInt SwapSticks 0", "GetInt LeftStickDrag 1", "GetInt RightStickDrag 1",
                "GetFloat LineWidth 5", "GetInt ParticleDensity 3", "GetInt LineGlow 1", "GetInt highestWave 1",
                .. NewKeys("GetInt"),
                "HasKey localHiClassic", "HasKey localHiRamen", "HasKey localHiBombscare", "HasKey lastInitials",
            ], store.calls);
        }
    }

    // The keys added after the first release, read and written after the ones before them, with their defaults:
    // the volumes, the window, the bullets, then every key binding and the pad's three.
    private static string[] NewKeys(string call) =>
    [
        $"{call} MasterVolume 100", $"{call} MusicVolume 100", $"{call} EffectsVolume 100", $"{call} Fullscreen 0", $"{call} VSync 1",
        $"{call} BrightBullets 0", $"{call} WindowX 0", $"{call} WindowY 0", $"{call} WindowWidth 0", $"{call} WindowHeight 0",
        $"{call} KeyMoveUp 87", $"{call} KeyMoveDown 83", $"{call} KeyMoveLeft 65", $"{call} KeyMoveRight 68",
        $"{call} KeyAimUp 73", $"{call} KeyAimDown 75", $"{call} KeyAimLeft 74", $"{call} KeyAimRight 76",
        $"{call} KeyFire 90", $"{call} KeyPause 80", $"{call} KeyScreenshot 67", $"{call} KeyFullscreen 300",
        $"{call} PadFire 0", $"{call} PadPause 11", $"{call} PadScreenshot 2",
    ];

    /// <summary>
    /// The save order is not the read order: VectorExtend comes before VectorFlicker here but after
    /// it on reading, and LineGlow moves ahead of LineWidth and ParticleDensity. Save has to come
    /// last, after every value is set.
    /// </summary>
    [Fact]
    public void A_save_writes_every_key_in_the_save_order_with_the_values_as_stored()
    {
        (FrontEnd t, RecordingStore store) = Game();
        using (t)
        {
            // These four differ from their start values, so the expected list shows that current
            // values are written and not defaults: SwapSticks goes from 0 to 1, LineWidth from 5
            // to 3.5 and highestWave from 1 to 12.
            t.gm.prefs.optSwapSticks = true;
            t.gm.prefs.optLineWidth = 3.5f;
            t.gm.prefs.highestWave = 12;
            t.gm.prefs.hiScoreRamen = 1000;
            // Drops the start-up reads, leaving only what SavePrefs does.
            store.calls.Clear();
            t.gm.prefs.SavePrefs();
            // NewKeys serves for writes as well as reads because this test leaves those options at
            // their defaults. The high scores go through SetString as encoded text, so the 1000
            // set above does not appear as a number.
            Assert.Equal(
            [
                "SetInt Audio 1", "SetInt Music 1", "SetInt AutoSignIn 1", "SetInt VectorExtend 1", "SetInt VectorFlicker 1",
                "SetInt VectorShake 1", "SetInt SwapSticks 1", "SetInt LeftStickDrag 1", "SetInt RightStickDrag 1",
                "SetInt LineGlow 1", "SetFloat LineWidth 3.5", "SetInt ParticleDensity 3", "SetInt highestWave 12",
                .. NewKeys("SetInt"),
                "SetString localHiClassic AAAAAAAAAAA=", "SetString localHiRamen 6AMAAAAAAAA=", "SetString localHiBombscare AAAAAAAAAAA=",
                "Save",
            ], store.calls);
        }
    }

    /// <summary>
    /// A switch is held as a number, 0 for off and 1 for on, so its range is 0 to 1. The bounds are
    /// doubles so that one signature fits the switches, whole numbers and line width alike;
    /// int.MaxValue fits in a double exactly.
    /// </summary>
    [Theory]
    //          key                kind                 default  min   max           screen
    [InlineData("Audio",           OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("Music",           OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("AutoSignIn",      OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("VectorFlicker",   OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("VectorExtend",    OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("VectorShake",     OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("SwapSticks",      OptionKind.Switch,   0,       0,    1,            OptionScreen.Controls)]
    [InlineData("LeftStickDrag",   OptionKind.Switch,   1,       0,    1,            OptionScreen.Controls)]
    [InlineData("RightStickDrag",  OptionKind.Switch,   1,       0,    1,            OptionScreen.Controls)]
    [InlineData("LineWidth",       OptionKind.Number,   5,       2,    12,           OptionScreen.None)]
    [InlineData("ParticleDensity", OptionKind.Whole,    3,       0,    64,           OptionScreen.None)]
    [InlineData("LineGlow",        OptionKind.Switch,   1,       0,    1,            OptionScreen.None)]
    [InlineData("highestWave",     OptionKind.Whole,    1,       1,    int.MaxValue, OptionScreen.None)]
    [InlineData("MasterVolume",    OptionKind.Whole,    100,     0,    100,          OptionScreen.Options)]
    [InlineData("MusicVolume",     OptionKind.Whole,    100,     0,    100,          OptionScreen.Options)]
    [InlineData("EffectsVolume",   OptionKind.Whole,    100,     0,    100,          OptionScreen.Options)]
    [InlineData("Fullscreen",      OptionKind.Switch,   0,       0,    1,            OptionScreen.Options)]
    [InlineData("VSync",           OptionKind.Switch,   1,       0,    1,            OptionScreen.Options)]
    [InlineData("BrightBullets",   OptionKind.Switch,   0,       0,    1,            OptionScreen.Options)]
    [InlineData("WindowWidth",     OptionKind.Whole,    0,       0,    100000,       OptionScreen.None)]
    public void Each_row_keeps_its_key_as_stored(string key, OptionKind kind, double defaultValue, double min, double max, OptionScreen screen)
    {
        OptionRow row = OptionTable.Row(key);
        // Comparing the five values as one tuple makes a failure print the whole row, not just the
        // first value that differs.
        Assert.Equal((kind, defaultValue, min, max, screen), (row.kind, row.defaultValue, row.min, row.max, row.screen));
    }

    [Fact]
    public void The_table_has_each_key_once_and_a_save_place_for_each_row()
    {
        // A repeated key would make the distinct count smaller than the row count.
        Assert.Equal(OptionTable.Rows.Length, OptionTable.Rows.Select(r => r.key).Distinct().Count());
        // Sorted, the save places must be exactly 0, 1, 2 and so on up to the last row. Places 0,
        // 1, 1, 3 would fail at the third, so both a shared place and a gap are caught.
        Assert.Equal(Enumerable.Range(0, OptionTable.Rows.Length), OptionTable.Rows.Select(r => r.saveOrder).Order());
        // An unknown key throws instead of giving back null. "Volume" is also the tail of real
        // keys such as MasterVolume, so a partial match does not count.
        Assert.Throws<ArgumentException>(() => OptionTable.Row("Volume"));
    }

    /// <summary>
    /// The two stick actions mirror each other, MOVE against FIRE, and stay green in both states
    /// because neither means off. Each case builds its own front end, so a flip in one cannot
    /// change the start text of another.
    /// </summary>
    [Theory]
    [InlineData("txtOptionsAudio", "SOUNDS: <color=green>ON</color>", "SOUNDS: <color=red>OFF</color>")]
    [InlineData("txtOptionsMusic", "MUSIC: <color=green>ON</color>", "MUSIC: <color=red>OFF</color>")]
    [InlineData("txtOptionsSignin", "LEADERBOARD: <color=green>ON</color>", "LEADERBOARD: <color=red>OFF</color>")]
    [InlineData("txtOptionsFlicker", "VECTOR FLICKER: <color=green>ON</color>", "VECTOR FLICKER: <color=red>OFF</color>")]
    [InlineData("txtOptionsExtend", "VECTOR WOBBLE: <color=green>ON</color>", "VECTOR WOBBLE: <color=red>OFF</color>")]
    [InlineData("txtOptionsShake", "VECTOR SHAKE: <color=green>ON</color>", "VECTOR SHAKE: <color=red>OFF</color>")]
    [InlineData("txtOptionsLeftStickAction", "ACTION: <color=green>MOVE</color>", "ACTION: <color=green>FIRE</color>")]
    [InlineData("txtOptionsRightStickAction", "ACTION: <color=green>FIRE</color>", "ACTION: <color=green>MOVE</color>")]
    [InlineData("txtOptionsLeftStickDrag", "DRAG: <color=green>ON</color>", "DRAG: <color=red>OFF</color>")]
    [InlineData("txtOptionsRightStickDrag", "DRAG: <color=green>ON</color>", "DRAG: <color=red>OFF</color>")]
    public void Every_option_button_shows_its_state_and_flips_it(string label, string atStart, string flipped)
    {
        using var t = new FrontEnd();
        t.Frames(2);
        MainMenu menu = t.menu;
        // Fills the labels before the first check. It is not called again below, so each click has
        // to refresh the text by itself.
        menu.UpdateOptionsText();
        // The label is looked up once and read after each click, so the menu must change this same
        // object and not put a new one in its place.
        Warpline.Engine.UI.UiLabel l = menu.OptionLabelNamed(label)!;
        Assert.Equal(atStart, l.text);
        FrontEnd.Click(FrontEnd.ButtonOf(l));
        Assert.Equal(flipped, l.text);
        // The second click must lead back to the start text, which shows that the button has just
        // two states.
        FrontEnd.Click(FrontEnd.ButtonOf(l));
        Assert.Equal(atStart, l.text);
    }

    /// <summary>
    /// Checked in two steps: the table against a written list, then the screen against the table.
    /// Which assertion fails tells whether the table or the built panel has changed.
    /// </summary>
    [Fact]
    public void The_options_screen_has_one_button_per_row_marked_for_it_in_table_order()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        // Button names come from the row's buttonName, which can differ from its stored key:
        // AutoSignIn gives btnOptionsSignin and VectorFlicker gives btnOptionsFlicker.
        string[] expected = [.. OptionTable.OnScreen(OptionScreen.Options).Select(r => "btnOptions" + r.buttonName)];
        Assert.Equal(
        [
            "btnOptionsAudio", "btnOptionsMusic", "btnOptionsSignin", "btnOptionsFlicker", "btnOptionsExtend", "btnOptionsShake",
            "btnOptionsMasterVolume", "btnOptionsMusicVolume", "btnOptionsEffectsVolume", "btnOptionsFullscreen", "btnOptionsVSync",
            "btnOptionsBrightBullets",
        ], expected);
        // Takes the panel's direct children in child order; the prefix filter passes over children
        // that are not option buttons.
        string[] shown = [.. t.menu.pnlOptions!.Children.Select(c => c.name).Where(n => n.StartsWith("btnOptions", StringComparison.Ordinal))];
        Assert.Equal(expected, shown);
    }
}
