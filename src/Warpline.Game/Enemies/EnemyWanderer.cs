using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Play;

namespace Warpline.Game.Enemies;

/// <summary>A serrated square that drifts about at random and keeps its distance from its neighbours.</summary>
public sealed class EnemyWanderer : Enemy
{
    /// <summary>Outline unit and radius, in base units.</summary>
    public const float Unit = 36f;

    // The shape is built when the pool makes the object, so its first spawn during play allocates nothing.
    protected override void OnCreate() => EnsureShape();

    protected override void BuildShape(float gs)
    {
        float u = Unit * gs;
        maxForce = 100f * gs;
        maxVelocity = 200f * gs;
        BuildOutline(u);
        BuildOutlineData(gs);
        BoxCollider box = GetBehaviour<BoxCollider>() ?? gameObject.AddBehaviour<BoxCollider>();
        box.size = new Vec2(1.5f * u, 1.5f * u);
        radius = u;
        radiusSquared = u * u;
        mass = 1f;
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        scoreValue = 5;
        gemValue = 1;
        // Taken once: a full volley that lands kills it, whatever the ship fires later.
        health = ShipState.FireNumBullets(play);
        scene.platform.audio.PlaySound(AudioNames.WandererBorn, transform, 1f);
    }

    public override void Tick()
    {
        IPlayState gm = play;
        if (gm.running && !gm.paused)
        {
            steering += SteerForWander(20f, 60f, 1f);
            steering += SteerForSeparation(radius, 3f);
            speed = maxVelocity;
        }
        base.Tick();
    }

    // An octagon inside a square whose sides zigzag in between five points each: 40 points, 40 lines.
    private void BuildOutline(float u)
    {
        numPoints = 40;
        numLines = 40;
        points = Reuse(points, numPoints);
        idxs = Reuse(idxs, 2 * numLines);
        ReadOnlySpan<float> octagon = [-0.5f, 0.4f, -0.5f, -0.4f, -0.4f, -0.5f, 0.4f, -0.5f, 0.5f, -0.4f, 0.5f, 0.4f, 0.4f, 0.5f, -0.4f, 0.5f];
        for (int i = 0; i < 8; i++)
        {
            points[i] = new Vec3(octagon[2 * i] * u, octagon[2 * i + 1] * u, 0f);
            idxs[2 * i] = i;
            idxs[2 * i + 1] = (i + 1) % 8;
        }

        // Along one side: corner, inner, quarter, inner, middle, inner, quarter, inner; the next side begins at
        // the following corner. Points on the side sit 0.75 out, the ones between are pulled in to 0.675.
        ReadOnlySpan<float> along = [-0.75f, -0.50625f, -0.375f, -0.16875f, 0f, 0.16875f, 0.375f, 0.50625f];
        int k = 8;
        for (int side = 0; side < 4; side++)
        {
            for (int j = 0; j < 8; j++)
            {
                float t = along[j];
                float o = (j & 1) == 0 ? 0.75f : 0.675f;
                (float x, float y) = side switch
                {
                    0 => (t, -o),   // bottom, left to right
                    1 => (o, t),    // right, bottom to top
                    2 => (-t, o),   // top, right to left
                    _ => (-o, -t),  // left, top to bottom
                };
                points[k] = new Vec3(x * u, y * u, 0f);
                int line = k;
                idxs[2 * line] = k;
                idxs[2 * line + 1] = k == 39 ? 8 : k + 1;
                k++;
            }
        }
    }
}
