using Warpline.Engine.Platform;

namespace Warpline.Engine.Replay;

/// <summary>
/// Input that records itself. Wrap the platform's input in it and give the game this one: at the start of each
/// frame <see cref="RecordFrame"/> takes what the platform's input reports, hands it to the <see cref="ReplayWriter"/>
/// with the frame's time and the events noted since the last frame, and the game then reads that very snapshot, so
/// the replay holds exactly what the game read. A screen size change on <c>device</c> is noted by itself. Nothing is
/// allocated per frame.
/// </summary>
public sealed class RecordingInput : FrameInput
{
    private readonly IDevice? device;
    private readonly ReplayEvent[] pending = new ReplayEvent[FrameCodec.MaxEventsPerFrame];
    private int pendingCount;
    private int width, height;

    /// <summary>Records what <paramref name="source"/> reports into <paramref name="writer"/>; watches <paramref name="device"/>'s screen size when given.</summary>
    public RecordingInput(IInput source, ReplayWriter writer, IDevice? device = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(writer);
        this.source = source;
        this.writer = writer;
        this.device = device;
        if (device != null)
        {
            width = initialWidth = device.screenWidth;
            height = initialHeight = device.screenHeight;
        }
    }

    /// <summary>The input recorded.</summary>
    public IInput source { get; }

    /// <summary>Where the frames go.</summary>
    public ReplayWriter writer { get; }

    /// <summary>
    /// While false each frame is still taken from the source (the game reads it as ever) but not written, and the
    /// events noted go nowhere: for the frames after the recorded part of a session.
    /// </summary>
    public bool recording { get; set; } = true;

    /// <summary>The device's screen width when recording began (for the header).</summary>
    public int initialWidth { get; }

    /// <summary>The device's screen height when recording began (for the header).</summary>
    public int initialHeight { get; }

    /// <summary>Notes that the game was told of a focus change; it goes with the next recorded frame.</summary>
    public void NoteFocus(bool focused) => Note(ReplayEvent.Focus(focused));

    /// <summary>Notes that the game was told the application paused or resumed; it goes with the next recorded frame.</summary>
    public void NotePause(bool paused) => Note(ReplayEvent.Pause(paused));

    /// <summary>Notes a screen size change (only needed without a device to watch).</summary>
    public void NoteResize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
        Note(ReplayEvent.Resize(newWidth, newHeight));
    }

    // More events than a frame can carry cannot come from a real window between two frames; the excess is dropped.
    private void Note(ReplayEvent e)
    {
        if (pendingCount < pending.Length) pending[pendingCount++] = e;
    }

    /// <summary>
    /// Takes this frame's input from the source and records it with <paramref name="frameTime"/>, the frame time the
    /// game will be given. Call it once a frame, after the platform latched its input and before the game ticks.
    /// Returns false when the replay is full (the frame is still read, just not recorded).
    /// </summary>
    public bool RecordFrame(float frameTime)
    {
        if (device != null && (device.screenWidth != width || device.screenHeight != height))
        {
            NoteResize(Math.Clamp(device.screenWidth, 0, FrameCodec.MaxScreenSide), Math.Clamp(device.screenHeight, 0, FrameCodec.MaxScreenSide));
        }
        frame.Capture(source);
        bool recorded = !recording || writer.Append(frame, frameTime, pending.AsSpan(0, pendingCount));
        pendingCount = 0;
        return recorded;
    }
}
