namespace Warpline.Engine.UI;

/// <summary>How navigation leaves a selectable widget.</summary>
public enum UiNavigationMode
{
    /// <summary>Explicit neighbours where set, otherwise the nearest widget in the direction pressed.</summary>
    Automatic,
    /// <summary>Only the explicit neighbours; an unset one means navigation stays put.</summary>
    Explicit,
    /// <summary>Navigation never leaves this widget.</summary>
    None,
}
