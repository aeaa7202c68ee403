namespace Warpline.Game.Play;

/// <summary>
/// The ship as the hostile kinds, the hazards, the pickups, the wave director and the input devices see it: where it
/// is, how big it is, how many bullets it fires, and the one thing they may do to it, end its life.
/// </summary>
public interface IShipTarget
{
    /// <summary>The ship's object (a beam or a bomb that hits it finds this object's collider).</summary>
    GameObject gameObject { get; }

    /// <summary>The ship's transform.</summary>
    Transform transform { get; }

    /// <summary>True once the ship's object has been destroyed.</summary>
    bool isDestroyed { get; }

    /// <summary>Collision radius in pixels; 0 until the ship's own set-up has sized it.</summary>
    float radius { get; }

    /// <summary><see cref="radius"/> squared.</summary>
    float radiusSquared { get; }

    /// <summary>Bullets per shot.</summary>
    int fireNumBullets { get; }

    /// <summary>The ship is hit and dies (a laser beam, the Ramen clock).</summary>
    void Die();
}
