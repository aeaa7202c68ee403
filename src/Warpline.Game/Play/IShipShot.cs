namespace Warpline.Game.Play;

/// <summary>A shot of the ship, as the hostile kinds see it: something on its way that the avoiders veer away from.</summary>
public interface IShipShot
{
    /// <summary>The shot's transform.</summary>
    Transform transform { get; }
}
