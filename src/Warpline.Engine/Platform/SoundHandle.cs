namespace Warpline.Engine.Platform;

/// <summary>Identifies one playing instance of a sound group, for volume changes and stopping.</summary>
public readonly record struct SoundHandle(int id)
{
    /// <summary>The handle that refers to nothing.</summary>
    public static SoundHandle None => default;

    /// <summary>True when this handle was returned by a successful play.</summary>
    public bool isValid => id != 0;
}
