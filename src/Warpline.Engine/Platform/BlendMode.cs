namespace Warpline.Engine.Platform;

/// <summary>How drawn colour combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Ordinary alpha blending.</summary>
    Alpha,
    /// <summary>Colour × alpha added: light adds up where lines cross.</summary>
    Additive,
    /// <summary>Overwrites the target.</summary>
    Opaque,
}
