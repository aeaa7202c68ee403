/*
 * Holds a fixed number of equally sized elements in GPU memory, which SetData refills from the
 * start and the procedural line draw binds by id. After Dispose the id is 0, and both uploads and
 * draws skip the buffer.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Warpline.Desktop.Rendering;

/// <summary>A GL buffer object used as a shader storage buffer; created and filled through rlgl.</summary>
internal sealed unsafe class RaylibStructuredBuffer : IStructuredBuffer
{
    public RaylibStructuredBuffer(int count, int stride)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        if (stride < 1) throw new ArgumentOutOfRangeException(nameof(stride));
        this.count = count;
        this.stride = stride;
        // The checked product throws on overflow rather than allocating a buffer of a wrapped
        // size.
        id = Rlgl.LoadVertexBuffer(null, checked(count * stride), true);
    }

    public uint id { get; private set; }

    public int count { get; }

    public int stride { get; }

    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        // The element type must match the stride exactly: with a stride of 16, a 12-byte struct is
        // refused.
        if (Unsafe.SizeOf<T>() != stride) throw new ArgumentException($"Elements of {Unsafe.SizeOf<T>()} bytes in a buffer of stride {stride}.", nameof(data));
        if (data.Length > count) throw new ArgumentException($"{data.Length} elements exceed the buffer's {count}.", nameof(data));
        if (data.Length == 0 || id == 0) return;
        // Only the given elements are written; those past data.Length keep their earlier contents.
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(id, p, data.Length * stride, 0);
    }

    public void Dispose()
    {
        if (id == 0) return;
        Rlgl.UnloadVertexBuffer(id);
        id = 0;
    }
}
