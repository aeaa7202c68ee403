using System.Globalization;
using Warpline.Engine.Tweening;
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Input;

namespace Warpline.Game.UI;

/// <summary>
/// The in-game overlay: score, multiplier, lives or clock (written here from the score keeper's announcements), the
/// pause screen with its short guard against a double press, and the game-over screen whose caption grows in before
/// back and retry appear. On handhelds an on-screen pause button; on the two notched phone models the panel keeps
/// clear of the notch.
/// </summary>
public sealed class HUD : Behaviour
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Heads-up score label.</summary>
    public UiLabel? txtScore;

    /// <summary>Heads-up multiplier label.</summary>
    public UiLabel? txtMultiplier;

    /// <summary>Heads-up lives label (a row of symbols).</summary>
    public UiLabel? txtLives;

    /// <summary>Heads-up clock of a Ramen game.</summary>
    public UiLabel? txtTime;

    /// <summary>On-screen pause button (handhelds only).</summary>
    public UiButton? btnPause;

    /// <summary>Pause caption.</summary>
    public UiLabel? txtPaused;

    /// <summary>Game-over caption.</summary>
    public UiLabel? txtGameOver;

    /// <summary>Back control (pause and game-over screens).</summary>
    public GameObject? txtBack;

    /// <summary>Continue control (pause screen).</summary>
    public GameObject? txtContinue;

    /// <summary>Continue button; selected when the pause screen opens.</summary>
    public UiButton? btnContinue;

    /// <summary>Retry button; selected when the game-over screen shows it.</summary>
    public UiButton? btnRetry;

    /// <summary>The game-over results' numbers, six cells read left to right: score, best, wave, kills, Bitz, time.</summary>
    public UiLabel?[] txtResults = new UiLabel?[6];

    /// <summary>The names beside <see cref="txtResults"/>.</summary>
    public UiLabel?[] txtResultNames = new UiLabel?[6];

    /// <summary>Shown under the results when the score beat the mode's record.</summary>
    public UiLabel? txtNewRecord;

    /// <summary>Shown above the caption when the Ramen clock ended the game.</summary>
    public UiLabel? txtTimeUp;

    /// <summary>How dark the play field goes behind the pause screen (0 untouched, 1 black).</summary>
    public float pauseDim = 0.6f;

    /// <summary>Seconds the field takes to dim or clear.</summary>
    public float dimSeconds = 0.15f;

    /// <summary>The box holding the whole HUD; its anchors keep it clear of a notch.</summary>
    public UiRect? panel;

    /// <summary>Guard countdown: the continue control works only once it is 0 or below.</summary>
    public float delayCount;

    /// <summary>Caption size at the end of the game-over animation.</summary>
    public float gameOverSize = 72f;

    private TweenHandle gameOverTween;
    private ScoreKeeper? heard;

    // The clock changes every second of play and the lives at every death: both are written into kept buffers.
    private readonly char[] clockText = new char[12];
    private readonly char[] livesText = new char[32];

    private GameManager? controller;
    private FinalImage? picture;
    private InputManager? inputs;
    private bool pictureLooked;
    // The results are due (the caption has grown in); they wait while the initials are being entered in their place.
    private bool resultsDue;
    private bool resultsShown;

    /// <summary>The initials entry after a top-ten game, which stands where the results do until it is done.</summary>
    public InitialsPrompt? initials;

    private GameManager? gm => controller ??= scene.GetServiceOrNull<GameManager>();

    protected override void OnSetUp()
    {
        SetActive(txtContinue, false);
        SetActive(txtPaused, false);
        SetActive(txtGameOver, false);
        SetActive(txtBack, false);
        SetActive(btnRetry, false);

        events.MainMenu += OnMainMenu;
        events.GameStart += GameStart;
        events.Paused += OnPause;
        events.Unpaused += OnUnpause;
        events.GameOver += OnGameOver;
        events.ResolutionChanged += OnResolutionChanged;
        if (scene.TryGetService(out heard)) heard.changed += OnScoreChanged;

        ShowResults(false);
        OnMainMenu();
    }

    protected override void OnDestroyed()
    {
        events.MainMenu -= OnMainMenu;
        events.GameStart -= GameStart;
        events.Paused -= OnPause;
        events.Unpaused -= OnUnpause;
        events.GameOver -= OnGameOver;
        events.ResolutionChanged -= OnResolutionChanged;
        if (heard != null) heard.changed -= OnScoreChanged;
        heard = null;
    }

    /// <summary>Writes the label the score keeper's change is about.</summary>
    private void OnScoreChanged(ScoreChange what)
    {
        ScoreKeeper s = heard!;
        switch (what)
        {
            case ScoreChange.Score:
                txtScore?.SetNumber(s.score);
                break;
            case ScoreChange.Multiplier:
                txtMultiplier?.SetNumber(s.scoreMultiplier, "x");
                break;
            case ScoreChange.Lives:
                ShowLives(s.livesShown);
                break;
            case ScoreChange.Clock:
                ShowClock(s.cachedMinutes, s.cachedSeconds);
                break;
            case ScoreChange.ClockColor:
                if (txtTime != null) txtTime.color = s.clockColor;
                break;
            case ScoreChange.Readout:
                txtLives?.gameObject.SetActive(!s.clockShown);
                txtTime?.gameObject.SetActive(s.clockShown);
                break;
        }
    }

    private void ShowLives(int lives)
    {
        if (txtLives == null) return;
        int n = Math.Clamp(lives, 0, livesText.Length);
        livesText.AsSpan(0, n).Fill('\u25C9');
        txtLives.SetText(livesText.AsSpan(0, n));
    }

    // "{0:0}:{1:00}": minutes without padding, seconds with two digits.
    private void ShowClock(int m, int s)
    {
        if (txtTime == null) return;
        Span<char> t = clockText;
        m.TryFormat(t, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        t[n++] = ':';
        s.TryFormat(t[n..], out int k, "00", System.Globalization.CultureInfo.InvariantCulture);
        txtTime.SetText(t[..(n + k)]);
    }

    protected override void OnTick()
    {
        delayCount -= scene.time.deltaTime;

        // The desktop keys pause (ControlKeys); on the pause screen the same keys continue, with the button's guard.
        GameManager? g = gm;
        if (g is { running: true, paused: true } && PausePressed(scene.platform.input)) OnUnpauseBtn();

        bool results = resultsDue && initials is not { isOpen: true };
        if (results != resultsShown) ShowResults(results);

        FinalImage? image = Picture();
        if (image != null)
        {
            float target = g is { running: true, paused: true } ? pauseDim : 0f;
            float step = dimSeconds > 0f ? pauseDim * scene.time.deltaTime / dimSeconds : 1f;
            image.dim = image.dim < target ? MathF.Min(target, image.dim + step) : MathF.Max(target, image.dim - step);
        }
    }

    private bool PausePressed(IInput input)
    {
        InputBindings? keys = (inputs ??= scene.GetServiceOrNull<InputManager>())?.bindings;
        if (input.IsKeyPressed(Key.Escape)) return true;
        if (input.IsKeyPressed(keys?.KeyOf(GameAction.Pause) ?? Key.P)) return true;
        GamepadButton start = keys?.PadOf(GameAction.Pause) ?? GamepadButton.Start;
        for (int p = 0; p < 4; p++)
        {
            if (input.IsGamepadButtonPressed(p, start)) return true;
        }
        return false;
    }

    // The full-screen picture the pause screen dims; looked for once.
    private FinalImage? Picture()
    {
        if (!pictureLooked)
        {
            pictureLooked = true;
            picture = scene.FindFirst<FinalImage>(includeInactive: true);
        }
        return picture;
    }

    // ---- events ----

    /// <summary>Hides the whole overlay (it stays subscribed).</summary>
    public void OnMainMenu()
    {
        FinalImage? image = Picture();
        if (image != null) image.dim = 0f;
        gameObject.SetActive(false);
    }

    /// <summary>A game begins: clean screen, score shown, pause button on handhelds.</summary>
    public void GameStart()
    {
        OnResolutionChanged();
        gameOverTween.Cancel();
        SetActive(txtGameOver, false);
        SetActive(txtBack, false);
        SetActive(txtContinue, false);
        SetActive(btnRetry, false);
        SetActive(btnPause, false);
        resultsDue = false;
        ShowResults(false);
        if (scene.platform.device.deviceType == DeviceType.Handheld) SetActive(btnPause, true);
        if (heard != null) txtScore?.SetNumber(heard.score);
        gameObject.SetActive(true);
    }

    /// <summary>Opens the pause screen while a game runs.</summary>
    public void OnPause()
    {
        if (gm is not { running: true }) return;
        delayCount = 0.5f;
        SetActive(txtPaused, true);
        SetActive(txtContinue, true);
        SetActive(txtBack, true);
        btnContinue?.Select();
    }

    /// <summary>Closes the pause screen while a game runs.</summary>
    public void OnUnpause()
    {
        if (gm is not { running: true }) return;
        SetActive(txtPaused, false);
        SetActive(txtContinue, false);
        SetActive(txtBack, false);
    }

    /// <summary>Grows the caption in over a second, then offers back and retry.</summary>
    public void OnGameOver()
    {
        SetCaption(0f);
        resultsDue = false;
        ShowResults(false);
        gameOverTween.Cancel();
        gameOverTween = scene.Tweens.Value(this, 0f, 1f, 1f, t =>
        {
            // Quartic ease-out: 1 - (1 - t)^4.
            float u = 1f - t;
            SetCaption(1f - u * u * u * u);
        }).OnComplete(() =>
        {
            FillResults();
            resultsDue = true;
            ShowResults(initials is not { isOpen: true });
            SetActive(txtBack, true);
            SetActive(btnRetry, true);
            btnRetry?.Select();
        });
        SetActive(txtGameOver, true);
    }

    /// <summary>Keeps the panel clear of the notch on the two notched models.</summary>
    public void OnResolutionChanged()
    {
        IDevice d = scene.platform.device;
        float w = d.screenWidth, h = d.screenHeight;
        if (panel == null || w <= 0f || h <= 0f) return;
        float x = 0f, y = 0f;
        if (d.deviceModel is "iPhone10,3" or "iPhone10,6")
        {
            bool portrait = h > w;
            x = portrait ? 4f : 30f;
            y = portrait ? 56f : 0f;
        }
        panel.SetAnchors(new Vec2(x / w, 0f), new Vec2((w - x) / w, (h - y) / h));
    }

    // ---- controls ----

    /// <summary>The pause button.</summary>
    public void OnPauseBtn() => events.TriggerPause();

    /// <summary>The continue control; ignored in the first half second of the pause screen.</summary>
    public void OnUnpauseBtn()
    {
        if (delayCount > 0f) return;
        events.TriggerUnpause();
    }

    /// <summary>The back control: resume, stop the music, back to the menu.</summary>
    public void OnBackBtn()
    {
        events.TriggerUnpause();
        scene.platform.audio.StopPlaylist();
        events.TriggerMainMenu();
    }

    /// <summary>The retry control: a new game in the same mode.</summary>
    public void OnRetryBtn()
    {
        if (gm != null) gm.StartGame(gm.mode, gm.startWave);
        else events.TriggerGameStart();
    }

    // Written once per game over: the strings are made here, never while the screen is up.
    private void FillResults()
    {
        GameResults? r = gm?.results;
        if (r == null) return;
        SetCell(0, "SCORE", r.score.ToString(CultureInfo.InvariantCulture));
        SetCell(1, "BEST", r.best.ToString(CultureInfo.InvariantCulture));
        SetCell(2, "WAVE", r.wave.ToString(CultureInfo.InvariantCulture));
        SetCell(3, "KILLS", r.kills.ToString(CultureInfo.InvariantCulture));
        SetCell(4, "BITZ", r.bitz.ToString(CultureInfo.InvariantCulture));
        SetCell(5, "TIME", PlayTime(r.seconds));
    }

    /// <summary>Seconds of play as minutes and seconds, "m:ss" (whole seconds, rounded down).</summary>
    public static string PlayTime(float seconds)
    {
        int total = (int)MathF.Floor(MathF.Max(0f, seconds));
        return (total / 60).ToString(CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void SetCell(int i, string name, string value)
    {
        UiLabel? l = i < txtResults.Length ? txtResults[i] : null;
        if (l != null) l.text = value;
        UiLabel? n = i < txtResultNames.Length ? txtResultNames[i] : null;
        if (n != null) n.text = name;
    }

    private void ShowResults(bool on)
    {
        resultsShown = on;
        GameResults? r = gm?.results;
        foreach (UiLabel? l in txtResults) SetActive(l, on);
        foreach (UiLabel? l in txtResultNames) SetActive(l, on);
        SetActive(txtNewRecord, on && r is { newRecord: true });
        SetActive(txtTimeUp, on && r is { timeUp: true });
    }

    private void SetCaption(float v)
    {
        if (txtGameOver == null) return;
        // The scale alone grows the caption: a label's box, and the text in it, are drawn at its font size times
        // every scale above it, so scaling the font size as well would grow the caption with v².
        txtGameOver.transform.localScale = new Vec3(v, v, v);
        txtGameOver.fontSize = gameOverSize;
        txtGameOver.color = new ColorRGBA(1f, 1f, 1f, v);
    }

    private static void SetActive(Behaviour? b, bool on) => b?.gameObject.SetActive(on);

    private static void SetActive(GameObject? go, bool on) => go?.SetActive(on);
}
