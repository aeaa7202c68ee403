namespace Warpline.Simulation;

/// <summary>The scripted pilots of headless runs (<see cref="Bots.Create"/>).</summary>
public enum BotKind
{
    /// <summary>Touches nothing.</summary>
    Idle,

    /// <summary>Random moves, aims and shots, a new choice every half second.</summary>
    Random,

    /// <summary>Flies round through the eight directions, aiming and firing where it flies.</summary>
    Circle,

    /// <summary>Plays like a careful player: aims at the nearest enemy, keeps away from danger, collects Bitz.</summary>
    Aim,
}
