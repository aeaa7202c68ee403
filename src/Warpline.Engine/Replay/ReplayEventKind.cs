namespace Warpline.Engine.Replay;

/// <summary>What happened to the window or the application before a frame; the numbers are those stored in the file.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The screen took a new size (<see cref="ReplayEvent.width"/> × <see cref="ReplayEvent.height"/>).</summary>
    Resize = 1,
    /// <summary>The window lost the keyboard focus.</summary>
    FocusLost = 2,
    /// <summary>The window got the keyboard focus back.</summary>
    FocusGained = 3,
    /// <summary>The application was paused (minimised, sent to the background).</summary>
    Paused = 4,
    /// <summary>The application was resumed.</summary>
    Resumed = 5,
}
