using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Flow;

/// <summary>The numbers the player sees during play: score, multiplier, lives and the Ramen clock.</summary>
public sealed partial class GameManager
{
    /// <summary>Clock colour from 0:30 on.</summary>
    public static readonly ColorRGBA ClockYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Clock colour from 0:10 on.</summary>
    public static readonly ColorRGBA ClockRed = new(1f, 0f, 0f, 1f);

    /// <summary>Heads-up score label.</summary>
    public UiLabel? txtScore;

    /// <summary>Heads-up multiplier label.</summary>
    public UiLabel? txtMultiplier;

    /// <summary>Heads-up lives label (a row of symbols).</summary>
    public UiLabel? txtLives;

    /// <summary>Heads-up clock of a Ramen game.</summary>
    public UiLabel? txtTime;

    private readonly char[] clockText = new char[12];
    private readonly char[] livesText = new char[32];

    /// <summary>Adds <paramref name="amount"/> × the multiplier to the score.</summary>
    public void IncreaseScore(int amount)
    {
        // The product wraps as a 32-bit value before it is widened, as the stored scores always have.
        score += unchecked(amount * scoreMultiplier);
        UpdateScore();
    }

    /// <summary>Shows the score in plain decimal digits.</summary>
    public void UpdateScore() => txtScore?.SetNumber(score);

    /// <summary>Raises the multiplier; every multiple of 100 reached plays "levelup" and widens the volley.</summary>
    public void IncreaseMultiplier(int amount)
    {
        scoreMultiplier += amount;
        if (scoreMultiplier % 100 == 0)
        {
            audio.PlaySound("levelup", new Vec3(device.screenWidth / 2, device.screenHeight, 0f), 1f);
            if (player != null) player.fireNumBullets++;
        }
        UpdateScoreMultiplier();
    }

    /// <summary>Shows "x" and the multiplier.</summary>
    public void UpdateScoreMultiplier() => txtMultiplier?.SetNumber(scoreMultiplier, "x");

    /// <summary>Shows one "◉" per life the ship has left.</summary>
    public void UpdateLives() => ShowLives(player != null ? player.lives : 0);

    /// <summary>Shows <paramref name="lives"/> symbols (none for 0 or fewer).</summary>
    internal void ShowLives(int lives)
    {
        if (txtLives == null) return;
        int n = Math.Clamp(lives, 0, livesText.Length);
        livesText.AsSpan(0, n).Fill('\u25C9');
        txtLives.SetText(livesText.AsSpan(0, n));
    }

    /// <summary>The countdown of a <see cref="GameMode.Ramen"/> game; ends it when the clock first shows 0:00.</summary>
    public void UpdateTime()
    {
        int m = (int)MathF.Floor(ramenTime / 60f);
        int s = (int)MathF.Floor(ramenTime - 60f * m);
        if (m == cachedMinutes && s == cachedSeconds) return;
        cachedMinutes = m;
        cachedSeconds = s;
        if (txtTime != null)
        {
            // "{0:0}:{1:00}" written into a kept buffer: the clock changes every second of play.
            Span<char> t = clockText;
            m.TryFormat(t, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            t[n++] = ':';
            s.TryFormat(t[n..], out int k, "00", System.Globalization.CultureInfo.InvariantCulture);
            txtTime.SetText(t[..(n + k)]);
        }
        if (m == 0 && s == 0)
        {
            player?.Die();
            events.TriggerGameOver();
            return;
        }
        if (txtTime == null) return;
        ColorRGBA c = ColorRGBA.White;
        if (ramenTime < 31f) c = ClockYellow;
        if (ramenTime < 11f) c = ClockRed;
        txtTime.color = c;
    }

    /// <summary>The mix's reaction to the ship's death.</summary>
    public void LoseLife()
    {
        if (mode == GameMode.Ramen)
        {
            if (ramenTime > 0f) audio.FadePlaylist(0.2f, 1f);
            return;
        }
        audio.TransitionToSnapshot(lostlifeSnapshot, 2f);
    }

    /// <summary>The reset at the start of each life: layout, mix and music volume.</summary>
    public void NewLife()
    {
        ResolutionChanged();
        if (mode != GameMode.Ramen) audio.TransitionToSnapshot(normalSnapshot, 1f);
        audio.FadePlaylist(1f, 1f);
    }

    private void ShowLivesOrClock(bool clock)
    {
        txtLives?.gameObject.SetActive(!clock);
        txtTime?.gameObject.SetActive(clock);
    }
}
