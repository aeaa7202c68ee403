using System.Numerics;
using Raylib_cs;
using BlendMode = Warpline.Engine.Platform.BlendMode;

namespace Warpline.Desktop.Rendering;

/// <summary>
/// Dynamic meshes through rlgl, and storage buffers with procedural draws through direct GL on raylib's context
/// when it is GL 4.3 or later. Each draw flushes raylib's batch first and leaves shader, vertex array, storage
/// binding and blending as raylib expects them afterwards.
/// </summary>
internal sealed partial class RaylibGraphics : IMeshGraphics
{
    private const uint PointsBinding = 0;
    private bool? storageBuffers;
    private uint emptyVertexArray;
    private readonly HashSet<uint> boundPrograms = [];

    /// <summary>Probed once on first use; a GL 4.3+ context also raises <see cref="shaderModel"/> to 45.</summary>
    public bool supportsStructuredBuffers
    {
        get
        {
            if (storageBuffers == null)
            {
                storageBuffers = GlDirect.StorageBuffersAvailable();
                if (storageBuffers.Value) shaderModel = Math.Max(shaderModel, 45);
            }
            return storageBuffers.Value;
        }
    }

    public IDynamicMesh CreateDynamicMesh(int maxVertices, int maxIndices) => new RaylibDynamicMesh(maxVertices, maxIndices);

    public IStructuredBuffer CreateStructuredBuffer(int count, int stride)
    {
        if (!supportsStructuredBuffers) throw new NotSupportedException("This GL context has no shader storage buffers (GL 4.3 or later needed).");
        return new RaylibStructuredBuffer(count, stride);
    }

    public IMaterial CreateBufferMaterial(string name, string vertexSource, string fragmentSource)
        => RaylibMaterial.Create(name, vertexSource, fragmentSource, log);

    public void DrawMesh(IDynamicMesh mesh, IMaterial material)
    {
        if (mesh is not RaylibDynamicMesh m || m.indexCount == 0) return;
        BeginOwnDraw(material);
        m.DrawWithBoundShader();
        EndOwnDraw();
    }

    public void DrawProceduralLines(IMaterial material, string bufferName, IStructuredBuffer buffer, int vertexCount)
    {
        if (buffer is not RaylibStructuredBuffer b || b.id == 0 || vertexCount < 2) return;
        if (!supportsStructuredBuffers) return;
        if (material is not RaylibMaterial { isValid: true } rm) return;
        uint program = rm.shader.Id;
        if (boundPrograms.Add(program) && !GlDirect.BindStorageBlock(program, bufferName, PointsBinding))
            log.Write($"Shader '{rm.name}' has no storage block '{bufferName}'");
        if (emptyVertexArray == 0) emptyVertexArray = Rlgl.LoadVertexArray();
        BeginOwnDraw(material);
        GlDirect.BindStorageBuffer(PointsBinding, b.id);
        Rlgl.EnableVertexArray(emptyVertexArray);
        Rlgl.DrawVertexArray(0, vertexCount / 2 * 6);
        Rlgl.DisableVertexArray();
        GlDirect.BindStorageBuffer(PointsBinding, 0);
        EndOwnDraw();
    }

    private static void BeginOwnDraw(IMaterial material)
    {
        // raylib's pending quads must reach the target before ours, or they would be drawn over them.
        Rlgl.DrawRenderBatchActive();
        ApplyBlend(material.blend);
        uint shader = material is RaylibMaterial { isValid: true } rm ? rm.shader.Id : Rlgl.GetShaderIdDefault();
        Rlgl.EnableShader(shader);
        // Every shader raylib links has its "mvp" location in its location table; the default shader's as well.
        Shader s = material is RaylibMaterial { isValid: true } r2 ? r2.shader : new Shader { Id = shader };
        int loc = Raylib.GetShaderLocation(s, "mvp");
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(loc, mvp);
    }

    private static void EndOwnDraw()
    {
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
    }
}
