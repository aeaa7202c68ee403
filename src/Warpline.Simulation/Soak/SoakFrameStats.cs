namespace Warpline.Simulation.Soak;

/// <summary>Allocation figures of one kind of frame over a soak run.</summary>
internal sealed class SoakFrameStats
{
    /// <summary>Frames of this kind.</summary>
    public int frames;

    /// <summary>Those of them that allocated anything.</summary>
    public int allocatingFrames;

    /// <summary>The most bytes one of them allocated.</summary>
    public long maxBytes;

    /// <summary>Bytes all of them allocated together.</summary>
    public long totalBytes;

    /// <summary>Run frame number of the frame that allocated <see cref="maxBytes"/> (−1 when none allocated).</summary>
    public int maxFrame = -1;

    /// <summary>Counts one frame.</summary>
    public void Add(long bytes, int frame)
    {
        frames++;
        if (bytes <= 0) return;
        allocatingFrames++;
        totalBytes += bytes;
        if (bytes > maxBytes)
        {
            maxBytes = bytes;
            maxFrame = frame;
        }
    }
}
