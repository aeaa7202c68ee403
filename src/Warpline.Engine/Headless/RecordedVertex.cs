using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Headless;

/// <summary>One vertex of a quad batch as <see cref="RecordingMeshGraphics"/> saw it.</summary>
/// <param name="batch">Index of the quad batch it belongs to, counted from 0.</param>
/// <param name="position">The vertex.</param>
/// <param name="texCoord">The texture coordinate set before it.</param>
/// <param name="color">The colour set before it.</param>
public readonly record struct RecordedVertex(int batch, Vec3 position, Vec3 texCoord, ColorRGBA color);
