using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>A structured buffer kept in memory, so tests can read back what was uploaded.</summary>
public sealed class RecordingStructuredBuffer : IStructuredBuffer
{
    private readonly byte[] bytes;

    /// <summary>Creates a buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes.</summary>
    public RecordingStructuredBuffer(int count, int stride)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        if (stride < 1) throw new ArgumentOutOfRangeException(nameof(stride));
        this.count = count;
        this.stride = stride;
        bytes = new byte[checked(count * stride)];
    }

    /// <inheritdoc />
    public int count { get; }

    /// <inheritdoc />
    public int stride { get; }

    /// <summary>Uploads made.</summary>
    public int uploads { get; private set; }

    /// <summary>Elements in the last upload.</summary>
    public int lastUploadCount { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool isDisposed { get; private set; }

    /// <inheritdoc />
    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() != stride) throw new ArgumentException($"Elements of {Unsafe.SizeOf<T>()} bytes in a buffer of stride {stride}.", nameof(data));
        if (data.Length > count) throw new ArgumentException($"{data.Length} elements exceed the buffer's {count}.", nameof(data));
        MemoryMarshal.AsBytes(data).CopyTo(bytes);
        uploads++;
        lastUploadCount = data.Length;
    }

    /// <summary>Reads element <paramref name="index"/> back as a <typeparamref name="T"/>.</summary>
    public T Read<T>(int index) where T : unmanaged
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return MemoryMarshal.Read<T>(bytes.AsSpan(index * stride, stride));
    }

    /// <inheritdoc />
    public void Dispose() => isDisposed = true;
}
