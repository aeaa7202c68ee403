/*
 * Owns an off-screen target that cameras draw into and materials or blits read from, allocated in
 * the constructor and released once by Dispose.
 */
using Raylib_cs;

namespace Warpline.Desktop.Rendering;

/// <summary>A raylib render texture (colour and depth attachments) behind <see cref="IRenderTexture"/>.</summary>
internal sealed class RaylibRenderTexture : IRenderTexture
{
    public RaylibRenderTexture(int width, int height)
    {
        // Sizes below 1 are raised to 1, so a request for 0 by 0 allocates a 1 by 1 texture.
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        target = Raylib.LoadRenderTexture(this.width, this.height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        isCreated = true;
    }

    public RenderTexture2D target;

    public int width { get; }

    public int height { get; }

    public bool isCreated { get; private set; }

    public void Dispose()
    {
        if (!isCreated) return;
        // The renderer and materials test this flag and skip a disposed texture, and a second
        // Dispose returns early.
        isCreated = false;
        Raylib.UnloadRenderTexture(target);
    }
}
