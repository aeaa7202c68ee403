namespace Warpline.Game.Play;

/// <summary>The effect requests anything in play may make: an explosion, a camera shake, a camera nudge.</summary>
public interface IFieldEffects
{
    /// <summary>
    /// An explosion at <paramref name="pos"/>: a spark burst of <paramref name="num"/> sparks (times the density option)
    /// at speeds in base units per second. <paramref name="startRadius"/> and <paramref name="life"/> are accepted and
    /// not used. Nothing happens with explosions turned off or every burst in use.
    /// </summary>
    void Splode(Vec3 pos, float startRadius, float life, ColorRGBA col, float minSpeed, float maxSpeed, int num, float length);

    /// <summary>A camera shake of strength <paramref name="amt"/> for <paramref name="dur"/> seconds, when the shake option is on.</summary>
    void Shake(float amt, float dur);

    /// <summary>Nudges the game camera by a fraction of the ship's movement of the frame.</summary>
    void MoveCam(Vec3 move);
}
