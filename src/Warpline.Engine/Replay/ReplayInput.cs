using Warpline.Engine.Platform;

namespace Warpline.Engine.Replay;

/// <summary>
/// Plays a replay's input back: each <see cref="NextFrame"/> moves to the next recorded frame, whose input the game
/// then reads exactly as it was recorded. The frame's time and the events the game was told before it (resize,
/// focus, pause) are there for the loop that drives the game. Nothing is allocated per frame.
/// </summary>
public sealed class ReplayInput : FrameInput
{
    private readonly ReplayFile file;
    private readonly ReplayEvent[] events = new ReplayEvent[FrameCodec.MaxEventsPerFrame];
    private int eventCount;
    private int position;
    private float time;

    /// <summary>Plays <paramref name="file"/> from its first frame.</summary>
    public ReplayInput(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        this.file = file;
        screenWidth = file.header.screenWidth;
        screenHeight = file.header.screenHeight;
    }

    /// <summary>Index of the current frame; −1 before the first <see cref="NextFrame"/>.</summary>
    public int frameIndex { get; private set; } = -1;

    /// <summary>Frames in the replay.</summary>
    public int frameCount => file.header.frameCount;

    /// <summary>True once every frame was played.</summary>
    public bool finished => frameIndex >= frameCount - 1;

    /// <summary>The current frame's time, to pass to the scene.</summary>
    public float frameTime => time;

    /// <summary>The screen width as of the current frame (the header's, then each resize).</summary>
    public int screenWidth { get; private set; }

    /// <summary>The screen height as of the current frame.</summary>
    public int screenHeight { get; private set; }

    /// <summary>The events the game was told before the current frame, in order.</summary>
    public ReadOnlySpan<ReplayEvent> frameEvents => events.AsSpan(0, eventCount);

    /// <summary>Moves to the next frame; false when there is none (the input then stays as the last frame left it).</summary>
    public bool NextFrame()
    {
        if (finished) return false;
        eventCount = FrameCodec.Decode(file.frames, ref position, frame, ref time, events);
        for (int i = 0; i < eventCount; i++)
        {
            if (events[i].kind != ReplayEventKind.Resize) continue;
            screenWidth = events[i].width;
            screenHeight = events[i].height;
        }
        frameIndex++;
        return true;
    }
}
