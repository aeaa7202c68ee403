namespace Warpline.Engine.UI;

/// <summary>GLSL 330 sources of the canvas's band material, written against raylib's default attribute names.</summary>
internal static class UiShader
{
    public const string Name = "ui-glow-lines";

    // The band's local frame travels in the texture coordinates, in units of the half-width: across the stroke in
    // y, and in x only on the caps (0 along the body), so the distance from the stroke is simply their length.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragBand;
        out vec4 fragColor;
        void main()
        {
            fragBand = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Distance to the stroke (caps are half discs, so dots and joints come out round), a hard bright core with a one-pixel
    // smooth edge at any scale, and a quadratic halo that reaches zero exactly at the band's edge. Alpha carries
    // the strength because the blend is additive (source times alpha, plus destination).
    public const string Fragment = """
        #version 330
        in vec2 fragBand;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragBand);
            if (r >= 1.0) discard;
            float aa = max(fwidth(r), 0.0001);
            float core = 1.0 - smoothstep(0.22 - aa, 0.22 + aa, r);
            float halo = (1.0 - r) * (1.0 - r);
            float strength = clamp(core * 0.9 + halo * 0.6, 0.0, 1.0);
            vec3 rgb = mix(fragColor.rgb, vec3(1.0), core * 0.45);
            finalColor = vec4(rgb, fragColor.a * strength);
        }
        """;
}
