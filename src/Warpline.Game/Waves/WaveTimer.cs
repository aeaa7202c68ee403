namespace Warpline.Game.Waves;

/// <summary>How a row of a wave table sets the wave timer: seconds until the next wave unless the field is cleared first.</summary>
public readonly record struct WaveTimer(TimerKind kind, float seconds)
{
    /// <summary>Leaves the timer as it is.</summary>
    public static WaveTimer Keep => new(TimerKind.Keep, 0f);

    /// <summary>The next wave in <paramref name="s"/> seconds.</summary>
    public static WaveTimer Seconds(float s) => new(TimerKind.Seconds, s);

    /// <summary>2 × the turret group's size + 60 seconds.</summary>
    public static WaveTimer TurretGroup => new(TimerKind.TurretGroup, 0f);

    /// <summary>5 × 0.75^level seconds.</summary>
    public static WaveTimer ShrinkingWithLevel => new(TimerKind.ShrinkingWithLevel, 0f);

    /// <summary>5 × 0.995^(level − 1) seconds.</summary>
    public static WaveTimer Bombscare => new(TimerKind.Bombscare, 0f);
}
