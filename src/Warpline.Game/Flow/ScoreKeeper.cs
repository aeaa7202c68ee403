using Warpline.Game.Audio;
using Warpline.Game.Events;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.Flow;

/// <summary>
/// The numbers the player sees during play and what becomes of them: the score, the multiplier, the lives shown, the
/// <see cref="GameMode.Ramen"/> clock, the run's counts, and at the end of a game the leaderboard submission and the
/// local record. It keeps no labels: every change is announced through <see cref="changed"/>, and the HUD writes its
/// own labels from it. It sits on the controller's object.
/// </summary>
public sealed class ScoreKeeper : Behaviour, IScoreSink
{
    /// <summary>Clock colour from 0:30 on.</summary>
    public static readonly ColorRGBA ClockYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Clock colour from 0:10 on.</summary>
    public static readonly ColorRGBA ClockRed = new(1f, 0f, 0f, 1f);

    /// <summary>Current score.</summary>
    public long score;

    /// <summary>Current multiplier.</summary>
    public int scoreMultiplier = 1;

    /// <summary>Seconds left in a <see cref="GameMode.Ramen"/> game.</summary>
    public float ramenTime;

    /// <summary>Minutes last shown on the clock; −1 forces the next update to show.</summary>
    public int cachedMinutes = -1;

    /// <summary>Seconds last shown on the clock; −1 forces the next update to show.</summary>
    public int cachedSeconds = -1;

    /// <summary>Mixer state of normal play.</summary>
    public string normalSnapshot = AudioNames.NormalSnapshot;

    /// <summary>Mixer state after a life is lost.</summary>
    public string lostlifeSnapshot = AudioNames.LostLifeSnapshot;

    /// <summary>Leaderboard id of <see cref="GameMode.Classic"/>.</summary>
    public string leaderboardIdClassic = "";

    /// <summary>Leaderboard id of <see cref="GameMode.Ramen"/>.</summary>
    public string leaderboardIdRamen = "";

    /// <summary>Leaderboard id of <see cref="GameMode.Bombscare"/>.</summary>
    public string leaderboardIdBombscare = "";

    // Counted over the whole run, across games, for the headless summary and long scripted runs.

    /// <summary>Enemies and rocks killed for points.</summary>
    public int kills;

    /// <summary>Bitz credited to the multiplier.</summary>
    public int bitzPicked;

    /// <summary>Ship deaths.</summary>
    public int deaths;

    /// <summary>Seconds of the current (or last) game's play, pauses left out.</summary>
    public double playedSeconds;

    /// <summary>Highest wave the current (or last) game reached.</summary>
    public int waveReached;

    /// <summary>The last game's entry on its local leaderboard, or null when it did not make the top ten (or scored nothing).</summary>
    public LeaderboardEntry? lastEntry { get; private set; }

    /// <summary>The place of <see cref="lastEntry"/> on its board, from 1; 0 without one.</summary>
    public int lastEntryRank { get; private set; }

    /// <summary>The leaderboard id of <see cref="lastEntry"/>.</summary>
    public string lastEntryBoard { get; private set; } = "";

    /// <summary>The lives last shown (0 or fewer shows none).</summary>
    public int livesShown { get; private set; }

    /// <summary>The clock's colour as last shown.</summary>
    public ColorRGBA clockColor { get; private set; } = ColorRGBA.White;

    /// <summary>The clock is shown instead of the lives (a <see cref="GameMode.Ramen"/> game).</summary>
    public bool clockShown { get; private set; }

    /// <summary>The Ramen clock reached 0:00 and ended the game; cleared when the next clock starts.</summary>
    public bool clockRanOut { get; private set; }

    /// <summary>Raised after each change a heads-up display shows, saying which.</summary>
    public event Action<ScoreChange>? changed;

    private GameManager? controller;

    int IScoreSink.scoreMultiplier => scoreMultiplier;

    private GameManager gm => controller ??= scene.GetService<GameManager>();
    private IAudio audio => scene.platform.audio;
    private IDevice device => scene.platform.device;

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.AddService<IScoreSink>(this);
    }

    protected override void OnDestroyed()
    {
        scene.RemoveService(this);
        scene.RemoveService<IScoreSink>(this);
    }

    /// <summary>Adds <paramref name="amount"/> × the multiplier to the score.</summary>
    public void IncreaseScore(int amount)
    {
        // The product wraps as a 32-bit value before it is widened, as the stored scores always have.
        score += unchecked(amount * scoreMultiplier);
        UpdateScore();
    }

    /// <summary>Shows the score.</summary>
    public void UpdateScore() => changed?.Invoke(ScoreChange.Score);

    /// <summary>A kill worth <paramref name="points"/>: points × the multiplier, in 64 bits, and one more kill counted.</summary>
    public void ScoreKill(int points)
    {
        score += (long)points * scoreMultiplier;
        kills++;
        UpdateScore();
    }

    /// <summary>Points as they are, without the multiplier.</summary>
    public void AddPoints(int points)
    {
        score += points;
        UpdateScore();
    }

    /// <summary>A Bitz reached the ship: counted, and the multiplier rises by its value.</summary>
    public void BitzPickedUp(int value)
    {
        bitzPicked++;
        IncreaseMultiplier(value);
    }

    /// <summary>Raises the multiplier; every multiple of 100 reached plays "levelup" and widens the volley.</summary>
    public void IncreaseMultiplier(int amount)
    {
        scoreMultiplier += amount;
        if (scoreMultiplier % 100 == 0)
        {
            audio.PlaySound(AudioNames.LevelUp, new Vec3(device.screenWidth / 2, device.screenHeight, 0f), 1f);
            if (gm.player != null) gm.player.fireNumBullets++;
        }
        UpdateScoreMultiplier();
    }

    /// <summary>Shows the multiplier.</summary>
    public void UpdateScoreMultiplier() => changed?.Invoke(ScoreChange.Multiplier);

    /// <summary>Shows one symbol per life the ship has left.</summary>
    public void UpdateLives() => ShowLives(gm.player != null ? gm.player.lives : 0);

    /// <summary>Shows <paramref name="lives"/> symbols (none for 0 or fewer).</summary>
    internal void ShowLives(int lives)
    {
        livesShown = lives;
        changed?.Invoke(ScoreChange.Lives);
    }

    /// <summary>Shows the clock (a <see cref="GameMode.Ramen"/> game) or the lives (the other modes).</summary>
    public void ShowLivesOrClock(bool clock)
    {
        clockShown = clock;
        changed?.Invoke(ScoreChange.Readout);
    }

    /// <summary>A new game's numbers: score 0 and multiplier 1, both shown.</summary>
    public void ResetForGame()
    {
        score = 0;
        scoreMultiplier = 1;
        playedSeconds = 0;
        UpdateScore();
        UpdateScoreMultiplier();
    }

    /// <summary>Starts the three-minute clock of a <see cref="GameMode.Ramen"/> game; its first update always shows.</summary>
    public void StartClock()
    {
        ramenTime = 180f;
        clockRanOut = false;
        cachedMinutes = -1;
        cachedSeconds = -1;
    }

    /// <summary>Runs the clock for <paramref name="dt"/> seconds of play.</summary>
    public void TickClock(float dt)
    {
        ramenTime -= dt;
        UpdateTime();
    }

    /// <summary>The countdown of a <see cref="GameMode.Ramen"/> game; ends it when the clock first shows 0:00.</summary>
    public void UpdateTime()
    {
        int m = (int)MathF.Floor(ramenTime / 60f);
        int s = (int)MathF.Floor(ramenTime - 60f * m);
        if (m == cachedMinutes && s == cachedSeconds) return;
        cachedMinutes = m;
        cachedSeconds = s;
        changed?.Invoke(ScoreChange.Clock);
        if (m == 0 && s == 0)
        {
            clockRanOut = true;
            gm.player?.Die();
            GameEventManager.For(scene).TriggerGameOver();
            return;
        }
        ColorRGBA c = ColorRGBA.White;
        if (ramenTime < 31f) c = ClockYellow;
        if (ramenTime < 11f) c = ClockRed;
        clockColor = c;
        changed?.Invoke(ScoreChange.ClockColor);
    }

    /// <summary>The mix's reaction to the ship's death.</summary>
    public void LoseLife()
    {
        if (gm.mode == GameMode.Ramen)
        {
            if (ramenTime > 0f) audio.FadePlaylist(0.2f, 1f);
            return;
        }
        audio.TransitionToSnapshot(lostlifeSnapshot, 2f);
    }

    /// <summary>The reset at the start of each life: layout, mix and music volume.</summary>
    public void NewLife()
    {
        gm.ResolutionChanged();
        if (gm.mode != GameMode.Ramen) audio.TransitionToSnapshot(normalSnapshot, 1f);
        audio.FadePlaylist(1f, 1f);
    }

    /// <summary>
    /// A game in <paramref name="m"/> starts: its clock and wave count start from nothing, and when the player is
    /// signed in the game service is told, so that a world board can take the game when it ends.
    /// </summary>
    public void BeginGame(GameMode m)
    {
        playedSeconds = 0;
        waveReached = 0;
        lastEntry = null;
        lastEntryRank = 0;
        lastEntryBoard = "";
        if (m is not (GameMode.Classic or GameMode.Ramen or GameMode.Bombscare)) return;
        IGameServices services = scene.platform.gameServices;
        if (TakesGames(services)) services.BeginRun(LeaderboardId(m));
    }

    /// <summary>
    /// Whether the game service takes this player's games: signed in, or (the leaderboard option on) waiting for the
    /// player's name, in which case the world board's client keeps the games for the player it makes next.
    /// </summary>
    public static bool TakesGames(IGameServices services)
        => services.isSignedIn || services.state is GameServiceState.NeedsName or GameServiceState.SigningIn;

    /// <summary>A frame of play (not paused) of <paramref name="dt"/> seconds, with the wave director at <paramref name="wave"/>.</summary>
    public void CountPlay(float dt, int wave)
    {
        playedSeconds += dt;
        if (wave > waveReached) waveReached = wave;
    }

    /// <summary>
    /// The end of a game in <paramref name="m"/>: the score goes to the mode's leaderboard when the player is signed
    /// in (with the wave reached and the time played), and becomes the local record when it beats it. A mode outside
    /// the three keeps nothing.
    /// </summary>
    public void RecordGameOver(GameMode m, Prefs prefs)
    {
        switch (m)
        {
            case GameMode.Classic:
                Submit(leaderboardIdClassic);
                if (score > prefs.hiScoreClassic) prefs.hiScoreClassic = score;
                break;
            case GameMode.Ramen:
                Submit(leaderboardIdRamen);
                if (score > prefs.hiScoreRamen) prefs.hiScoreRamen = score;
                break;
            case GameMode.Bombscare:
                Submit(leaderboardIdBombscare);
                if (score > prefs.hiScoreBombscare) prefs.hiScoreBombscare = score;
                break;
        }
    }

    /// <summary>The configured leaderboard id of <paramref name="m"/>.</summary>
    public string LeaderboardId(GameMode m) => m switch
    {
        GameMode.Ramen => leaderboardIdRamen,
        GameMode.Bombscare => leaderboardIdBombscare,
        _ => leaderboardIdClassic,
    };

    private void Submit(string leaderboardId)
    {
        IGameServices services = scene.platform.gameServices;
        if (!TakesGames(services)) return;
        services.SubmitScore(score, leaderboardId, waveReached, playedSeconds);
        FindEntry(services, leaderboardId);
    }

    // The local boards answer inside the call, so the game just kept is on its board now when it made the top ten;
    // a game that scored nothing is no record to put initials on.
    private void FindEntry(IGameServices services, string leaderboardId)
    {
        if (score <= 0) return;
        IReadOnlyList<LeaderboardEntry> entries = services.GetEntries(leaderboardId);
        int best = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            LeaderboardEntry e = entries[i];
            if (e.score != score || e.wave != waveReached || e.name != null) continue;
            if (best < 0 || e.date > entries[best].date) best = i;
        }
        if (best < 0) return;
        lastEntry = entries[best];
        lastEntryRank = best + 1;
        lastEntryBoard = leaderboardId;
    }
}
