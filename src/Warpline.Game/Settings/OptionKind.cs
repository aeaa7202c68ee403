namespace Warpline.Game.Settings;

/// <summary>How an option is kept in the settings store.</summary>
public enum OptionKind
{
    /// <summary>On or off, stored as the integer 1 or 0 (any non-zero value reads as on).</summary>
    Switch,
    /// <summary>A whole number held to a range.</summary>
    Whole,
    /// <summary>A number with a fraction held to a range.</summary>
    Number,
}
