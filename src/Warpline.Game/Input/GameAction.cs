namespace Warpline.Game.Input;

/// <summary>What a key or a pad button can be bound to, in the order the bindings screen lists them.</summary>
public enum GameAction
{
    /// <summary>Move the ship up.</summary>
    MoveUp,
    /// <summary>Move the ship down.</summary>
    MoveDown,
    /// <summary>Move the ship left.</summary>
    MoveLeft,
    /// <summary>Move the ship right.</summary>
    MoveRight,
    /// <summary>Aim and fire up.</summary>
    AimUp,
    /// <summary>Aim and fire down.</summary>
    AimDown,
    /// <summary>Aim and fire left.</summary>
    AimLeft,
    /// <summary>Aim and fire right.</summary>
    AimRight,
    /// <summary>Fire.</summary>
    Fire,
    /// <summary>Pause a running game (Escape always does too).</summary>
    Pause,
    /// <summary>Save a screenshot.</summary>
    Screenshot,
    /// <summary>Borderless fullscreen on or off.</summary>
    Fullscreen,
}
