using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>A material that remembers the properties set on it.</summary>
public sealed class HeadlessMaterial : IMaterial
{
    /// <summary>Creates a named material.</summary>
    public HeadlessMaterial(string name) => this.name = name;

    /// <inheritdoc />
    public string name { get; }

    /// <inheritdoc />
    public BlendMode blend { get; set; } = BlendMode.Alpha;

    /// <summary>Float properties set so far.</summary>
    public Dictionary<string, float> Floats { get; } = [];

    /// <summary>Texture properties set so far.</summary>
    public Dictionary<string, IRenderTexture?> Textures { get; } = [];

    /// <inheritdoc />
    public void SetFloat(string property, float value) => Floats[property] = value;

    /// <inheritdoc />
    public void SetVector(string property, Vec4 value) => Floats[property] = value.X;

    /// <inheritdoc />
    public void SetColor(string property, ColorRGBA value) => Floats[property] = value.a;

    /// <inheritdoc />
    public void SetTexture(string property, IRenderTexture? texture) => Textures[property] = texture;
}
