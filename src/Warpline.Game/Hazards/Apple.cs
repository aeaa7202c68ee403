using Warpline.Engine.Physics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Lines;

namespace Warpline.Game.Hazards;

/// <summary>
/// A six-pointed star whose two triangles breathe in opposite phase. A snake whose head passes over it eats it;
/// the controller's <see cref="GameManager.SpawnApple"/> makes the next one. Needs a circle collider on a layer
/// the snakes' line cast sees.
/// </summary>
public sealed class Apple : VectorDrawable
{
    private GameEventManager events => GameEventManager.For(scene);

    private static readonly float[] Angles = [0f, 120f, 240f, 180f, 300f, 60f];

    /// <summary>Colour; alpha rewritten every frame by the pulse.</summary>
    public ColorRGBA color = new(0.8f, 0.1f, 0f, 0.8f);

    /// <summary>Radius at rest, 16 × gs.</summary>
    public float originalRadius;

    /// <summary>Radius, 16 × gs.</summary>
    public float radius;

    /// <summary>Star vertices.</summary>
    public int numPoints = 6;

    /// <summary>Vertices at rest: the upward triangle (0 to 2), then the downward one (3 to 5).</summary>
    public Vec3[] origPoints = [];

    /// <summary>Vertices as pulsed this frame.</summary>
    public Vec3[] points = [];

    /// <summary>Position.</summary>
    public Transform? myTransform;

    /// <summary>Random phase of the pulse, in [0, 10].</summary>
    public float timeOffset;

    private bool subscribed;

    protected override void OnCreate()
    {
        numPoints = 6;
        origPoints = new Vec3[numPoints];
        points = new Vec3[numPoints];
        myTransform = transform;
        timeOffset = scene.random.Range(0f, 10f);
        ResolutionChanged();
        events.ResolutionChanged += ResolutionChanged;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) events.ResolutionChanged -= ResolutionChanged;
        subscribed = false;
    }

    /// <summary>Sizes the star and its collider for the screen and resets the colour.</summary>
    public void ResolutionChanged()
    {
        originalRadius = radius = 16f * lines.globalScale;
        CircleCollider? col = GetBehaviour<CircleCollider>();
        if (col != null) col.radius = radius;
        for (int i = 0; i < numPoints; i++)
        {
            Vec2 p = MathX.PointOnCircle(radius, Angles[i]);
            origPoints[i] = new Vec3(p, 0f);
            points[i] = origPoints[i];
        }
        color = new ColorRGBA(0.8f, 0.1f, 0f, 0.8f);
    }

    protected override void OnTick()
    {
        // Pulses also while the game is paused.
        float k = MathF.Abs(DetMath.Sin((scene.time.time + timeOffset) * 4f)) * 0.25f;
        color.a = 0.75f + k;
        for (int i = 0; i < 3; i++) points[i] = origPoints[i] * (0.75f + k);
        for (int i = 3; i < 6; i++) points[i] = origPoints[i] * (1f - k);
    }

    public override void Draw()
    {
        if (myTransform == null) return;
        LineManager lm = lines;
        ColorRGBA8 c = color;
        Line(lm, 0, 1, c);
        Line(lm, 1, 2, c);
        Line(lm, 2, 0, c);
        Line(lm, 3, 4, c);
        Line(lm, 4, 5, c);
        Line(lm, 5, 3, c);
    }

    private void Line(LineManager lm, int a, int b, ColorRGBA8 c)
    {
        Vec3 pa = myTransform!.TransformPoint(points[a]);
        Vec3 pb = myTransform.TransformPoint(points[b]);
        lm.DrawLine(new Vec2(pa.X, pa.Y), new Vec2(pb.X, pb.Y), c);
    }
}
