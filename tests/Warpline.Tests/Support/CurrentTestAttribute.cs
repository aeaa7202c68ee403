using System.Reflection;
using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>
/// Remembers which test method is running, for the helpers that check a test's category before they start
/// something slow (<see cref="Categories.Require"/>). Applied to the whole assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class CurrentTestAttribute : BeforeAfterTestAttribute
{
    // Flows into the test's body and whatever it awaits or starts; each test runs in a flow of its own.
    private static readonly AsyncLocal<MethodInfo?> Running = new();

    /// <summary>The running test's method, or null outside a test's body.</summary>
    public static MethodInfo? method => Running.Value;

    public override void Before(MethodInfo methodUnderTest) => Running.Value = methodUnderTest;

    public override void After(MethodInfo methodUnderTest) => Running.Value = null;
}
