using System.Globalization;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Flow;

/// <summary>The player's options, the local records, leaderboard submission and screenshots.</summary>
public sealed partial class GameManager
{
    /// <summary>Sign in to the game service automatically.</summary>
    public bool optAutoSignIn = true;

    /// <summary>Lines flicker.</summary>
    public bool optVectorFlicker = true;

    /// <summary>Lines wobble in length.</summary>
    public bool optVectorExtend = true;

    /// <summary>Camera shake allowed.</summary>
    public bool optVectorShake = true;

    /// <summary>Sound effects on.</summary>
    public bool optAudio = true;

    /// <summary>Music on.</summary>
    public bool optMusic = true;

    /// <summary>The two sticks swap roles.</summary>
    public bool optSwapSticks;

    /// <summary>The single stick and the left stick follow a dragging finger.</summary>
    public bool optLeftStickDrag = true;

    /// <summary>The right stick follows a dragging finger.</summary>
    public bool optRightStickDrag = true;

    /// <summary>Firework density; 0 or less turns explosion requests off.</summary>
    public int optParticleDensity = 3;

    /// <summary>Default line width in base units.</summary>
    public float optLineWidth = 5f;

    /// <summary>Stored and loaded; the glow pass runs regardless.</summary>
    public bool optLineGlow = true;

    /// <summary>Highest wave the level select offers; rises as play reaches new waves.</summary>
    public int highestWave = 1;

    /// <summary>Wave index (0-based) the next game starts at; set by the level select, 0 from the play buttons.</summary>
    public int startWave;

    /// <summary>Folder screenshots are written to; null uses "Screenshots" in the data folder.</summary>
    public string? screenshotFolder;

    /// <summary>Reads every option and the three high scores, then applies the options.</summary>
    public void LoadPrefs()
    {
        ISettingsStore st = scene.platform.settings;
        device.targetFrameRate = 60;
        optAudio = st.GetInt("Audio", 1) != 0;
        optMusic = st.GetInt("Music", 1) != 0;
        optAutoSignIn = st.GetInt("AutoSignIn", 1) != 0;
        optVectorFlicker = st.GetInt("VectorFlicker", 1) != 0;
        optVectorExtend = st.GetInt("VectorExtend", 1) != 0;
        optVectorShake = st.GetInt("VectorShake", 1) != 0;
        optSwapSticks = st.GetInt("SwapSticks", 0) != 0;
        optLeftStickDrag = st.GetInt("LeftStickDrag", 1) != 0;
        optRightStickDrag = st.GetInt("RightStickDrag", 1) != 0;
        optLineWidth = StoredSettings.ReadFloat(st, scene.log, "LineWidth", StoredSettings.LineWidthDefault, StoredSettings.LineWidthMin, StoredSettings.LineWidthMax);
        optParticleDensity = StoredSettings.ReadInt(st, scene.log, "ParticleDensity", StoredSettings.ParticleDensityDefault, StoredSettings.ParticleDensityMin, StoredSettings.ParticleDensityMax);
        optLineGlow = st.GetInt("LineGlow", 1) != 0;
        highestWave = StoredSettings.ReadInt(st, scene.log, "highestWave", StoredSettings.HighestWaveDefault, StoredSettings.HighestWaveMin, StoredSettings.HighestWaveMax);

        hiScoreClassic = 0;
        hiScoreRamen = 0;
        hiScoreBombscare = 0;
        hiScoreClassic = LoadHighScore(st, "localHiClassic", "classic");
        hiScoreRamen = LoadHighScore(st, "localHiRamen", "ramen");
        hiScoreBombscare = LoadHighScore(st, "localHiBombscare", "bombscare");
        UpdateOptions();
    }

    /// <summary>Writes every option and the three high scores, then flushes the store.</summary>
    public void SavePrefs()
    {
        ISettingsStore st = scene.platform.settings;
        st.SetInt("Audio", optAudio ? 1 : 0);
        st.SetInt("Music", optMusic ? 1 : 0);
        st.SetInt("AutoSignIn", optAutoSignIn ? 1 : 0);
        st.SetInt("VectorExtend", optVectorExtend ? 1 : 0);
        st.SetInt("VectorFlicker", optVectorFlicker ? 1 : 0);
        st.SetInt("VectorShake", optVectorShake ? 1 : 0);
        st.SetInt("SwapSticks", optSwapSticks ? 1 : 0);
        st.SetInt("LeftStickDrag", optLeftStickDrag ? 1 : 0);
        st.SetInt("RightStickDrag", optRightStickDrag ? 1 : 0);
        st.SetInt("LineGlow", optLineGlow ? 1 : 0);
        st.SetFloat("LineWidth", optLineWidth);
        st.SetInt("ParticleDensity", optParticleDensity);
        st.SetInt("highestWave", highestWave);
        st.SetString("localHiClassic", HighScoreRecord.Encode(hiScoreClassic));
        st.SetString("localHiRamen", HighScoreRecord.Encode(hiScoreRamen));
        st.SetString("localHiBombscare", HighScoreRecord.Encode(hiScoreBombscare));
        st.Save();
    }

    /// <summary>Applies the options to the renderer, the mix, the touch sticks and the game service.</summary>
    public void UpdateOptions()
    {
        if (scene.TryGetService(out LineManager? lines))
        {
            lines.useFlicker = optVectorFlicker;
            lines.useExtend = optVectorExtend;
            lines.lineWidth = optLineWidth;
        }

        audio.SetBusMuted("sfx", !optAudio);
        audio.SetBusMuted("2d", !optAudio);
        audio.SetPlaylistControllerMuted("PlaylistController", !optMusic);
        audio.SetBusMuted("loopedmusic", !optMusic);

        ApplyStickOptions();

        IGameServices services = scene.platform.gameServices;
        services.Initialize();
        if (optAutoSignIn) services.SignIn();
    }

    /// <summary>Raises the level select's limit when play reaches a wave beyond it (1-based).</summary>
    public void ReachedWave(int wave)
    {
        if (wave > highestWave) highestWave = wave;
        if (wave > highestWaveThisRun) highestWaveThisRun = wave;
    }

    /// <summary>The local record of <paramref name="m"/>.</summary>
    public long HighScore(GameMode m) => m switch
    {
        GameMode.Ramen => hiScoreRamen,
        GameMode.Bombscare => hiScoreBombscare,
        _ => hiScoreClassic,
    };

    /// <summary>The configured leaderboard id of <paramref name="m"/>.</summary>
    public string LeaderboardId(GameMode m) => m switch
    {
        GameMode.Ramen => leaderboardIdRamen,
        GameMode.Bombscare => leaderboardIdBombscare,
        _ => leaderboardIdClassic,
    };

    /// <summary>
    /// Asks the platform to capture this frame as "Screenshot" + local date and time + ".png" in the screenshot
    /// folder; returns the path, or null when the folder cannot be used.
    /// </summary>
    public string? TakeScreenshot()
    {
        string folder = Path.GetFullPath(screenshotFolder ?? Path.Combine(device.dataFolder, "Screenshots"));
        string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, "Screenshot" + stamp + ".png");
        // A second shot within the same second must not replace the first.
        for (int n = 2; File.Exists(path) && n < 100; n++) path = Path.Combine(folder, "Screenshot" + stamp + "_" + n + ".png");
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.log.Write($"Could not create the screenshot folder {folder}: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
        device.CaptureScreenshot(full);
        return full;
    }

    protected override void OnLateTick()
    {
        // The scene's input service, looked for until there is one: a late tick runs every frame.
        if (inputManager == null && !scene.TryGetService(out inputManager)) return;
        InputDevice d = inputManager.activeDevice;
        if (!d.isNull && (d.Action3.WasPressed || d.RightTrigger.WasPressed)) TakeScreenshot();
    }

    private InputManager? inputManager;

    private long LoadHighScore(ISettingsStore st, string key, string modeWord)
    {
        if (!st.HasKey(key)) return 0;
        if (!HighScoreRecord.TryDecode(st.GetString(key), out long value))
        {
            scene.log.Write($"Bad format in {modeWord} hiscores");
            return 0;
        }
        if (value >= 0) return value;
        scene.log.Write($"Setting {key} {value.ToString(CultureInfo.InvariantCulture)} is below 0; using 0");
        return 0;
    }

    private void Submit(string leaderboardId)
    {
        IGameServices services = scene.platform.gameServices;
        if (services.isSignedIn) services.SubmitScore(score, leaderboardId);
    }
}
