/*
 * Wraps a linked shader together with its blend mode and extra textures. Floats, vectors and
 * colours go to the shader as soon as they are set, whereas textures are only remembered by
 * location until BindTextures runs inside an active shader mode. A shader that fails to build
 * still yields a material, marked invalid, and the renderer then draws with the default shader.
 */
using Raylib_cs;
using BlendMode = Warpline.Engine.Platform.BlendMode;
using Warpline.Engine.Diagnostics;

namespace Warpline.Desktop.Rendering;

/// <summary>A raylib shader with cached uniform locations and the textures bound to it.</summary>
internal sealed class RaylibMaterial : IMaterial
{
    /// <summary>
    /// Misses are cached as well: a name the shader lacks is stored as -1 and not looked up again.
    /// </summary>
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly Dictionary<int, IRenderTexture?> textures = [];

    public RaylibMaterial(string name, Shader shader, bool valid)
    {
        this.name = name;
        this.shader = shader;
        isValid = valid;
    }

    public Shader shader;

    public bool isValid { get; }

    public string name { get; }

    public BlendMode blend { get; set; } = BlendMode.Alpha;

    private int Location(string property)
    {
        if (!locations.TryGetValue(property, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, property);
            locations[property] = loc;
        }
        return loc;
    }

    public void SetFloat(string property, float value)
    {
        int loc = Location(property);
        // A negative location means the shader has no such active uniform, perhaps because the
        // compiler dropped an unused one, and the value is ignored.
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    }

    public void SetVector(string property, Vec4 value)
    {
        int loc = Location(property);
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void SetColor(string property, ColorRGBA value) => SetVector(property, new Vec4(value.r, value.g, value.b, value.a));

    public void SetTexture(string property, IRenderTexture? texture)
    {
        int loc = Location(property);
        // Setting the same property again replaces its entry, and null keeps the entry but binds
        // nothing.
        if (loc >= 0) textures[loc] = texture;
    }

    /// <summary>Binds the extra textures; raylib assigns them texture units while the shader is active.</summary>
    public void BindTextures()
    {
        foreach (var kv in textures)
        {
            // Checked at each bind, since a texture may have been disposed after it was set here.
            if (kv.Value is RaylibRenderTexture rt && rt.isCreated)
                Raylib.SetShaderValueTexture(shader, kv.Key, rt.target.Texture);
        }
    }

    public static RaylibMaterial Create(string name, string vs, string fs, Log log)
    {
        Shader s = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib can hand back its default shader when compiling or linking fails, and that one
        // passes the validity test, so the id is compared too.
        bool ok = Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();
        if (!ok) log.Write($"Shader '{name}' did not compile; drawing it with the default shader");
        return new RaylibMaterial(name, s, ok);
    }
}
