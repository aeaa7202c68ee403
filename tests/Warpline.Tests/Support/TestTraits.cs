using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Warpline.Tests.Support;

/// <summary>
/// The traits xunit gives a test method: those its trait attributes' discoverers find on the method, its class and
/// the classes that class derives from.
/// </summary>
public static class TestTraits
{
    public static IReadOnlyList<KeyValuePair<string, string>> Of(MethodInfo method)
    {
        var attributes = new List<CustomAttributeData>(method.GetCustomAttributesData());
        for (Type? t = method.ReflectedType; t != null; t = t.BaseType) attributes.AddRange(t.GetCustomAttributesData());
        var traits = new List<KeyValuePair<string, string>>();
        foreach (CustomAttributeData a in attributes)
        {
            if (!typeof(ITraitAttribute).IsAssignableFrom(a.AttributeType)) continue;
            CustomAttributeData? named = a.AttributeType.GetCustomAttributesData().FirstOrDefault(d => d.AttributeType == typeof(TraitDiscovererAttribute));
            if (named == null) continue;
            Type? type = Type.GetType($"{named.ConstructorArguments[0].Value}, {named.ConstructorArguments[1].Value}");
            if (type == null || Activator.CreateInstance(type) is not ITraitDiscoverer discoverer) continue;
            traits.AddRange(discoverer.GetTraits(Reflector.Wrap(a)));
        }
        return traits;
    }
}
