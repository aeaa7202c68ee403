using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Platform;

/// <summary>A shader program with named properties and a blend mode.</summary>
public interface IMaterial
{
    /// <summary>The material's name, for logs.</summary>
    string name { get; }

    /// <summary>How its output blends.</summary>
    BlendMode blend { get; set; }

    /// <summary>Sets a float property; unknown names are ignored.</summary>
    void SetFloat(string property, float value);

    /// <summary>Sets a vector property; unknown names are ignored.</summary>
    void SetVector(string property, Vec4 value);

    /// <summary>Sets a colour property; unknown names are ignored.</summary>
    void SetColor(string property, ColorRGBA value);

    /// <summary>Binds a texture property; unknown names are ignored.</summary>
    void SetTexture(string property, IRenderTexture? texture);
}
