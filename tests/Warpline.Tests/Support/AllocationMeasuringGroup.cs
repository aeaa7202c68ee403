namespace Warpline.Tests.Support;

/// <summary>
/// Tests that measure what their own thread allocates run alone, after the parallel ones. While other tests allocate
/// on other threads, a garbage collection they set off can come in the middle of a measurement; the runtime then
/// retires the measuring thread's allocation context, and its allocated-bytes count can move by part of an
/// allocation quantum (up to 8 KB) although the code measured allocated nothing. Seen as one-off failures of 800 to
/// 7 900 bytes under load, never alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasuringGroup
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Allocation measuring";
}
