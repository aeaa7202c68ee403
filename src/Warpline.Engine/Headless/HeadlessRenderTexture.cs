using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>A render texture that holds only its size.</summary>
public sealed class HeadlessRenderTexture : IRenderTexture
{
    /// <summary>Creates one of the given size.</summary>
    public HeadlessRenderTexture(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
    }

    /// <inheritdoc />
    public int width { get; }

    /// <inheritdoc />
    public int height { get; }

    /// <inheritdoc />
    public bool isCreated { get; private set; } = true;

    /// <inheritdoc />
    public void Dispose() => isCreated = false;
}
