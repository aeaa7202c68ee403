/*
 * Starts the front end with a stored setting planted beforehand, then checks the value in use and
 * the problem lines it caused. The prepare callback plants the value, and two frames run before
 * the preferences are read. The range and high score tests then call SavePrefs and read the store
 * again, to see that the refused value is gone.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Faults;

/// <summary>
/// Stored numbers no control of the game can produce (an edited or foreign settings file): each is held to its
/// range, replaced by its default with one line, and the next save writes the default back.
/// </summary>
public sealed class SettingsRangeTests
{
    /// <summary>
    /// Columns are the key, the stored number, the number expected in use and whether the stored
    /// one is accepted. The rows pin the edges: LineWidth takes 2 and 12 but refuses 1.99 and 12.5,
    /// ParticleDensity takes 0 and 64 but refuses -1 and 65.
    /// </summary>
    public static TheoryData<string, float, float, bool> Values() => new()
    {
        { "LineWidth", 3e38f, 5f, false },
        { "LineWidth", 0f, 5f, false },
        { "LineWidth", -50f, 5f, false },
        { "LineWidth", 1.99f, 5f, false },
        { "LineWidth", 12.5f, 5f, false },
        { "LineWidth", float.NaN, 5f, false },
        { "LineWidth", float.PositiveInfinity, 5f, false },
        { "LineWidth", 2f, 2f, true },
        { "LineWidth", 12f, 12f, true },
        { "LineWidth", 3.5f, 3.5f, true },
        { "ParticleDensity", -1, 3, false },
        { "ParticleDensity", 65, 3, false },
        { "ParticleDensity", int.MaxValue, 3, false },
        { "ParticleDensity", 0, 0, true },
        { "ParticleDensity", 64, 64, true },
        { "highestWave", 0, 1, false },
        { "highestWave", -3, 1, false },
        { "highestWave", int.MinValue, 1, false },
        { "highestWave", int.MaxValue, int.MaxValue, true },
        { "highestWave", 40, 40, true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_stored_number_outside_its_range_gives_its_default_with_one_line(string key, float stored, float expected, bool inRange)
    {
        using var t = new FrontEnd(prepare: p =>
        {
            if (key == "LineWidth") p.Settings.SetFloat(key, stored);
            else p.Settings.SetInt(key, (int)stored);
        });
        t.Frames(2);
        // Integer settings widen to float so that one assertion serves all three keys.
        float loaded = key switch
        {
            "LineWidth" => t.gm.prefs.optLineWidth,
            "ParticleDensity" => t.gm.prefs.optParticleDensity,
            _ => t.gm.prefs.highestWave,
        };
        Assert.Equal(expected, loaded);
        // Assert.Single fails on several lines as well as on none, so a refused value must be
        // reported exactly once.
        if (inRange) Assert.Empty(t.problems);
        else Assert.StartsWith($"Setting {key} ", Assert.Single(t.problems));
        if (key == "LineWidth") Assert.Equal(expected, t.scene.GetService<LineManager>().lineWidth);

        // The next save writes the value in use, not the one that was refused.
        t.gm.prefs.SavePrefs();
        // The fallback of -1 matches no expected value, so a key missing after the save fails the
        // check even where 0 is expected.
        float saved = key == "LineWidth" ? t.headless.Settings.GetFloat(key, -1f) : t.headless.Settings.GetInt(key, -1);
        Assert.Equal(expected, saved);
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void A_negative_high_score_is_no_record(long stored)
    {
        // The record is stored as Base64 text of the long's eight bytes, so -1 goes in as eight
        // bytes of 0xFF.
        using var t = new FrontEnd(prepare: p => p.Settings.SetString("localHiBombscare", Convert.ToBase64String(BitConverter.GetBytes(stored))));
        t.Frames(2);
        Assert.Equal(0, t.gm.prefs.hiScoreBombscare);
        Assert.StartsWith("Setting localHiBombscare ", Assert.Single(t.problems));
        t.gm.prefs.SavePrefs();
        Assert.Equal("AAAAAAAAAAA=", t.headless.Settings.GetString("localHiBombscare"));
    }

    /// <summary>
    /// Zero reads as off and a nonzero number as on, even a negative one, and neither is reported
    /// as a problem.
    /// </summary>
    [Fact]
    public void Switches_take_any_whole_number()
    {
        using var t = new FrontEnd(prepare: p =>
        {
            p.Settings.SetInt("Music", int.MinValue);
            p.Settings.SetInt("Audio", 0);
        });
        t.Frames(2);
        Assert.True(t.gm.prefs.optMusic);
        Assert.False(t.gm.prefs.optAudio);
        Assert.Empty(t.problems);
    }
}
