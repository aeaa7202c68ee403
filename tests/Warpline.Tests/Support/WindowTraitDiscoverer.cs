using Xunit.Abstractions;
using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>
/// Gives the display-gated fact and theory attributes the trait Category=Window, so a test that needs a display
/// is in the category by the attribute that lets it run, and cannot be left out of it.
/// </summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    /// <summary>The assembly-qualified name the attributes name this discoverer by.</summary>
    public const string TypeName = "Warpline.Tests.Support.WindowTraitDiscoverer";
    public const string AssemblyName = "Warpline.Tests";

    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new KeyValuePair<string, string>(Categories.Name, Categories.Window);
    }
}
