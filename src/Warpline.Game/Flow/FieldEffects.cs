using Warpline.Game.Effects;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;

namespace Warpline.Game.Flow;

/// <summary>
/// The effect requests of play: explosions (a spark burst from the fireworks pool, at the density the options
/// ask for), camera shakes (when the shake option allows them) and camera nudges that follow the ship. It sits on the
/// controller's object.
/// </summary>
public sealed class FieldEffects : Behaviour, IFieldEffects
{
    /// <summary>The shake component on the game camera, found at the controller's set-up.</summary>
    public ScreenShake? shake;

    private PlayLayout? playLayout;
    private Prefs? options;
    private FireworkPool? fireworks;
    private LineManager? lineManager;

    private PlayLayout layout => playLayout ??= scene.GetService<PlayLayout>();
    private Prefs prefs => options ??= scene.GetService<Prefs>();

    protected override void OnCreate()
    {
        scene.AddService(this);
        scene.AddService<IFieldEffects>(this);
    }

    protected override void OnDestroyed()
    {
        scene.RemoveService(this);
        scene.RemoveService<IFieldEffects>(this);
    }

    /// <summary>An explosion request; speeds in base units per second.</summary>
    public void Splode(Vec3 pos, float startRadius, float life, ColorRGBA col, float minSpeed, float maxSpeed, int num, float length)
    {
        int density = prefs.optParticleDensity;
        if (density <= 0) return;
        Fireworks? fw = (fireworks ??= scene.GetServiceOrNull<FireworkPool>())?.GetObject();
        if (fw == null) return;
        // The start radius and life arguments are accepted and not used: bursts always start at 0 and live 1 s.
        float gs = layout.globalScale;
        fw.Init(pos, 0f, 1f, col, minSpeed * gs, maxSpeed * gs, num, layout.playBounds, density, length);
    }

    /// <summary>A camera shake request, honoured when the shake option is on.</summary>
    public void Shake(float amt, float dur)
    {
        if (!prefs.optVectorShake) return;
        shake?.Trigger(amt, dur);
    }

    /// <summary>Nudges the game camera by a fraction of the ship's movement of the frame.</summary>
    public void MoveCam(Vec3 move)
    {
        Camera? cam = layout.gameCam;
        if (cam == null) return;
        RectF pb = layout.playBounds;
        float w = pb.width, h = pb.height;
        if (w <= 0f || h <= 0f) return;
        // Asked every frame the ship moves: the renderer is looked for until found, the screen asked without one.
        LineManager? lines = lineManager ??= scene.GetServiceOrNull<LineManager>();
        bool landscape = lines?.isLandscape ?? LineManager.IsLandscapeOf(scene);
        float factor = 0.5f * (landscape ? h / w : w / h);
        cam.transform.position += new Vec3(move.X * factor, move.Y * factor, 0f);
    }
}
