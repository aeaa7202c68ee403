namespace Warpline.Engine.Replay;

/// <summary>An event the game was told about before a frame ran, in the order it was told.</summary>
public readonly record struct ReplayEvent(ReplayEventKind kind, int width = 0, int height = 0)
{
    /// <summary>A resize to <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static ReplayEvent Resize(int width, int height) => new(ReplayEventKind.Resize, width, height);

    /// <summary>Focus gained or lost.</summary>
    public static ReplayEvent Focus(bool focused) => new(focused ? ReplayEventKind.FocusGained : ReplayEventKind.FocusLost);

    /// <summary>Paused or resumed.</summary>
    public static ReplayEvent Pause(bool paused) => new(paused ? ReplayEventKind.Paused : ReplayEventKind.Resumed);
}
