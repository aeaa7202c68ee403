using System.Globalization;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Settings;

/// <summary>
/// The player's options and the local records as the platform's settings store keeps them: loaded once at start-up,
/// applied to the renderer, the mix, the touch sticks and the game service, and saved at game over, when the
/// application is paused, loses focus or quits, and when an option screen closes. It sits on the controller's object.
/// </summary>
public sealed class Prefs : Behaviour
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

    /// <summary>Highest wave placed in this run (the saved <see cref="highestWave"/> spans runs); not stored.</summary>
    public int highestWaveThisRun;

    /// <summary>Local high score of <see cref="GameMode.Classic"/>.</summary>
    public long hiScoreClassic;

    /// <summary>Local high score of <see cref="GameMode.Ramen"/>.</summary>
    public long hiScoreRamen;

    /// <summary>Local high score of <see cref="GameMode.Bombscare"/>.</summary>
    public long hiScoreBombscare;

    private ISettingsStore store => scene.platform.settings;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed() => scene.RemoveService(this);

    /// <summary>Reads every option and the three high scores, then applies the options.</summary>
    public void LoadPrefs()
    {
        ISettingsStore st = store;
        scene.platform.device.targetFrameRate = 60;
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
        ISettingsStore st = store;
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

        IAudio audio = scene.platform.audio;
        audio.SetBusMuted("sfx", !optAudio);
        audio.SetBusMuted("2d", !optAudio);
        audio.SetPlaylistControllerMuted("PlaylistController", !optMusic);
        audio.SetBusMuted("loopedmusic", !optMusic);

        scene.GetServiceOrNull<TouchManager>()?.ApplyDrag(optLeftStickDrag, optRightStickDrag);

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
}
