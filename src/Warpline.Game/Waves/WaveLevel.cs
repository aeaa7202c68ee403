namespace Warpline.Game.Waves;

/// <summary>What a mode's waves grow with: the level every building block of its table is sized by.</summary>
public enum WaveLevel
{
    /// <summary>The multiplier's hundreds plus one.</summary>
    Multiplier,
    /// <summary>The ship's bullets per shot plus one.</summary>
    Volley,
}
