/*
 * Covers how LineManager picks one of three drawing paths (immediate, hybrid or GPU) and what each
 * path hands to the renderer. Most tests build a LineFixture, whose configure callback sets the
 * flags before the scene loads, because the path is chosen at set-up. Lines are then submitted
 * from a ScriptedDrawable's Draw or directly, a frame is run, and the recording graphics object is
 * asked which batches, meshes or procedural draws arrived. Plain() is called wherever exact
 * positions or colours are compared, since flicker, wobble and shake would alter them.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

public sealed class LinePathTests
{
    private static readonly ColorRGBA8 White = new(255, 255, 255);

    /// <summary>
    /// Columns are the case label, shader model, mesh support, the GPU flag, the hybrid flag, the
    /// expected path, and the two words expected in the log. The last two are strings because they
    /// are joined to the log text, where a bool prints as "True" or "False". When both flags are
    /// set, GPU wins if the device can do it; at shader model 40 the same flags give Hybrid.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool, LinePath, string, string> Capability => new()
    {
        { "immediate by default", 45, true, false, false, LinePath.Immediate, "False", "False" },
        { "gpu when asked and able", 45, true, true, false, LinePath.Gpu, "True", "False" },
        { "gpu below shader model 4.5", 40, true, true, false, LinePath.Immediate, "False", "False" },
        { "gpu below 4.5 falls to hybrid", 40, true, true, true, LinePath.Hybrid, "False", "True" },
        { "gpu without mesh capability", 45, false, true, false, LinePath.Immediate, "False", "False" },
        { "hybrid", 45, true, false, true, LinePath.Hybrid, "False", "True" },
        { "hybrid without mesh capability", 45, false, false, true, LinePath.Immediate, "False", "False" },
        { "both set: gpu wins everywhere", 45, true, true, true, LinePath.Gpu, "True", "False" },
    };

    [Theory]
    [MemberData(nameof(Capability))]
    public void The_path_is_fixed_at_set_up_and_reported_in_four_lines(string name, int shaderModel, bool meshes, bool gpu, bool hybrid,
        LinePath path, string geometryLine, string vertexLine)
    {
        // The lambda runs before scene.Load, so the flags are in place when the path is decided.
        using var f = new LineFixture(meshes: meshes, shaderModel: shaderModel, configure: lm =>
        {
            lm.useGPU = gpu;
            lm.useHybrid = hybrid;
        });
        Assert.Equal(path, f.lines.activePath);
        // Only the first four log lines are compared, and in order, so anything logged after them
        // does not matter here.
        Assert.Equal(["Using geometry shader: " + geometryLine, "Using vertex shader: " + vertexLine, "Renderer: Headless", "Multithreaded: False"],
            f.log.Lines.Take(4));
    }

    [Theory]
    [InlineData(LinePath.Immediate)]
    [InlineData(LinePath.Hybrid)]
    [InlineData(LinePath.Gpu)]
    public void A_requested_path_is_taken_when_the_renderer_can(LinePath wanted)
    {
        // Both flags are switched on before the request, so asking for Immediate or Hybrid has to
        // override a flag that would otherwise lead to Gpu.
        using var f = new LineFixture(configure: lm =>
        {
            lm.useGPU = lm.useHybrid = true;
            lm.RequestPath(wanted);
        });
        Assert.Equal(wanted, f.lines.activePath);
    }

    [Fact]
    public void A_metal_device_clears_the_gpu_request()
    {
        // The scene is built by hand because LineFixture makes its own graphics object and cannot
        // wrap it in MetalGraphics.
        var headless = new HeadlessPlatform();
        using var scene = new Scene(new MeshPlatform(headless, new MetalGraphics(new RecordingMeshGraphics(headless.Graphics))), 1);
        var lm = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        lm.useGPU = true;
        scene.Load();
        // The flag itself must be cleared, not merely ignored, so code that reads useGPU later
        // agrees with the active path.
        Assert.False(lm.useGPU);
        Assert.Equal(LinePath.Immediate, lm.activePath);
    }

    [Fact]
    public void The_immediate_path_emits_the_band_corners_and_points_in_the_stated_order()
    {
        // At 750 × 1334 the global scale is 1, so the submitted widths 10, 6 and 4 reach the
        // vertices unchanged.
        using var f = new LineFixture(750, 1334, recordVertices: true).Plain();
        var d = f.AddDrawable<ScriptedDrawable>();
        d.draw = lm =>
        {
            lm.DrawLine(new Vec2(100, 100), new Vec2(200, 100), new ColorRGBA8(255, 0, 0), new ColorRGBA8(0, 0, 255), 10f, 6f);
            lm.DrawLine(new Vec2(300, 300), new Vec2(300, 300), White); // zero length
            lm.DrawPoint(new Vec2(50, 60), new ColorRGBA8(0, 255, 0), 4f);
        };
        f.scene.RunFrame(1f / 60f);

        // Two lines of four corners share the first batch and the point's four corners form the
        // second. The zero-length line still counts, which is why the first figure is 8 and not 4.
        Assert.Equal([8, 4], f.graphics.BatchVertexCounts);
        Assert.Same(f.lines.lineMaterial, f.graphics.BatchMaterials[0]);
        Assert.Same(f.lines.pointMaterial, f.graphics.BatchMaterials[1]);
        var v = f.graphics.Vertices;
        var red = new ColorRGBA(1, 0, 0, 1);
        var blue = new ColorRGBA(0, 0, 1, 1);
        // u = normalise(B.y - A.y, A.x - B.x) = (0, -1) for a line running in +x.
        Assert.Equal(new RecordedVertex(0, new Vec3(100, 105, 0), new Vec3(0, 0, 10), red), v[0]);
        // The corners run round the band: A − 5u, A + 5u, B + 3u, B − 3u, where 5 and 3 are half
        // the end widths. With u = (0, −1) that gives y = 105, 95, 97 and 103. The third texture
        // coordinate holds the width at that end, and dividing the first two by it gives the unit
        // corners (0,0), (0,1), (1,1) and (1,0).
        Assert.Equal(new RecordedVertex(0, new Vec3(100, 95, 0), new Vec3(0, 10, 10), red), v[1]);
        Assert.Equal(new RecordedVertex(0, new Vec3(200, 97, 0), new Vec3(6, 6, 6), blue), v[2]);
        Assert.Equal(new RecordedVertex(0, new Vec3(200, 103, 0), new Vec3(6, 0, 6), blue), v[3]);
        // The zero-length line's band has no area and no NaNs.
        Assert.All(v.Skip(4).Take(4), x => Assert.Equal(new Vec3(300, 300, 0), x.position));
        var green = new ColorRGBA(0, 1, 0, 1);
        // The quad reaches half the width, 2, to each side of (50, 60). The leading 1 in each
        // record is the batch index, as points come in the second batch.
        Assert.Equal(new RecordedVertex(1, new Vec3(48, 58, 0), new Vec3(0, 1, 0), green), v[8]);
        Assert.Equal(new RecordedVertex(1, new Vec3(52, 58, 0), new Vec3(0, 0, 0), green), v[9]);
        Assert.Equal(new RecordedVertex(1, new Vec3(52, 62, 0), new Vec3(1, 0, 0), green), v[10]);
        Assert.Equal(new RecordedVertex(1, new Vec3(48, 62, 0), new Vec3(1, 1, 0), green), v[11]);
    }

    [Fact]
    public void The_immediate_path_applies_the_renderer_objects_placement()
    {
        // A quarter turn takes (100, 0) to (0, 100), and the offset (10, 20) then gives (10, 120),
        // so rotation must come before translation.
        using var f = new LineFixture(750, 1334, recordVertices: true).Plain();
        f.lines.transform.localPosition = new Vec3(10, 20, 0);
        f.lines.transform.localRotation = 90f;
        f.scene.Step(1f / 60f);
        // The point is submitted between Step and Render because the late tick inside Step
        // discards earlier submissions. Width 0 puts all four corners on the centre, so the first
        // vertex can be compared directly.
        f.lines.DrawPoint(new Vec2(100, 0), White, 0f);
        f.scene.Render();
        Assert.Equal(10f, f.graphics.Vertices[0].position.X, 3);
        Assert.Equal(120f, f.graphics.Vertices[0].position.Y, 3);
    }

    /// <summary>
    /// The zero cases matter as much as the large one: a kind with nothing submitted must produce
    /// no batch at all, not an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 3)]
    [InlineData(500, 20)]
    public void The_immediate_path_draws_one_batch_of_lines_and_one_of_points(int lineCount, int pointCount)
    {
        using var f = new LineFixture().Plain();
        var d = f.AddDrawable<ScriptedDrawable>();
        d.draw = lm =>
        {
            for (int i = 0; i < lineCount; i++) lm.DrawLine(new Vec2(10, i), new Vec2(400, i), White);
            for (int i = 0; i < pointCount; i++) lm.DrawPoint(new Vec2(10, i), White, 3f);
        };
        f.scene.RunFrame(1f / 60f);
        var expected = new List<int>();
        if (lineCount > 0) expected.Add(lineCount * 4);
        if (pointCount > 0) expected.Add(pointCount * 4);
        Assert.Equal(expected, f.graphics.BatchVertexCounts);
        // The immediate path must not also draw through a mesh or a structured buffer, which would
        // show the lines twice.
        Assert.Equal(0, f.graphics.meshDraws + f.graphics.proceduralDraws);
    }

    [Fact]
    public void Only_the_main_camera_draws_the_lines()
    {
        using var f = new LineFixture().Plain();
        var other = f.scene.CreateObject("UI Camera").AddBehaviour<Camera>();
        other.depth = 5;
        f.AddDrawable<ScriptedDrawable>().draw = lm => lm.DrawLine(new Vec2(10, 10), new Vec2(40, 40), White);
        f.scene.RunFrame(1f / 60f);
        // Two passes prove that the second camera really rendered, so the single batch of four
        // vertices shows that it skipped the lines and was not simply idle.
        Assert.Equal(2, f.headless.Graphics.CameraPasses);
        Assert.Equal([4], f.graphics.BatchVertexCounts);
    }

    [Fact]
    public void The_hybrid_path_builds_four_vertices_and_six_indices_per_line()
    {
        // The shorter side, 1080, over 750 gives the scale 1.44 used in the expected coordinates
        // below.
        using var f = new LineFixture(1080, 1920, configure: lm => lm.useHybrid = true).Plain();
        f.AddDrawable<ScriptedDrawable>().draw = lm =>
        {
            lm.DrawLine(new Vec2(100, 100), new Vec2(100, 300), new ColorRGBA8(255, 0, 0), new ColorRGBA8(0, 0, 255), 4f, 8f);
            lm.DrawLine(new Vec2(10, 10), new Vec2(20, 10), White);
            lm.DrawPoint(new Vec2(5, 5), White, 2f); // stored, never drawn on this path
        };
        f.scene.RunFrame(1f / 60f);
        var mesh = Assert.IsType<RecordingDynamicMesh>(f.lines.hybridMesh);
        Assert.Equal(1, f.graphics.meshDraws);
        Assert.Same(f.lines.hybridMaterial, f.graphics.lastMeshMaterial);
        Assert.Empty(f.graphics.BatchVertexCounts);
        Assert.Equal(1, f.lines.numPoints);
        Assert.Equal(8, mesh.vertexCount);
        var p = new Vec3(200, 0, 0); // (B.y - A.y, A.x - B.x), unnormalised
        // Both vertices of a pair sit on the same end of the line, as the positions below show.
        // The sign of the normal is what separates the two sides of the band.
        Assert.Equal([p, -p, p, -p], mesh.Normals[..4].ToArray());
        Assert.Equal([new Vec3(100, 100, 0), new Vec3(100, 100, 0), new Vec3(100, 300, 0), new Vec3(100, 300, 0)], mesh.Positions[..4].ToArray());
        float gs = 1.44f;
        Vec4[] uv = mesh.UV0[..4].ToArray();
        // Each entry holds two band coordinates, the unscaled width and the scaled width. For the
        // end of width 4 the last value is 1.44 × 4 = 5.76, and for the end of width 8 it is
        // 11.52.
        Vec4[] expectedUv = [new(0, 4, 4, gs * 4), new(0, 0, 4, gs * 4), new(8, 8, 8, gs * 8), new(8, 0, 8, gs * 8)];
        for (int i = 0; i < 4; i++) Assert.True(Vec4.Distance(expectedUv[i], uv[i]) < 1e-4f, $"uv {i}: {uv[i]}");
        Assert.Equal([new ColorRGBA(1, 0, 0, 1), new ColorRGBA(1, 0, 0, 1), new ColorRGBA(0, 0, 1, 1), new ColorRGBA(0, 0, 1, 1)], mesh.Colors[..4].ToArray());
        // Each line is two triangles sharing the edge between its vertices 1 and 2. The second
        // line repeats the pattern with 4 added to every index.
        Assert.Equal([0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6], mesh.Indices.ToArray());
        // The field holds the value of the last line built: (10,10) to (20,10) gives (10 − 10, 10
        // − 20) = (0, −10), again without normalising.
        Assert.Equal(new Vec3(0, -10, 0), f.lines.perpendicular);
    }

    /// <summary>
    /// Four vertices a line and at most 65536 vertices for a 16-bit index give 65536 / 4 = 16384
    /// lines, so a maxLines of 20000 is cut to that, while smaller settings apply as they are.
    /// </summary>
    [Theory]
    [InlineData(20000, 16384)]
    [InlineData(16250, 16250)]
    [InlineData(100, 100)]
    public void The_hybrid_path_is_bounded_by_max_lines_and_its_index_format(int maxLines, int bound)
    {
        using var f = new LineFixture(configure: lm =>
        {
            lm.useHybrid = true;
            lm.maxLines = maxLines;
        }).Plain();
        var d = f.AddDrawable<ScriptedDrawable>();
        d.draw = lm =>
        {
            // Two lines more than the bound are sent. The y values repeat between 10 and 909,
            // inside the screen, so clipping removes none and the shortfall comes from capacity
            // alone.
            for (int i = 0; i < bound + 2; i++) lm.DrawLine(new Vec2(10, 10 + i % 900), new Vec2(500, 10 + i % 900), White);
        };
        f.scene.RunFrame(1f / 60f);
        Assert.Equal(bound, f.lines.lineCapacityThisPath);
        Assert.Equal(bound, f.lines.numLines);
        // Every dropped line logs once, hence two messages for two extra lines.
        Assert.Equal(2, f.log.Count(LineManager.MaxLinesMessage));
        Assert.Equal(bound * 4, f.graphics.lastMeshVertexCount);
        Assert.Equal(bound * 6, f.graphics.lastMeshIndexCount);
        Assert.True(f.graphics.lastMeshVertexCount <= RecordingDynamicMesh.SixteenBitVertexLimit);
    }

    [Fact]
    public void The_gpu_path_uploads_the_ends_and_draws_them_as_a_line_list()
    {
        using var f = new LineFixture(1080, 1920, configure: lm =>
        {
            lm.useGPU = true;
            lm.useHybrid = true; // the fault: both set must still submit and draw on one path
        }).Plain();
        f.AddDrawable<ScriptedDrawable>().draw = lm =>
        {
            lm.DrawLine(new Vec2(10, 20), new Vec2(30, 40), new ColorRGBA8(255, 0, 0, 51), new ColorRGBA8(0, 255, 0), 5f, 10f);
            lm.DrawLine(new Vec2(50, 60), new Vec2(70, 80), White);
            lm.DrawPoint(new Vec2(5, 5), White, 2f);
        };
        f.scene.RunFrame(1f / 60f);
        Assert.Equal(LinePath.Gpu, f.lines.activePath);
        Assert.Equal(1, f.graphics.proceduralDraws);
        // Two lines with two ends each make four vertices; the submitted point adds nothing to
        // this draw.
        Assert.Equal(4, f.graphics.lastProceduralVertexCount);
        Assert.Equal("buf_Points", f.graphics.lastBufferName);
        Assert.Same(f.lines.gpuMaterial, f.graphics.lastProceduralMaterial);
        Assert.Equal(0, f.graphics.meshDraws);
        Assert.Empty(f.graphics.BatchVertexCounts);
        var buf = Assert.IsType<RecordingStructuredBuffer>(f.lines.outputBuffer);
        // The buffer is sized for the full capacity and not for the current frame: 16250 lines × 2
        // ends = 32500 elements of 32 bytes.
        Assert.Equal((32500, 32), (buf.count, buf.stride));
        // Line k occupies elements 2k and 2k + 1, so element 3 is the far end of the second line.
        VxData e0 = buf.Read<VxData>(0), e1 = buf.Read<VxData>(1), e3 = buf.Read<VxData>(3);
        Assert.Equal(new Vec3(10, 20, 0), e0.pos);
        Assert.Equal(new ColorRGBA(1, 0, 0, 0.2f), e0.color);
        Assert.Equal(5f * 1.44f, e0.width, 4);
        Assert.Equal(new ColorRGBA(0, 1, 0, 1), e1.color);
        Assert.Equal(10f * 1.44f, e1.width, 4);
        Assert.Equal(new Vec3(70, 80, 0), e3.pos);
        // The second line was submitted without a width, so it takes the default line width 5,
        // scaled to 7.2.
        Assert.Equal(5f * 1.44f, e3.width, 4);
    }

    [Fact]
    public void Destroying_the_renderer_releases_its_gpu_resources()
    {
        // There is no using here because disposing the fixture is the step under test. The buffer
        // is fetched first so it can still be inspected afterwards.
        var f = new LineFixture(configure: lm => lm.useGPU = true);
        var buf = Assert.IsType<RecordingStructuredBuffer>(f.lines.outputBuffer);
        f.Dispose();
        Assert.True(buf.isDisposed);
    }

    /// <summary>A mesh-capable renderer that reports itself as Metal.</summary>
    private sealed class MetalGraphics(RecordingMeshGraphics inner) : IGraphics, IMeshGraphics
    {
        public string apiName => "Metal";
        /// <summary>
        /// Shader model 50 and structured buffers would otherwise qualify for the GPU path, so the
        /// device name is the only thing left to rule it out.
        /// </summary>
        public int shaderModel => 50;
        public bool isMultithreaded => false;
        /// <summary>
        /// From here on, calls that create or draw are passed to the inner recorder; only the
        /// capability properties are answered by this class.
        /// </summary>
        public IRenderTexture CreateRenderTexture(int width, int height) => inner.CreateRenderTexture(width, height);
        public IMaterial CreateMaterial(string name, string vertexSource, string fragmentSource) => inner.CreateMaterial(name, vertexSource, fragmentSource);
        public void BeginCamera(Camera camera) => inner.BeginCamera(camera);
        public void EndCamera(Camera camera) => inner.EndCamera(camera);
        public void BeginOverlay() => inner.BeginOverlay();
        public void EndOverlay() => inner.EndOverlay();
        public void BeginQuads(IMaterial? material) => inner.BeginQuads(material);
        public void Color(ColorRGBA color) => inner.Color(color);
        public void TexCoord(float x, float y, float z) => inner.TexCoord(x, y, z);
        public void Vertex(float x, float y, float z) => inner.Vertex(x, y, z);
        public void EndQuads() => inner.EndQuads();
        public void Blit(IRenderTexture source, RectF destination, IMaterial? material) => inner.Blit(source, destination, material);
        public void Blit(IRenderTexture source, IRenderTexture destination, IMaterial? material) => inner.Blit(source, destination, material);
        public bool supportsStructuredBuffers => true;
        public IDynamicMesh CreateDynamicMesh(int maxVertices, int maxIndices) => inner.CreateDynamicMesh(maxVertices, maxIndices);
        public IStructuredBuffer CreateStructuredBuffer(int count, int stride) => inner.CreateStructuredBuffer(count, stride);
        public IMaterial CreateBufferMaterial(string name, string vertexSource, string fragmentSource) => inner.CreateBufferMaterial(name, vertexSource, fragmentSource);
        public void DrawMesh(IDynamicMesh mesh, IMaterial material) => inner.DrawMesh(mesh, material);
        public void DrawProceduralLines(IMaterial material, string bufferName, IStructuredBuffer buffer, int vertexCount) => inner.DrawProceduralLines(material, bufferName, buffer, vertexCount);
    }
}
