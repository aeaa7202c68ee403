namespace Warpline.Game.Lines;

/// <summary>
/// Shader sources of the line renderer's four materials. Every path hands the fragment stage the same band
/// coordinates: x along the line, y across it (0 on one edge, the width on the other) and z the width, so
/// y / z runs 0..1 across the band and one fragment shader gives all three paths the same soft glowing
/// cross-section: a bright core on the centre line and a falloff reaching zero at the edges. The materials blend
/// additively, so crossing lines bloom.
/// </summary>
public static class LineShaders
{
    // The cross-section: a narrow hot core over a wide smooth skirt that reaches zero at the edge.
    private const string LineFragmentBody = """

        in vec3 fragBand;
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            float width = max(fragBand.z, 0.0001);
            float d = clamp(abs(fragBand.y / width * 2.0 - 1.0), 0.0, 1.0);
            float skirt = 1.0 - d;
            float core = exp(-d * d * 7.0);
            float glow = skirt * skirt * 0.8 + core * 0.55;
            // Additive blending weighs the colour by this alpha (source alpha, one).
            finalColor = vec4(fragColor.rgb, fragColor.a * glow);
        }
        """;

    /// <summary>Fragment stage of the immediate and hybrid line materials (GLSL 330).</summary>
    public const string LineFragment = "#version 330\n" + LineFragmentBody;

    /// <summary>Fragment stage of the GPU line material (GLSL 430).</summary>
    public const string LineFragment430 = "#version 430\n" + LineFragmentBody;

    /// <summary>
    /// Vertex stage of the quad batch (lines and points): the batch carries two texture coordinates, so the
    /// third (the width) arrives in the normal. raylib normalises the normals it batches, so the width is read as
    /// x / y of the normal (a renderer that sends (width, 1, 0) survives the normalising); a normal with no y is
    /// taken as the width in x itself.
    /// </summary>
    public const string ImmediateVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragBand;
        out vec4 fragColor;

        void main()
        {
            float width = vertexNormal.y != 0.0 ? vertexNormal.x / vertexNormal.y : vertexNormal.x;
            fragBand = vec3(vertexTexCoord, width);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertex stage of the hybrid mesh. Both vertices of a line end sit on the end itself; the normal is the
    /// line's unnormalised side vector (its sign picks the edge) and the fourth texture component is the end's
    /// width in pixels, so each vertex moves half that width along the normalised side vector.
    /// </summary>
    public const string HybridVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec3 fragBand;
        out vec4 fragColor;

        void main()
        {
            vec2 n = vertexNormal.xy;
            float len = length(n);
            vec2 side = len > 0.0 ? n / len : vec2(0.0);
            vec3 p = vertexPosition + vec3(side * (vertexTexCoord2.y * 0.5), 0.0);
            fragBand = vec3(vertexTexCoord, vertexTexCoord2.x);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Vertex stage of the GPU path. It pulls the line ends from "buf_Points" (32-byte elements: position, colour,
    /// pixel width) and is run six times per line (two triangles, no vertex attributes); each run builds one corner
    /// of the band exactly as the quad batch would.
    /// </summary>
    public const string GpuVertex = """
        #version 430
        struct VxData { float px; float py; float pz; float r; float g; float b; float a; float width; };
        layout(std430, binding = 0) readonly buffer buf_Points { VxData pts[]; };
        uniform mat4 mvp;
        out vec3 fragBand;
        out vec4 fragColor;

        const int corner[6] = int[6](0, 1, 2, 0, 2, 3);

        void main()
        {
            int line = gl_VertexID / 6;
            int c = corner[gl_VertexID % 6];
            VxData ea = pts[2 * line];
            VxData eb = pts[2 * line + 1];
            vec2 A = vec2(ea.px, ea.py);
            vec2 B = vec2(eb.px, eb.py);
            vec2 u = vec2(B.y - A.y, A.x - B.x);
            float len = length(u);
            u = len > 0.0 ? u / len : vec2(0.0);
            bool atB = c >= 2;
            bool plus = c == 1 || c == 2;
            VxData e = atB ? eb : ea;
            float w = e.width;
            vec2 p = (atB ? B : A) + u * (plus ? 0.5 * w : -0.5 * w);
            fragBand = vec3(atB ? w : 0.0, plus ? w : 0.0, w);
            fragColor = vec4(e.r, e.g, e.b, e.a);
            gl_Position = mvp * vec4(p, 0.0, 1.0);
        }
        """;

    /// <summary>Fragment stage of the point material: a round glow on the square's texture coordinates 0..1.</summary>
    public const string PointFragment = """
        #version 330
        in vec3 fragBand;
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            float d = clamp(length(fragBand.xy - vec2(0.5)) * 2.0, 0.0, 1.0);
            float skirt = 1.0 - smoothstep(0.0, 1.0, d);
            float glow = skirt * skirt * 0.6 + exp(-d * d * 10.0) * 0.6;
            // Additive blending weighs the colour by this alpha (source alpha, one).
            finalColor = vec4(fragColor.rgb, fragColor.a * glow);
        }
        """;
}
