namespace Warpline.Tests.Support;

/// <summary>A theory that is skipped, with the reason, where no X server of the test's own can be started.</summary>
public sealed class PrivateDisplayTheoryAttribute : TheoryAttribute
{
    public PrivateDisplayTheoryAttribute()
    {
        string? why = PrivateDisplay.Unavailable();
        if (why != null) Skip = why;
    }
}
