using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;

namespace Warpline.Game.UI;

/// <summary>
/// The arcade initials entry after a game that made the local top ten: three letters in places of their own, typed
/// (each letter goes over the one under the caret), or changed with up and down and moved on with right or confirm,
/// by the arrows or a pad. Confirming on the last place puts them on the local board and keeps them as the name
/// offered next time (also for the world boards' account). While it is open it keeps the selection, so the
/// game-over screen's buttons wait; Escape leaves the entry without initials, as does leaving the game-over screen.
/// </summary>
public sealed class InitialsPrompt : Behaviour
{
    /// <summary>The panel shown while the entry is open.</summary>
    public GameObject? panel;

    /// <summary>The three places.</summary>
    public UiTextField? field;

    /// <summary>The caption: the place the game took.</summary>
    public UiLabel? txtCaption;

    /// <summary>The initials offered when none were ever entered.</summary>
    public const string DefaultInitials = "AAA";

    /// <summary>Seconds after the game's end before the entry comes up: once the game-over caption has grown.</summary>
    public float openDelay = 1f;

    /// <summary>Seconds with nothing held before the places take keys: a fire key pressed again and again is not a name.</summary>
    public float quietBeforeKeys = 0.3f;

    private float openIn = -1f;
    private bool armed;
    private float quiet;
    private LeaderboardEntry entry;
    private string board = "";
    private GameManager? controller;
    private HUD? hud;

    private GameManager? gm => controller ??= scene.GetServiceOrNull<GameManager>();

    /// <summary>True while the entry is up.</summary>
    public bool isOpen => panel is { activeSelf: true };

    /// <summary>The initials last confirmed here, or null.</summary>
    public string? confirmed { get; private set; }

    protected override void OnSetUp()
    {
        GameEventManager events = GameEventManager.For(scene);
        events.GameOver += OnGameOver;
        events.GameStart += Close;
        events.MainMenu += Close;
        if (field != null)
        {
            field.onSubmit = Confirmed;
            field.onCancel = Close;
        }
        panel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        GameEventManager events = GameEventManager.For(scene);
        events.GameOver -= OnGameOver;
        events.GameStart -= Close;
        events.MainMenu -= Close;
    }

    // The controller keeps the score in its own handler of the same event, which may run after this one: the entry
    // is looked for in the next frame.
    private void OnGameOver() => openIn = openDelay;

    protected override void OnTick()
    {
        if (openIn >= 0f)
        {
            openIn -= scene.time.deltaTime;
            if (openIn < 0f) TryOpen();
        }
        if (!isOpen || field == null) return;
        if (!field.isSelected) field.Select();
        // The keys and buttons of play may still be held, or still be hammered, as the game ends (a fire key is a
        // letter, and it repeats): the places take nothing until nothing has been held for a moment.
        if (armed) return;
        quiet = AnyHeld(scene.platform.input) ? 0f : quiet + scene.time.deltaTime;
        if (quiet >= quietBeforeKeys)
        {
            armed = true;
            field.interactable = true;
        }
    }

    private static bool AnyHeld(IInput input)
    {
        for (int k = (int)Key.Space; k <= (int)Key.Z; k++)
        {
            if (input.IsKeyDown((Key)k)) return true;
        }
        for (int k = (int)Key.Escape; k <= (int)Key.End; k++)
        {
            if (input.IsKeyDown((Key)k)) return true;
        }
        if (input.IsKeyDown(Key.KpEnter)) return true;
        for (int p = 0; p < 4; p++)
        {
            if (!input.IsGamepadAvailable(p)) continue;
            for (int b = (int)GamepadButton.FaceDown; b <= (int)GamepadButton.Start; b++)
            {
                if (input.IsGamepadButtonDown(p, (GamepadButton)b)) return true;
            }
            if (MathF.Abs(input.GetGamepadAxis(p, GamepadAxis.LeftX)) > 0.5f || MathF.Abs(input.GetGamepadAxis(p, GamepadAxis.LeftY)) > 0.5f) return true;
        }
        return false;
    }

    private void TryOpen()
    {
        if (gm is not { isGameOver: true } flow || flow.scoring.lastEntry is not LeaderboardEntry e) return;
        entry = e;
        board = flow.scoring.lastEntryBoard;
        armed = false;
        quiet = 0f;
        panel?.SetActive(true);
        if (txtCaption != null) txtCaption.text = "NEW HIGH SCORE: " + Ordinal(flow.scoring.lastEntryRank) + " PLACE! ENTER YOUR INITIALS";
        if (field != null)
        {
            string last = flow.prefs.lastInitials;
            field.text = last.Length == 3 ? last : DefaultInitials;
            field.caret = 0;
            field.interactable = false;
            field.Select();
        }
    }

    private void Confirmed(string text)
    {
        string initials = text.ToUpperInvariant();
        confirmed = initials;
        scene.platform.gameServices.NameEntry(board, entry, initials);
        if (gm is GameManager flow)
        {
            flow.prefs.lastInitials = initials;
            flow.prefs.SavePrefs();
        }
        Close();
    }

    private void Close()
    {
        openIn = -1f;
        bool was = isOpen;
        panel?.SetActive(false);
        if (!was) return;
        // Hand the keys and pads back to the game-over screen.
        hud ??= scene.FindFirst<HUD>(includeInactive: true);
        if (hud?.btnRetry is { isActiveAndEnabled: true } retry) retry.Select();
    }

    /// <summary>1ST, 2ND, 3RD, 4TH … 10TH.</summary>
    public static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + (n % 100 is 11 or 12 or 13 ? "TH" : (n % 10) switch
    {
        1 => "ST",
        2 => "ND",
        3 => "RD",
        _ => "TH",
    });
}
