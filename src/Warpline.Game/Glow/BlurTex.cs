namespace Warpline.Game.Glow;

/// <summary>
/// The glow. Just before the final camera renders, it copies the game picture into a smaller buffer, blurs it
/// with a two-pass shader and hands the blurred copy and a strength to the material that composes the final
/// image. It sits on the final camera's object.
/// </summary>
public sealed class BlurTex : Behaviour
{
    /// <summary>Property name of the blurred copy in the final material.</summary>
    public const string BlurredTexProperty = "_BlurredTex";

    /// <summary>Property name of the round's tap spacing in the blur material.</summary>
    public const string RadiusProperty = "_Radius";

    /// <summary>Property name of the glow strength in the final material.</summary>
    public const string StrengthProperty = "_Strength";

    /// <summary>The texture the game camera renders into; followed from <see cref="gameCam"/> when that is set.</summary>
    public IRenderTexture? GameRT;

    /// <summary>The reduced blur buffer.</summary>
    public IRenderTexture? rt;

    /// <summary>The material that composes the final picture.</summary>
    public IMaterial? finalMaterial;

    /// <summary>Property name of the blurred copy, taken at set-up.</summary>
    public string _BlurTexture = "";

    /// <summary>Property name of the tap spacing, taken at set-up.</summary>
    public string _Radius = "";

    /// <summary>Property name of the strength, taken at set-up.</summary>
    public string _Strength = "";

    /// <summary>The blur shader's passes.</summary>
    public BlurMaterial? blurMaterial;

    /// <summary>Selects the blur passes: <c>kernel</c> + 1 across, <c>kernel</c> + 2 up.</summary>
    public int kernel = 4;

    /// <summary>Number of blur rounds.</summary>
    public int iterations = 1;

    /// <summary>Glow strength handed to the final material.</summary>
    public float strength = 1f;

    /// <summary>The blur buffer is the game picture's size divided by 2 to this power.</summary>
    public int downsample;

    /// <summary>
    /// When positive, <see cref="downsample"/> is chosen at every (re)creation so the buffer's shorter side comes
    /// nearest this many pixels: the halo then keeps its size relative to the screen at any resolution.
    /// </summary>
    public int fitShortSide;

    /// <summary>Light below this brightness does not glow (the sky behind the lines).</summary>
    public float threshold = 0.3f;

    /// <summary>How much the light kept for the glow is amplified before it is blurred.</summary>
    public float gain = 1f;

    /// <summary>The game camera, whose current target texture is the picture to blur.</summary>
    public Camera? gameCam;

    private Camera? ownCamera;
    private IRenderTexture? temporary;

    protected override void OnSetUp()
    {
        _BlurTexture = BlurredTexProperty;
        _Radius = RadiusProperty;
        _Strength = StrengthProperty;
        ownCamera = GetBehaviour<Camera>();
        FollowGameCamera();
        CreateRT();
    }

    protected override void OnDestroyed()
    {
        rt?.Dispose();
        rt = null;
        temporary?.Dispose();
        temporary = null;
    }

    /// <summary>Resizes the blur buffer after the game picture's texture has been recreated.</summary>
    public void RecreateRT()
    {
        if (rt == null) return;
        rt.Dispose();
        rt = null;
        FollowGameCamera();
        CreateRT();
    }

    /// <summary>The downsample that brings a shorter side of <paramref name="shortSide"/> pixels nearest <paramref name="fit"/>.</summary>
    public static int DownsampleFor(int shortSide, int fit)
    {
        if (fit <= 0 || shortSide <= fit) return 0;
        return Math.Max(0, (int)MathF.Round(DetMath.Log2((float)shortSide / fit)));
    }

    private void FollowGameCamera()
    {
        if (gameCam != null && gameCam.targetTexture != null) GameRT = gameCam.targetTexture;
    }

    private void CreateRT()
    {
        if (GameRT == null) return;
        if (fitShortSide > 0) downsample = DownsampleFor(Math.Min(GameRT.width, GameRT.height), fitShortSide);
        int shift = Math.Clamp(downsample, 0, 10);
        rt = scene.platform.graphics.CreateRenderTexture(GameRT.width >> shift, GameRT.height >> shift);
        // The blur's scratch texture is kept with the buffer instead of being taken and released every frame.
        temporary?.Dispose();
        temporary = scene.platform.graphics.CreateRenderTexture(rt.width, rt.height);
    }

    protected override void OnPreRender(Camera camera)
    {
        if (camera != ownCamera) return;
        // The controller replaces the game camera's texture on a new screen size; follow it even before the
        // layout calls RecreateRT.
        if (gameCam != null && gameCam.targetTexture != null && gameCam.targetTexture != GameRT)
        {
            GameRT = gameCam.targetTexture;
            if (rt == null) CreateRT();
            else RecreateRT();
        }
        if (GameRT == null || !GameRT.isCreated || rt == null || blurMaterial == null) return;
        IGraphics g = scene.platform.graphics;
        IMaterial reduce = blurMaterial.Pass(0);
        int factor = 1 << Math.Clamp(downsample, 0, 10);
        reduce.SetFloat("_Factor", factor);
        reduce.SetFloat("_Taps", Math.Min(factor, 4));
        reduce.SetFloat("_Threshold", Math.Clamp(threshold, 0f, 0.99f));
        reduce.SetFloat("_Gain", Math.Max(0f, gain));
        g.Blit(GameRT, rt, reduce);
        Blur(rt, rt);
        if (finalMaterial != null)
        {
            finalMaterial.SetTexture(_BlurTexture, rt);
            finalMaterial.SetFloat(_Strength, strength);
        }
    }

    /// <summary>The blur rounds from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public void Blur(IRenderTexture source, IRenderTexture destination)
    {
        if (blurMaterial == null) return;
        IGraphics g = scene.platform.graphics;
        IRenderTexture temp = temporary != null && temporary.isCreated && temporary.width == source.width && temporary.height == source.height
            ? temporary
            : (temporary = Replace(temporary, g, source.width, source.height));
        int rounds = iterations;
        IMaterial across = blurMaterial.Pass(kernel + 1), up = blurMaterial.Pass(kernel + 2);
        for (int i = 0; i < rounds; i++)
        {
            blurMaterial.SetFloat(_Radius, i + 1);
            g.Blit(source, temp, across);
            if (i == rounds - 1) g.Blit(temp, destination, up);
            else g.Blit(temp, source, up);
        }
    }

    private static IRenderTexture Replace(IRenderTexture? old, IGraphics g, int w, int h)
    {
        old?.Dispose();
        return g.CreateRenderTexture(w, h);
    }
}
