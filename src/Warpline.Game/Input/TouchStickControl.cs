using Warpline.Game.Lines;

namespace Warpline.Game.Input;

/// <summary>
/// An on-screen stick: a touch that starts inside <see cref="region"/> (fractions of the screen) becomes the stick's
/// centre, and the finger's offset from it, over <see cref="radius"/>, is the stick's value. With
/// <see cref="allowDragging"/> the centre follows a finger that pulls past the rim. Drawn as a ring and a knob while
/// held.
/// </summary>
public sealed class TouchStickControl : VectorDrawable
{
    /// <summary>Where a touch must start, as fractions of the screen (0..1, origin bottom left).</summary>
    public RectF region = new(0f, 0f, 0.5f, 1f);

    /// <summary>Full deflection, in base units.</summary>
    public float radius = 70f;

    /// <summary>The stick of the touch device this one drives.</summary>
    public TouchStickTarget target = TouchStickTarget.LeftStick;

    /// <summary>The centre follows a finger dragged past the rim.</summary>
    public bool allowDragging = true;

    public ColorRGBA color = new(1f, 1f, 1f, 0.35f);

    private int touchId = -1;
    private Vec2 origin;
    private Vec2 finger;

    /// <summary>This tick's value, length 0..1.</summary>
    public Vec2 value { get; private set; }

    /// <summary>A finger holds the stick.</summary>
    public bool isHeld => touchId >= 0;

    /// <summary>Follows the touches of this tick; called by the touch device.</summary>
    public void UpdateStick(IInput input, bool enabled)
    {
        IDevice d = scene.platform.device;
        if (!enabled || !isActiveAndEnabled)
        {
            Release();
            return;
        }
        int n = input.touchCount;
        int found = -1;
        for (int i = 0; i < n; i++)
        {
            if (input.GetTouchId(i) == touchId && touchId >= 0) { found = i; break; }
        }
        if (found < 0)
        {
            Release();
            for (int i = 0; i < n && touchId < 0; i++)
            {
                Vec2 p = input.GetTouchPosition(i);
                if (InRegion(p, d) && !Claimed(input.GetTouchId(i)))
                {
                    touchId = input.GetTouchId(i);
                    origin = p;
                    found = i;
                }
            }
            if (found < 0) return;
        }

        finger = input.GetTouchPosition(found);
        float r = radius * ScaleOf();
        Vec2 off = finger - origin;
        float len = off.Length();
        if (len > r && allowDragging)
        {
            origin = finger - off / len * r;
            off = finger - origin;
            len = r;
        }
        value = len > 0f && r > 0f ? off / len * Math.Min(1f, len / r) : Vec2.Zero;
    }

    private bool InRegion(Vec2 p, IDevice d)
    {
        float fx = p.X / Math.Max(1, d.screenWidth), fy = p.Y / Math.Max(1, d.screenHeight);
        return fx >= region.xMin && fx <= region.xMax && fy >= region.yMin && fy <= region.yMax;
    }

    private bool Claimed(int id) => (touchManager ??= scene.GetServiceOrNull<TouchManager>()) is { } tm && tm.IsClaimed(id, this);

    private TouchManager? touchManager;

    internal int heldTouchId => touchId;

    private void Release()
    {
        touchId = -1;
        value = Vec2.Zero;
    }

    private float ScaleOf()
    {
        IDevice d = scene.platform.device;
        return Math.Min(d.screenWidth, d.screenHeight) / 750f;
    }

    public override void Draw()
    {
        if (!isHeld) return;
        Camera? cam = scene.mainCamera;
        if (cam == null) return;
        LineManager lm = lines;
        float r = radius * ScaleOf();
        Vec2 c = ScreenToWorld(cam, origin);
        Vec2 k = c + value * r;
        ColorRGBA8 col = color;
        const int Segments = 24;
        for (int i = 0; i < Segments; i++)
        {
            Vec2 a = c + MathX.PointOnCircle(r, 360f * i / Segments);
            Vec2 b = c + MathX.PointOnCircle(r, 360f * (i + 1) / Segments);
            lm.DrawLine(a, b, col);
            Vec2 ka = k + MathX.PointOnCircle(r * 0.35f, 360f * i / Segments);
            Vec2 kb = k + MathX.PointOnCircle(r * 0.35f, 360f * (i + 1) / Segments);
            lm.DrawLine(ka, kb, col);
        }
    }

    internal static Vec2 ScreenToWorld(Camera cam, Vec2 screen)
    {
        RectF view = cam.ViewRect;
        IDevice d = cam.scene.platform.device;
        if (d.screenWidth <= 0 || d.screenHeight <= 0) return screen;
        return new Vec2(view.x + screen.X / d.screenWidth * view.width, view.y + screen.Y / d.screenHeight * view.height);
    }
}
