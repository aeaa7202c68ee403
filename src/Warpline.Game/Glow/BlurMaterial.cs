namespace Warpline.Game.Glow;

/// <summary>
/// The blur shader as a set of passes. Pass 0 is the reduction copy into the blur buffer; passes 1 .. 6 are
/// one-dimensional blurs, odd ones across and even ones up, in three sizes: passes 1 and 2 reach 2 texels,
/// 3 and 4 reach 4, 5 and 6 reach 6. A kernel k picks passes k + 1 and k + 2, so kernels 0, 2 and 4 are the
/// three sizes of a separable blur.
/// </summary>
public sealed class BlurMaterial
{
    /// <summary>Number of passes.</summary>
    public const int PassCount = 7;

    private static readonly int[] Reach = [2, 4, 6];

    private readonly IMaterial[] passes;

    /// <summary>Wraps existing pass materials (pass 0 first).</summary>
    public BlurMaterial(IMaterial[] passes)
    {
        if (passes.Length != PassCount) throw new ArgumentException($"a blur needs {PassCount} passes", nameof(passes));
        this.passes = passes;
    }

    /// <summary>The material of pass <paramref name="index"/>, clamped to the passes there are.</summary>
    public IMaterial Pass(int index) => passes[Math.Clamp(index, 0, PassCount - 1)];

    /// <summary>How many texels pass <paramref name="index"/> reaches on each side (0 for the reduction copy).</summary>
    public static int PassReach(int index) => index <= 0 ? 0 : Reach[Math.Min((index - 1) / 2, Reach.Length - 1)];

    /// <summary>Sets a float property on every pass.</summary>
    public void SetFloat(string property, float value)
    {
        for (int i = 0; i < passes.Length; i++) passes[i].SetFloat(property, value);
    }

    /// <summary>Compiles the passes on <paramref name="graphics"/>.</summary>
    public static BlurMaterial Create(IGraphics graphics)
    {
        var p = new IMaterial[PassCount];
        p[0] = graphics.CreateMaterial("Glow reduce", GlowShaders.BlitVertex, GlowShaders.ReduceFragment);
        for (int i = 1; i < PassCount; i++)
        {
            int reach = PassReach(i);
            p[i] = graphics.CreateMaterial($"Glow blur {reach} {(i % 2 == 1 ? "across" : "up")}", GlowShaders.BlitVertex, GlowShaders.BlurFragment(reach));
            p[i].SetVector("_Direction", i % 2 == 1 ? new Vec4(1f, 0f, 0f, 0f) : new Vec4(0f, 1f, 0f, 0f));
        }
        for (int i = 0; i < PassCount; i++) p[i].blend = BlendMode.Opaque;
        return new BlurMaterial(p);
    }
}
