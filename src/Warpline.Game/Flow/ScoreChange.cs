namespace Warpline.Game.Flow;

/// <summary>What a <see cref="ScoreKeeper.changed"/> announcement is about.</summary>
public enum ScoreChange
{
    /// <summary>The score.</summary>
    Score,
    /// <summary>The multiplier.</summary>
    Multiplier,
    /// <summary>The lives shown.</summary>
    Lives,
    /// <summary>The minutes and seconds on the clock.</summary>
    Clock,
    /// <summary>The clock's colour.</summary>
    ClockColor,
    /// <summary>Whether the clock or the lives are shown.</summary>
    Readout,
}
