namespace Warpline.Game.Waves;

/// <summary>How a row of a wave table sets the wave timer.</summary>
public enum TimerKind
{
    /// <summary>Leaves it as an earlier row set it.</summary>
    Keep,
    /// <summary>A fixed number of seconds.</summary>
    Seconds,
    /// <summary>Two seconds per turret of the wave's group, plus 60.</summary>
    TurretGroup,
    /// <summary>5 × 0.75^level seconds: quicker as the ship's volley widens.</summary>
    ShrinkingWithLevel,
    /// <summary>5 s, × 0.995 for each level above the first.</summary>
    Bombscare,
}
