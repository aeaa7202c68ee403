namespace Warpline.Engine.Physics;

/// <summary>Which colliders a collider-overlap query may report.</summary>
public struct ContactFilter2D
{
    /// <summary>When true only colliders on a layer in <see cref="layerMask"/> are reported.</summary>
    public bool useLayerMask;

    /// <summary>The layers reported when <see cref="useLayerMask"/> is set.</summary>
    public int layerMask;

    /// <summary>A filter that lets every collider through.</summary>
    public static ContactFilter2D NoFilter => default;

    /// <summary>A filter for the layers in <paramref name="mask"/>.</summary>
    public static ContactFilter2D ForLayers(int mask) => new() { useLayerMask = true, layerMask = mask };

    /// <summary>Switches layer filtering on with <paramref name="mask"/>.</summary>
    public void SetLayerMask(int mask)
    {
        useLayerMask = true;
        layerMask = mask;
    }

    /// <summary>True when a collider on <paramref name="layer"/> passes the filter.</summary>
    public readonly bool Accepts(int layer) => !useLayerMask || PhysicsLayers.Contains(layerMask, layer);
}
