namespace Warpline.Game.Lines;

/// <summary>How <see cref="LineManager"/> gets the frame's lines to the GPU; fixed at set-up.</summary>
public enum LinePath
{
    /// <summary>Quads built on the CPU into one quad batch (and a second batch for points).</summary>
    Immediate,
    /// <summary>One dynamic mesh whose vertex stage pushes each vertex out to the band's width.</summary>
    Hybrid,
    /// <summary>Line ends uploaded to a structured buffer and expanded into bands on the GPU.</summary>
    Gpu,
}
