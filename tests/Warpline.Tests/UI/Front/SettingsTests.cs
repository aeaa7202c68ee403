/*
 * Follows options and high scores from the settings store into the running game and back. Values
 * placed by the prepare callback are there when the game loads its preferences, while the platform
 * callback swaps in a JSON store on disk for the cases with damaged or unwritable files. A changed
 * preference is carried to the mix by UpdateOptions and to the store by SavePrefs. Logged trouble
 * gathers in the front end's problems list, so a failure case is judged by exactly which lines
 * appear there.
 */
using Warpline.Engine.Storage;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.UI.Front;

public sealed class SettingsTests
{
    [Fact]
    public void A_fresh_installation_starts_with_the_defaults_and_saves_every_key()
    {
        using var t = new FrontEnd();
        t.Frames(2);
        GameManager g = t.gm;
        Assert.True(g.prefs.optAudio && g.prefs.optMusic && g.prefs.optAutoSignIn);
        Assert.True(g.prefs.optVectorFlicker && g.prefs.optVectorExtend && g.prefs.optVectorShake);
        Assert.False(g.prefs.optSwapSticks);
        Assert.True(g.prefs.optLeftStickDrag && g.prefs.optRightStickDrag && g.prefs.optLineGlow);
        Assert.Equal(5f, g.prefs.optLineWidth);
        Assert.Equal(3, g.prefs.optParticleDensity);
        Assert.Equal(1, g.prefs.highestWave);
        Assert.Equal((0L, 0L, 0L), (g.prefs.hiScoreClassic, g.prefs.hiScoreRamen, g.prefs.hiScoreBombscare));
        Assert.Empty(t.problems);
        // The options reach the renderer and the mix at once.
        Assert.True(t.scene.GetService<Warpline.Game.Lines.LineManager>().useFlicker);
        Assert.False(t.headless.Audio.IsBusMuted("sfx"));

        g.prefs.hiScoreRamen = 1000;
        g.prefs.SavePrefs();
        MemorySettingsStore st = t.headless.Settings;
        // Switches are stored as 1 or 0. Reading with -1 as the fallback tells a key that was
        // never written from one stored as 0.
        foreach (string key in new[] { "Audio", "Music", "AutoSignIn", "VectorFlicker", "VectorExtend", "VectorShake", "LeftStickDrag", "RightStickDrag", "LineGlow" })
        {
            Assert.Equal(1, st.GetInt(key, -1));
        }
        Assert.Equal(0, st.GetInt("SwapSticks", -1));
        Assert.Equal(3, st.GetInt("ParticleDensity", -1));
        Assert.Equal(1, st.GetInt("highestWave", -1));
        Assert.Equal(5f, st.GetFloat("LineWidth", -1f));
        // High scores are stored as Base64 of the eight bytes of a long, so a score of zero still
        // has a full record.
        Assert.Equal("AAAAAAAAAAA=", st.GetString("localHiClassic"));
        Assert.Equal("6AMAAAAAAAA=", st.GetString("localHiRamen"));
    }

    [Fact]
    public void Stored_options_are_read_back_and_applied()
    {
        // The store is filled before the first frame, so these values take the place of the
        // defaults checked in the test above.
        using var t = new FrontEnd(prepare: p =>
        {
            p.Settings.SetInt("Audio", 0);
            p.Settings.SetInt("Music", 7); // any non-zero value is true
            p.Settings.SetInt("VectorFlicker", 0);
            p.Settings.SetInt("SwapSticks", 1);
            p.Settings.SetFloat("LineWidth", 3.5f);
            p.Settings.SetInt("highestWave", 9);
            p.Settings.SetInt("AutoSignIn", 0);
        });
        t.Frames(1);
        Assert.False(t.gm.prefs.optAudio);
        Assert.True(t.gm.prefs.optMusic);
        Assert.True(t.gm.prefs.optSwapSticks);
        Assert.Equal(9, t.gm.prefs.highestWave);
        // One audio switch covers two buses, so both have to be muted, while the music bus checked
        // next must stay open.
        Assert.True(t.headless.Audio.IsBusMuted("sfx") && t.headless.Audio.IsBusMuted("2d"));
        Assert.False(t.headless.Audio.IsBusMuted("loopedmusic"));
        Assert.False(t.headless.Audio.IsPlaylistControllerMuted("PlaylistController"));
        // UpdateOptions takes the new value to both the bus and the playlist controller; the music
        // has to be silent on both.
        t.gm.prefs.optMusic = false;
        t.gm.prefs.UpdateOptions();
        Assert.True(t.headless.Audio.IsBusMuted("loopedmusic"));
        Assert.True(t.headless.Audio.IsPlaylistControllerMuted("PlaylistController"));
        var lines = t.scene.GetService<Warpline.Game.Lines.LineManager>();
        Assert.False(lines.useFlicker);
        Assert.Equal(3.5f, lines.lineWidth);
        Assert.False(t.headless.gameServices.isSignedIn);
    }

    /// <summary>
    /// Each row gives the stored text, the score expected from it and whether it is accepted.
    /// "hello" is not valid Base64, and four bytes are too few for a long; both give zero and a
    /// logged line.
    /// </summary>
    public static TheoryData<string, long, bool> Records => new()
    {
        { "AAAAAAAAAAA=", 0L, true },
        { "6AMAAAAAAAA=", 1000L, true },
        { "hello", 0L, false },
        { "6AMAAA==", 0L, false },          // 4 bytes
        { "6AMAAAAAAAAAAAAA", 1000L, true }, // 12 bytes: the first 8 count
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_ramen_record_is_decoded_or_logged_and_the_others_stay_as_stored(string text, long value, bool ok)
    {
        using var t = new FrontEnd(prepare: p =>
        {
            // The neighbours hold good records, so the assertions below show that a bad Ramen
            // record neither resets them nor adds lines of its own.
            p.Settings.SetString("localHiClassic", "ECcAAAAAAAA="); // 10000
            p.Settings.SetString("localHiRamen", text);
            p.Settings.SetString("localHiBombscare", "ZAAAAAAAAAA="); // 100
        });
        t.Frames(1);
        Assert.Equal(value, t.gm.prefs.hiScoreRamen);
        Assert.Equal(10000L, t.gm.prefs.hiScoreClassic);
        Assert.Equal(100L, t.gm.prefs.hiScoreBombscare);
        Assert.Equal(ok ? [] : ["Bad format in ramen hiscores"], t.problems);

        // The next save writes a valid record over a bad one.
        t.gm.prefs.SavePrefs();
        // A rejected text is replaced by the record of 0, and the twelve-byte one by the plain
        // eight-byte record of 1000.
        Assert.Equal(HighScoreRecordText(value), t.headless.Settings.GetString("localHiRamen"));
    }

    /// <summary>
    /// Uses the machine's byte order; on a little-endian one 1000 becomes the bytes E8 03 followed
    /// by six zeros, which is "6AMAAAAAAAA=".
    /// </summary>
    private static string HighScoreRecordText(long v) => Convert.ToBase64String(BitConverter.GetBytes(v));

    [Theory]
    [InlineData("localHiClassic", "Bad format in classic hiscores")]
    [InlineData("localHiBombscare", "Bad format in bombscare hiscores")]
    public void Each_mode_names_itself_in_its_bad_format_line(string key, string line)
    {
        // "!!" is not valid Base64, so decoding fails for the one key under test while the other
        // two are simply missing, which logs nothing.
        using var t = new FrontEnd(prepare: p => p.Settings.SetString(key, "!!"));
        t.Frames(1);
        Assert.Equal([line], t.problems);
    }

    /// <summary>
    /// Three kinds of damage: JSON that breaks off, text that is no JSON, and valid JSON whose root
    /// is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Audio\":0,")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1,2,3]")]
    public void A_damaged_settings_file_is_set_aside_and_the_game_runs_on_defaults(string contents)
    {
        using var dir = new TempFolder();
        string path = dir.File("settings.json");
        File.WriteAllText(path, contents);
        // Both stores write to the front end's own log, which is how their complaints reach the
        // problems list.
        using var t = new FrontEnd(platform: h => new StorePlatform(h, new JsonSettingsStore(path, h.log), new LocalGameServices(dir.File("leaderboards.json"), h.log)));
        t.Frames(3);
        Assert.True(t.gm.prefs.optAudio);
        Assert.Equal(3, t.gm.prefs.optParticleDensity);
        string line = Assert.Single(t.problems);
        Assert.StartsWith("Settings file " + path, line, StringComparison.Ordinal);
        // The damaged file is kept under a new name beside the old one, so its contents are not
        // lost when the next save writes the path again.
        Assert.Single(Directory.GetFiles(dir.path, "settings.json.bad-*"));

        // Play goes on and the next save writes a good file in its place.
        FrontEnd.Click(t.menu.uiMainFirstSelectable as Warpline.Engine.UI.UiButton);
        t.Frames(2);
        Assert.True(t.gm.running);
        t.gm.prefs.SavePrefs();
        Assert.Contains("\"Audio\": 1", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_config_folder_that_cannot_be_written_logs_the_failed_save_once_and_play_goes_on()
    {
        using var dir = new TempFolder();
        // A file where the folder should be: no save can succeed, even for a user who may write anywhere.
        File.WriteAllText(dir.File("config"), "not a folder");
        // The parent of this path is a regular file, so neither the settings nor the leaderboards
        // can be created below it.
        string path = Path.Combine(dir.File("config"), "settings.json");
        using var t = new FrontEnd(platform: h => new StorePlatform(h, new JsonSettingsStore(path, h.log), new LocalGameServices(Path.Combine(dir.File("config"), "leaderboards.json"), h.log)));
        t.Frames(2);

        t.menu.OnOpenOptionsBtn();
        t.menu.OnOptionsAudioBtn();
        t.menu.OnCloseOptionsBtn(); // save 1
        t.menu.OnPlayClassic();
        t.Frames(5);
        t.events.TriggerGameOver(); // save 2 (and a leaderboard write)
        t.Frames(5);
        t.gm.prefs.SavePrefs(); // save 3

        Assert.True(t.gm.isGameOver);
        // The option changed in the menu holds in memory although none of the saves reached the
        // disk.
        Assert.False(t.gm.prefs.optAudio);
        // Filtered by its opening words, because the leaderboard write in the same folder may log
        // a line of its own. Three saves must leave one such line.
        Assert.Single(t.problems, l => l.StartsWith("Could not save settings", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screenshot_key_saves_a_time_named_picture_inside_the_screenshot_folder()
    {
        using var dir = new TempFolder();
        using var t = new FrontEnd();
        t.scene.GetService<Screenshots>().screenshotFolder = dir.File("pics");
        t.Frames(2);
        // Goes through the key and the frame loop, whereas the second picture below calls the
        // method directly so as to fall close behind the first.
        t.Tap(Key.C);
        string shot = Assert.Single(t.headless.Device.Screenshots);
        Assert.Equal(Path.GetFullPath(dir.File("pics")), Path.GetDirectoryName(shot));
        Assert.Matches(@"^Screenshot\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", Path.GetFileName(shot));

        // A second picture in the same second does not take the first one's name.
        File.WriteAllText(shot, "");
        // The empty file written above occupies the first name, so a picture taken in the same
        // second has to find another.
        string? second = t.scene.GetService<Screenshots>().TakeScreenshot();
        Assert.NotNull(second);
        Assert.NotEqual(shot, second);
        // The separator at the end of the prefix keeps a sibling folder such as "pics2" from
        // passing.
        Assert.StartsWith(Path.GetFullPath(dir.File("pics")) + Path.DirectorySeparatorChar, second, StringComparison.Ordinal);
    }
}
