using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Core;

/// <summary>
/// An orthographic camera measured in pixels. It looks at its transform's x and y; the visible height is twice
/// <see cref="orthographicSize"/>. It draws into <see cref="targetTexture"/>, or onto the screen when that is null.
/// Cameras render in ascending <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 360f;

    /// <summary>Render order; lower first.</summary>
    public float depth;

    /// <summary>Texture drawn into, or null for the screen.</summary>
    public IRenderTexture? targetTexture;

    /// <summary>Colour the target is cleared to before drawing.</summary>
    public ColorRGBA backgroundColor = ColorRGBA.Black;

    /// <summary>Whether the target is cleared before drawing.</summary>
    public bool clear = true;

    /// <summary>True for the scene's main (game) camera.</summary>
    public bool isMain;

    /// <summary>Width over height of the view; follows the target or the screen after <see cref="ResetAspect"/>.</summary>
    public float aspect { get; private set; } = 16f / 9f;

    /// <summary>Recomputes <see cref="aspect"/> from the target texture or, without one, the screen.</summary>
    public void ResetAspect()
    {
        int w, h;
        if (targetTexture != null)
        {
            w = targetTexture.width;
            h = targetTexture.height;
        }
        else
        {
            w = scene.platform.device.screenWidth;
            h = scene.platform.device.screenHeight;
        }
        aspect = h > 0 ? (float)w / h : 1f;
    }

    /// <summary>The world rectangle this camera shows.</summary>
    public RectF ViewRect
    {
        get
        {
            float hh = orthographicSize;
            float hw = hh * aspect;
            Vec3 p = transform.position;
            return new RectF(p.X - hw, p.Y - hh, hw * 2f, hh * 2f);
        }
    }
}
