namespace Warpline.Engine.Platform;

/// <summary>An off-screen colour target that cameras draw into and passes read from.</summary>
public interface IRenderTexture : IDisposable
{
    /// <summary>Width in pixels.</summary>
    int width { get; }

    /// <summary>Height in pixels.</summary>
    int height { get; }

    /// <summary>False once released.</summary>
    bool isCreated { get; }
}
