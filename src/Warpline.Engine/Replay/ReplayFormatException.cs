namespace Warpline.Engine.Replay;

/// <summary>
/// A replay file that cannot be read: not a replay, a version this build does not know, damaged or truncated, or
/// with values out of their bounds. The message is one line saying which.
/// </summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>Creates the exception with its one-line reason.</summary>
    public ReplayFormatException(string message) : base(message)
    {
    }

    /// <summary>Creates the exception with its one-line reason and the error that revealed it.</summary>
    public ReplayFormatException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>Creates the exception with a generic reason.</summary>
    public ReplayFormatException() : base("not a readable replay")
    {
    }
}
