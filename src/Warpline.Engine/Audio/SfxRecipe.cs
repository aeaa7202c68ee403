namespace Warpline.Engine.Audio;

/// <summary>A synthesized effect: layers summed, then normalised to <see cref="peak"/>.</summary>
public sealed class SfxRecipe
{
    /// <summary>The layers, summed.</summary>
    public SfxLayer[] layers = [];

    /// <summary>Peak level the rendered clip is scaled to (keeps every effect below full scale).</summary>
    public float peak = 0.9f;

    /// <summary>For looping effects: seconds of tail cross-faded into the start so the loop has no seam.</summary>
    public float loopCrossfade;

    /// <summary>Seed of the noise, so a recipe always renders the same clip.</summary>
    public uint seed = 1;

    /// <summary>Seconds the effect lasts.</summary>
    public float seconds
    {
        get
        {
            float s = 0f;
            foreach (SfxLayer l in layers) s = MathF.Max(s, l.totalSeconds);
            return s;
        }
    }
}
