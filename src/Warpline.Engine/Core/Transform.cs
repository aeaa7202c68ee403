using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Core;

/// <summary>
/// Placement of a <see cref="GameObject"/>: position in world units (pixels), rotation in degrees about z, and
/// scale. A child's values are relative to its parent.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>The object this transform places.</summary>
    public GameObject gameObject { get; }

    /// <summary>Position relative to the parent (world position when there is none).</summary>
    public Vec3 localPosition;

    /// <summary>Rotation in degrees about z relative to the parent.</summary>
    public float localRotation;

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 localScale = Vec3.One;

    /// <summary>Parent transform, or null at the root.</summary>
    public Transform? parent => gameObject.parent?.transform;

    /// <summary>World position.</summary>
    public Vec3 position
    {
        get
        {
            Transform? p = parent;
            if (p == null) return localPosition;
            return p.TransformPoint(localPosition);
        }
        set
        {
            Transform? p = parent;
            localPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float rotation
    {
        get => parent == null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    /// <summary>The local x axis in world space (unit length).</summary>
    public Vec3 right
    {
        get
        {
            float r = rotation * (MathF.PI / 180f);
            return new Vec3(DetMath.Cos(r), DetMath.Sin(r), 0f);
        }
    }

    /// <summary>The local y axis in world space (unit length).</summary>
    public Vec3 up
    {
        get
        {
            float r = rotation * (MathF.PI / 180f);
            return new Vec3(-DetMath.Sin(r), DetMath.Cos(r), 0f);
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        float r = rotation * (MathF.PI / 180f);
        Vec3 s = lossyScale;
        float c = DetMath.Cos(r), sn = DetMath.Sin(r);
        float x = local.X * s.X, y = local.Y * s.Y;
        return position + new Vec3(x * c - y * sn, x * sn + y * c, local.Z * s.Z);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 d = world - position;
        float r = -rotation * (MathF.PI / 180f);
        Vec3 s = lossyScale;
        float c = DetMath.Cos(r), sn = DetMath.Sin(r);
        float x = d.X * c - d.Y * sn, y = d.X * sn + d.Y * c;
        return new Vec3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>Accumulated scale of this transform and its parents.</summary>
    public Vec3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vec3 pos, float rot)
    {
        position = pos;
        rotation = rot;
    }
}
