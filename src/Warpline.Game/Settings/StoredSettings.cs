using System.Globalization;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Game.Settings;

/// <summary>
/// The ranges the stored numbers are held to, and which stored values are records. The numbers have no
/// control in the game: a value outside its range can only come from an edited or foreign file, and it is replaced
/// by its default (with one line) before anything uses it, so the next save writes the default back. The switches
/// ("Audio", "Music" and the others) take any whole number, 0 meaning off.
/// </summary>
public static class StoredSettings
{
    /// <summary>"LineWidth": the default line width in base units. Thinner than 2 the lines all but vanish on a small window; wider than 12 they swallow each other.</summary>
    public const float LineWidthMin = 2f, LineWidthMax = 12f, LineWidthDefault = 5f;

    /// <summary>"ParticleDensity": 0 turns explosions off; at 64 every burst is already at its 512-spark limit.</summary>
    public const int ParticleDensityMin = 0, ParticleDensityMax = 64, ParticleDensityDefault = 3;

    /// <summary>"highestWave": the level select's limit, any wave play can reach.</summary>
    public const int HighestWaveMin = 1, HighestWaveMax = int.MaxValue, HighestWaveDefault = 1;

    /// <summary>"MasterVolume", "MusicVolume", "EffectsVolume": per cent, set in steps of 10.</summary>
    public const int VolumeMin = 0, VolumeMax = 100, VolumeDefault = 100;

    /// <summary>"WindowX", "WindowY": the window's corner on the desktop, any place a desktop of monitors can have.</summary>
    public const int WindowPlaceMin = -100_000, WindowPlaceMax = 100_000;

    /// <summary>"WindowWidth", "WindowHeight": 0 until the window was first saved.</summary>
    public const int WindowSideMax = 100_000;

    /// <summary>The high-score records, one per mode; a score is never below 0.</summary>
    public static readonly string[] HighScoreKeys = ["localHiClassic", "localHiRamen", "localHiBombscare"];

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or outside [min, max].</summary>
    public static int ReadInt(ISettingsStore st, Log log, string key, int defaultValue, int min, int max)
    {
        int v = st.GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        log.Write($"Setting {key} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing, not finite or outside [min, max].</summary>
    public static float ReadFloat(ISettingsStore st, Log log, string key, float defaultValue, float min, float max)
    {
        float v = st.GetFloat(key, defaultValue);
        if (v >= min && v <= max) return v;
        log.Write($"Setting {key} {v.ToString("R", CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>
    /// Tells a store shared by two copies of the game which values only ever go up: the high scores and the level
    /// select's limit keep the higher of the two copies' values, whichever saved last.
    /// </summary>
    public static void MarkRecords(JsonSettingsStore store)
    {
        store.KeepHighestInt("highestWave");
        foreach (string key in HighScoreKeys) store.KeepHighestString(key, static s => HighScoreRecord.TryDecode(s, out long v) ? v : null);
    }
}
