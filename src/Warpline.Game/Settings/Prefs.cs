using System.Globalization;
using Warpline.Game.Audio;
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

    /// <summary>Overall volume, per cent.</summary>
    public int optMasterVolume = StoredSettings.VolumeDefault;

    /// <summary>Music volume, per cent.</summary>
    public int optMusicVolume = StoredSettings.VolumeDefault;

    /// <summary>Sound-effect volume, per cent.</summary>
    public int optEffectsVolume = StoredSettings.VolumeDefault;

    /// <summary>Borderless fullscreen; follows the fullscreen key too, taken from the window at every save.</summary>
    public bool optFullscreen;

    /// <summary>Frames wait for the display's refresh.</summary>
    public bool optVSync = true;

    /// <summary>The ship's bullets in one bright colour that nothing hostile wears, instead of their cycling hues.</summary>
    public bool optBrightBullets;

    /// <summary>The window's place and size as last saved (0 × 0 when never).</summary>
    public int windowX, windowY, windowWidth, windowHeight;

    /// <summary>The key code of each action, by <see cref="GameAction"/>.</summary>
    public readonly int[] keyBindings = [.. InputBindings.DefaultKeys.Select(static k => (int)k)];

    /// <summary>The pad button of each action, by <see cref="GameAction"/> (<see cref="InputBindings.NoButton"/> where a stick does it).</summary>
    public readonly int[] padBindings = [.. InputBindings.DefaultPad];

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

    /// <summary>The arcade initials last entered after a game (three capitals), or empty; offered again next time and as the world boards' name.</summary>
    public string lastInitials = "";

    /// <summary>The settings key of <see cref="lastInitials"/>.</summary>
    public const string InitialsKey = "lastInitials";

    private ISettingsStore store => scene.platform.settings;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed() => scene.RemoveService(this);

    /// <summary>Reads every option (in the table's order) and the three high scores, then applies the options.</summary>
    public void LoadPrefs()
    {
        ISettingsStore st = store;
        scene.platform.device.targetFrameRate = 60;
        foreach (OptionRow row in OptionTable.Rows) row.Load(this, st, scene.log);
        ResolveBindingClashes();

        hiScoreClassic = 0;
        hiScoreRamen = 0;
        hiScoreBombscare = 0;
        hiScoreClassic = LoadHighScore(st, "localHiClassic", "classic");
        hiScoreRamen = LoadHighScore(st, "localHiRamen", "ramen");
        hiScoreBombscare = LoadHighScore(st, "localHiBombscare", "bombscare");
        lastInitials = LoadInitials(st);
        UpdateOptions();
        if (windowWidth > 0 && windowHeight > 0 && !optFullscreen) device.PlaceWindow(windowX, windowY, windowWidth, windowHeight);
    }

    // Two actions on one key can only come from an edited file: the later ones go back to their defaults, and if a
    // clash is still left (a default taken by another action), every binding of that kind does.
    private void ResolveBindingClashes()
    {
        if (Clashes(keyBindings, InputBindings.DefaultKeys.Select(static k => (int)k).ToArray(), scene.log, "key"))
        {
            for (int i = 0; i < keyBindings.Length; i++) keyBindings[i] = (int)InputBindings.DefaultKeys[i];
        }
        if (Clashes(padBindings, InputBindings.DefaultPad, scene.log, "pad button"))
        {
            for (int i = 0; i < padBindings.Length; i++) padBindings[i] = InputBindings.DefaultPad[i];
        }
    }

    private static bool Clashes(int[] codes, int[] defaults, Warpline.Engine.Diagnostics.Log log, string what)
    {
        for (int i = 0; i < codes.Length; i++)
        {
            if (codes[i] == InputBindings.NoButton) continue;
            for (int j = 0; j < i; j++)
            {
                if (codes[j] != codes[i]) continue;
                log.Write($"Bindings: {InputBindings.ActionName((GameAction)i)} and {InputBindings.ActionName((GameAction)j)} share a {what}; {InputBindings.ActionName((GameAction)i)} goes back to its default");
                codes[i] = defaults[i];
                break;
            }
        }
        for (int i = 0; i < codes.Length; i++)
        {
            if (codes[i] == InputBindings.NoButton) continue;
            for (int j = 0; j < i; j++)
            {
                if (codes[j] == codes[i]) return true;
            }
        }
        return false;
    }

    /// <summary>Writes every option (in the table's save order) and the three high scores, then flushes the store.</summary>
    public void SavePrefs()
    {
        ISettingsStore st = store;
        TakeWindow();
        foreach (OptionRow row in OptionTable.SaveOrder) row.Save(this, st);
        st.SetString("localHiClassic", HighScoreRecord.Encode(hiScoreClassic));
        st.SetString("localHiRamen", HighScoreRecord.Encode(hiScoreRamen));
        st.SetString("localHiBombscare", HighScoreRecord.Encode(hiScoreBombscare));
        // Written once there are initials to keep: a settings file from before them stays as it was until then.
        if (lastInitials.Length > 0) st.SetString(InitialsKey, lastInitials);
        st.Save();
    }

    /// <summary>Applies the options to the renderer, the mix, the touch sticks and the game service, each as its row says.</summary>
    public void UpdateOptions()
    {
        foreach (OptionRow row in OptionTable.Rows) row.Apply(this);
    }

    /// <summary>Flips the switch of <paramref name="row"/>, then does what its flip does (applying every option, unless the row says otherwise).</summary>
    public void Flip(OptionRow row)
    {
        bool on = row.Flip(this);
        if (row.flipped != null) row.flipped(this, on);
        else UpdateOptions();
    }

    /// <summary>Takes the window's present state (the fullscreen key may have changed it) into the options.</summary>
    public void TakeWindow()
    {
        IDevice d = device;
        optFullscreen = d.isFullscreen;
        if (d.TryGetWindowPlacement(out int x, out int y, out int w, out int h))
        {
            windowX = x;
            windowY = y;
            windowWidth = w;
            windowHeight = h;
        }
    }

    /// <summary>Stores the binding of <paramref name="action"/> and hands it to the input; the caller has checked it.</summary>
    public void Bind(GameAction action, Key key)
    {
        keyBindings[(int)action] = (int)key;
        bindings?.SetKey(action, key);
    }

    /// <summary>Stores the pad binding of <paramref name="action"/> and hands it to the input; the caller has checked it.</summary>
    public void Bind(GameAction action, GamepadButton button)
    {
        if (!InputBindings.PadBindable(action)) return;
        padBindings[(int)action] = (int)button;
        bindings?.SetPad(action, button);
    }

    /// <summary>Every key and pad binding back to its default.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < keyBindings.Length; i++) keyBindings[i] = (int)InputBindings.DefaultKeys[i];
        for (int i = 0; i < padBindings.Length; i++) padBindings[i] = InputBindings.DefaultPad[i];
        bindings?.ResetToDefaults();
    }

    // ---- what the rows apply the options to ----

    /// <summary>The scene's window and screen.</summary>
    internal IDevice device => scene.platform.device;

    /// <summary>The bindings of the scene's input manager, or null.</summary>
    internal InputBindings? bindings => scene.GetServiceOrNull<InputManager>()?.bindings;

    internal void SetMasterVolume(int percent) => scene.platform.audio.masterVolume = percent / 100f;

    internal void SetMusicVolume(int percent)
    {
        IAudio audio = scene.platform.audio;
        audio.SetPlaylistControllerVolume(AudioNames.PlaylistController, percent / 100f);
        audio.SetBusVolume(AudioNames.BusLoopedMusic, percent / 100f);
    }

    internal void SetEffectsVolume(int percent)
    {
        IAudio audio = scene.platform.audio;
        audio.SetBusVolume(AudioNames.BusSfx, percent / 100f);
        audio.SetBusVolume(AudioNames.Bus2D, percent / 100f);
    }

    /// <summary>The scene's line renderer, or null.</summary>
    internal LineManager? lines => scene.GetServiceOrNull<LineManager>();

    /// <summary>The scene's touch controls, or null.</summary>
    internal TouchManager? touch => scene.GetServiceOrNull<TouchManager>();

    /// <summary>Mutes or unmutes the sound effects: the positioned ones and the unpositioned ones.</summary>
    internal void MuteEffects(bool mute)
    {
        IAudio audio = scene.platform.audio;
        audio.SetBusMuted(AudioNames.BusSfx, mute);
        audio.SetBusMuted(AudioNames.Bus2D, mute);
    }

    /// <summary>Mutes or unmutes the music: the playlists and the looped menu music.</summary>
    internal void MuteMusic(bool mute)
    {
        IAudio audio = scene.platform.audio;
        audio.SetPlaylistControllerMuted(AudioNames.PlaylistController, mute);
        audio.SetBusMuted(AudioNames.BusLoopedMusic, mute);
    }

    /// <summary>Starts the game-service client (each time the options are applied) and signs in when asked to.</summary>
    internal void StartGameService(bool signIn)
    {
        IGameServices services = scene.platform.gameServices;
        services.Initialize();
        if (signIn) services.SignIn();
    }

    /// <summary>
    /// The leaderboard option flipped: off signs out of the game service at once when signed in. On signs in at once
    /// where there are world boards (so that a first sign-in can ask for the name there and then); the local boards
    /// sign in with the next time the options are applied.
    /// </summary>
    internal void SignOutUnless(bool on)
    {
        IGameServices services = scene.platform.gameServices;
        // A world board waiting for a name is not signed in, yet it must stop waiting too.
        if (!on && (services.isSignedIn || services.hasWorldBoard)) services.SignOut();
        if (on && services.hasWorldBoard) services.SignIn();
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

    /// <summary>True for three capitals A to Z: the only initials kept.</summary>
    public static bool ValidInitials(string? s) => s is { Length: 3 } && s.All(static c => c is >= 'A' and <= 'Z');

    private string LoadInitials(ISettingsStore st)
    {
        if (!st.HasKey(InitialsKey)) return "";
        string value = st.GetString(InitialsKey);
        if (ValidInitials(value)) return value;
        scene.log.Write($"Setting {InitialsKey} is not three letters; using none");
        return "";
    }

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
