using System.Globalization;

namespace Warpline.Game.Glow;

/// <summary>
/// Shader sources of the glow: the reduction copy, the one-dimensional blurs and the final composition. All are
/// full-target passes that read their source as <c>texture0</c>.
/// </summary>
public static class GlowShaders
{
    /// <summary>Vertex stage of every glow pass: position through <c>mvp</c>, texture coordinate passed on.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The reduction copy. Each destination texel covers a block of <c>_Factor</c> × <c>_Factor</c> source texels
    /// and reads <c>_Taps</c> × <c>_Taps</c> of them, spread evenly over the block (all of them up to a factor of 4;
    /// above that a line is wider than the gaps). Each texel keeps only its light above <c>_Threshold</c> (on its
    /// brightest channel), rescaled so full white stays full white: the lines glow, the dim sky behind them does
    /// not. The threshold works on single texels, before any averaging, so a thin line's core is not mistaken for
    /// sky. <c>_Gain</c> then stands in for the brightness a line's core would have beyond full white; the 8-bit
    /// buffer clamps where many lines overlap, which keeps a busy screen from washing out.
    /// </summary>
    public const string ReduceFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Factor;
        uniform float _Taps;
        uniform float _Threshold;
        uniform float _Gain;
        out vec4 finalColor;

        vec3 bright(ivec2 p, ivec2 last)
        {
            vec3 c = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
            float b = max(c.r, max(c.g, c.b));
            float k = max(b - _Threshold, 0.0) / max(b * (1.0 - _Threshold), 0.0001);
            return c * k;
        }

        void main()
        {
            ivec2 last = textureSize(texture0, 0) - ivec2(1);
            int factor = max(int(_Factor + 0.5), 1);
            int n = clamp(int(_Taps + 0.5), 1, 4);
            int stride = max(factor / n, 1);
            ivec2 base = ivec2(gl_FragCoord.xy) * factor + ivec2(stride / 2);
            vec3 sum = vec3(0.0);
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    sum += bright(base + ivec2(i, j) * stride, last);
                }
            }
            finalColor = vec4(sum * (_Gain / float(n * n)), 1.0);
        }
        """;

    /// <summary>
    /// A one-dimensional Gaussian blur along <c>_Direction</c> with <paramref name="taps"/> taps on each side of
    /// the centre, spaced <c>_Radius</c> texels apart (so a second round reaches twice as far).
    /// </summary>
    public static string BlurFragment(int taps)
    {
        float sigma = Math.Max(0.5f, taps / 2f);
        return """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec4 _Direction;
            uniform float _Radius;
            out vec4 finalColor;

            """
            + $"const int TAPS = {taps.ToString(CultureInfo.InvariantCulture)};\n"
            + $"const float SIGMA = {sigma.ToString("0.0##", CultureInfo.InvariantCulture)};\n"
            + """

            void main()
            {
                vec2 stepUv = _Direction.xy * max(_Radius, 1.0) / vec2(textureSize(texture0, 0));
                vec3 sum = texture(texture0, fragTexCoord).rgb;
                float total = 1.0;
                for (int k = 1; k <= TAPS; k++)
                {
                    float w = exp(-float(k * k) / (2.0 * SIGMA * SIGMA));
                    sum += (texture(texture0, fragTexCoord + stepUv * float(k)).rgb
                          + texture(texture0, fragTexCoord - stepUv * float(k)).rgb) * w;
                    total += 2.0 * w;
                }
                finalColor = vec4(sum / total, 1.0);
            }
            """;
    }

    /// <summary>The final picture: the game picture plus its blurred copy times <c>_Strength</c>.</summary>
    public const string ComposeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _BlurredTex;
        uniform float _Strength;
        out vec4 finalColor;

        void main()
        {
            vec3 picture = texture(texture0, fragTexCoord).rgb;
            vec3 glow = texture(_BlurredTex, fragTexCoord).rgb;
            finalColor = vec4(picture + glow * _Strength, 1.0);
        }
        """;
}
