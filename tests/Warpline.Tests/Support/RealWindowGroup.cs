namespace Warpline.Tests.Support;

/// <summary>
/// Tests that open real windows run one at a time: started without a display, each would launch its own
/// xvfb-run, and concurrent xvfb-run calls race for the same display number.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowGroup
{
    public const string Name = "Real window";
}
