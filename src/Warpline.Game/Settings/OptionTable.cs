using Warpline.Game.Input;

namespace Warpline.Game.Settings;

/// <summary>
/// Every stored option, one row each: the settings key, how it is kept with its default and range, where it comes in
/// the save order, the button that flips it with the texts its label shows, and how the game takes it in. Loading
/// reads the rows in this order, saving writes them in their save order (the two orders differ, and the stored files
/// depend on both), applying runs each row's <see cref="OptionRow.apply"/>, and the options screen has one button per
/// row marked for it, in this order. A new option is a new row (and a field on <see cref="Prefs"/>).
/// </summary>
/// <remarks>The high-score records are stored beside these but are records, not options: <see cref="Prefs"/> keeps them.</remarks>
public static class OptionTable
{
    private const string On = "<color=green>ON</color>", Off = "<color=red>OFF</color>";
    private const string Fire = "<color=green>FIRE</color>", Move = "<color=green>MOVE</color>";

    /// <summary>The rows in load order.</summary>
    public static readonly OptionRow[] Rows =
    [
        //  key                field                               default     save
        new("Audio",           static p => ref p.optAudio,          on: true,   saveOrder: 0)
        {
            screen = OptionScreen.Options, buttonName = "Audio", caption = "SOUNDS: ", onText = On, offText = Off,
            apply = static (p, on) => p.MuteEffects(!on),
        },
        new("Music",           static p => ref p.optMusic,          on: true,   saveOrder: 1)
        {
            screen = OptionScreen.Options, buttonName = "Music", caption = "MUSIC: ", onText = On, offText = Off,
            apply = static (p, on) => p.MuteMusic(!on),
        },
        new("AutoSignIn",      static p => ref p.optAutoSignIn,     on: true,   saveOrder: 2)
        {
            screen = OptionScreen.Options, buttonName = "Signin", caption = "LEADERBOARD: ", onText = On, offText = Off,
            apply = static (p, on) => p.StartGameService(signIn: on),
            // Off signs out at once; on waits for the next time the options are applied (another change, the next start).
            flipped = static (p, on) => p.SignOutUnless(on),
        },
        new("VectorFlicker",   static p => ref p.optVectorFlicker,  on: true,   saveOrder: 4)
        {
            screen = OptionScreen.Options, buttonName = "Flicker", caption = "VECTOR FLICKER: ", onText = On, offText = Off,
            apply = static (p, on) => { if (p.lines != null) p.lines.useFlicker = on; },
        },
        new("VectorExtend",    static p => ref p.optVectorExtend,   on: true,   saveOrder: 3)
        {
            screen = OptionScreen.Options, buttonName = "Extend", caption = "VECTOR WOBBLE: ", onText = On, offText = Off,
            apply = static (p, on) => { if (p.lines != null) p.lines.useExtend = on; },
        },
        // Read by every shake request.
        new("VectorShake",     static p => ref p.optVectorShake,    on: true,   saveOrder: 5)
        {
            screen = OptionScreen.Options, buttonName = "Shake", caption = "VECTOR SHAKE: ", onText = On, offText = Off,
        },
        // Read by the ship every frame; the right stick's label shows the other role.
        new("SwapSticks",      static p => ref p.optSwapSticks,     on: false,  saveOrder: 6)
        {
            screen = OptionScreen.Controls, buttonName = "LeftStickAction", caption = "ACTION: ", onText = Fire, offText = Move,
        },
        new("LeftStickDrag",   static p => ref p.optLeftStickDrag,  on: true,   saveOrder: 7)
        {
            screen = OptionScreen.Controls, buttonName = "LeftStickDrag", caption = "DRAG: ", onText = On, offText = Off,
            apply = static (p, on) => p.touch?.ApplyLeftDrag(on),
        },
        new("RightStickDrag",  static p => ref p.optRightStickDrag, on: true,   saveOrder: 8)
        {
            screen = OptionScreen.Controls, buttonName = "RightStickDrag", caption = "DRAG: ", onText = On, offText = Off,
            apply = static (p, on) => p.touch?.ApplyRightDrag(on),
        },
        //  key                field                               default                            range                                                          save
        new("LineWidth",       static p => ref p.optLineWidth,      StoredSettings.LineWidthDefault,       StoredSettings.LineWidthMin, StoredSettings.LineWidthMax,             saveOrder: 10)
        {
            applyNumber = static (p, width) => { if (p.lines != null) p.lines.lineWidth = width; },
        },
        // Read by every explosion request; 0 turns them off.
        new("ParticleDensity", static p => ref p.optParticleDensity, StoredSettings.ParticleDensityDefault, StoredSettings.ParticleDensityMin, StoredSettings.ParticleDensityMax, saveOrder: 11),
        // Stored and loaded; the glow pass runs regardless.
        new("LineGlow",        static p => ref p.optLineGlow,       on: true,   saveOrder: 9),
        // The level select's limit.
        new("highestWave",     static p => ref p.highestWave,       StoredSettings.HighestWaveDefault,     StoredSettings.HighestWaveMin, StoredSettings.HighestWaveMax,         saveOrder: 12),

        // ---- added later: saved after everything above, so the keys before them keep their places ----
        new("MasterVolume",    static p => ref p.optMasterVolume,   StoredSettings.VolumeDefault, StoredSettings.VolumeMin, StoredSettings.VolumeMax, saveOrder: 13)
        {
            screen = OptionScreen.Options, buttonName = "MasterVolume", caption = "MASTER VOLUME: ", step = 10, unit = "%",
            applyWhole = static (p, v) => p.SetMasterVolume(v),
        },
        new("MusicVolume",     static p => ref p.optMusicVolume,    StoredSettings.VolumeDefault, StoredSettings.VolumeMin, StoredSettings.VolumeMax, saveOrder: 14)
        {
            screen = OptionScreen.Options, buttonName = "MusicVolume", caption = "MUSIC VOLUME: ", step = 10, unit = "%",
            applyWhole = static (p, v) => p.SetMusicVolume(v),
        },
        new("EffectsVolume",   static p => ref p.optEffectsVolume,  StoredSettings.VolumeDefault, StoredSettings.VolumeMin, StoredSettings.VolumeMax, saveOrder: 15)
        {
            screen = OptionScreen.Options, buttonName = "EffectsVolume", caption = "EFFECTS VOLUME: ", step = 10, unit = "%",
            applyWhole = static (p, v) => p.SetEffectsVolume(v),
        },
        new("Fullscreen",      static p => ref p.optFullscreen,     on: false,  saveOrder: 16)
        {
            screen = OptionScreen.Options, buttonName = "Fullscreen", caption = "FULLSCREEN: ", onText = On, offText = Off,
            apply = static (p, on) => p.device.SetFullscreen(on),
        },
        new("VSync",           static p => ref p.optVSync,          on: true,   saveOrder: 17)
        {
            screen = OptionScreen.Options, buttonName = "VSync", caption = "VSYNC: ", onText = On, offText = Off,
            apply = static (p, on) => p.device.vsync = on,
        },
        // Read by every player bullet as it draws.
        new("BrightBullets",   static p => ref p.optBrightBullets,  on: false,  saveOrder: 18)
        {
            screen = OptionScreen.Options, buttonName = "BrightBullets", caption = "YOUR BULLETS: ",
            onText = "<color=white>BRIGHT</color>", offText = "<color=green>COLOURS</color>",
        },
        // The window as it was last left (0 × 0: never saved); placed once at start-up, when it still fits a monitor.
        new("WindowX",         static p => ref p.windowX,           0, StoredSettings.WindowPlaceMin, StoredSettings.WindowPlaceMax, saveOrder: 19),
        new("WindowY",         static p => ref p.windowY,           0, StoredSettings.WindowPlaceMin, StoredSettings.WindowPlaceMax, saveOrder: 20),
        new("WindowWidth",     static p => ref p.windowWidth,       0, 0, StoredSettings.WindowSideMax, saveOrder: 21),
        new("WindowHeight",    static p => ref p.windowHeight,      0, 0, StoredSettings.WindowSideMax, saveOrder: 22),
        .. BindingRows(),
    ];

    // One row per key binding and per pad binding ("Key" + action, "Pad" + action), stored as the key's or the
    // button's code; a code that names no key, or one the menus keep, loads as the default.
    private static IEnumerable<OptionRow> BindingRows()
    {
        int order = 23;
        for (int i = 0; i < InputBindings.Count; i++)
        {
            int a = i;
            var action = (GameAction)i;
            yield return new OptionRow("Key" + action, p => ref p.keyBindings[a], (int)InputBindings.DefaultKeys[a], 1, 1023, order++)
            {
                accepts = static code => InputBindings.KnownKey(code) && !InputBindings.ReservedKey((Key)code),
                applyWhole = (p, code) => p.bindings?.SetKey(action, (Key)code),
            };
        }
        for (int i = 0; i < InputBindings.Count; i++)
        {
            int a = i;
            var action = (GameAction)i;
            if (!InputBindings.PadBindable(action)) continue;
            yield return new OptionRow("Pad" + action, p => ref p.padBindings[a], InputBindings.DefaultPad[a], 0, (int)GamepadButton.RightThumb, order++)
            {
                accepts = static code => !InputBindings.ReservedButton((GamepadButton)code),
                applyWhole = (p, code) => p.bindings?.SetPad(action, (GamepadButton)code),
            };
        }
    }

    /// <summary>The rows in the order they are saved.</summary>
    public static readonly OptionRow[] SaveOrder = [.. Rows.OrderBy(static r => r.saveOrder)];

    /// <summary>The row stored under <paramref name="key"/>.</summary>
    public static OptionRow Row(string key)
    {
        foreach (OptionRow r in Rows)
        {
            if (r.key == key) return r;
        }
        throw new ArgumentException($"No option is stored under \"{key}\".", nameof(key));
    }

    /// <summary>The row storing the key of <paramref name="action"/>.</summary>
    public static OptionRow KeyRow(GameAction action) => Row("Key" + action);

    /// <summary>The row storing the pad button of <paramref name="action"/>.</summary>
    public static OptionRow PadRow(GameAction action) => Row("Pad" + action);

    /// <summary>The rows whose buttons sit on <paramref name="screen"/>, in table order.</summary>
    public static OptionRow[] OnScreen(OptionScreen screen) => [.. Rows.Where(r => r.screen == screen)];
}
