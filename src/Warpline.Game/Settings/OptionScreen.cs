namespace Warpline.Game.Settings;

/// <summary>Where the button that flips an option sits.</summary>
public enum OptionScreen
{
    /// <summary>No button: the value is only stored.</summary>
    None,
    /// <summary>The options screen, one button per option in the table's order.</summary>
    Options,
    /// <summary>The controls screen, laid out by stick.</summary>
    Controls,
}
