namespace Warpline.Engine.Platform;

/// <summary>A GPU buffer of fixed-size elements that shaders read by index (a shader storage buffer).</summary>
public interface IStructuredBuffer : IDisposable
{
    /// <summary>Number of elements the buffer holds.</summary>
    int count { get; }

    /// <summary>Size of one element in bytes.</summary>
    int stride { get; }

    /// <summary>Uploads <paramref name="data"/> into the buffer from element 0; the rest keeps its contents.</summary>
    /// <exception cref="ArgumentException">When the element size differs from <see cref="stride"/> or the data
    /// holds more than <see cref="count"/> elements.</exception>
    void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged;
}
