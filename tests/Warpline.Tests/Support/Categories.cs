namespace Warpline.Tests.Support;

/// <summary>
/// The "Category" trait of the slow tests, so that <c>dotnet test --filter "Category!=Window&amp;Category!=Soak&amp;Category!=Publish"</c>
/// is a quick inner loop. A test that starts something of a category without carrying it fails (<see cref="Require"/>).
/// </summary>
public static class Categories
{
    /// <summary>The trait's name.</summary>
    public const string Name = "Category";

    /// <summary>Opens a real window or an X display of its own (carried by the display-gated fact and theory attributes).</summary>
    public const string Window = "Window";

    /// <summary>Runs a soak: minutes of simulated play in a process of its own.</summary>
    public const string Soak = "Soak";

    /// <summary>Publishes the release folder with <c>dotnet publish</c>.</summary>
    public const string Publish = "Publish";

    /// <summary>Plays a seeded game for three simulated minutes and compares it with its fixture.</summary>
    public const string Golden = "Golden";

    /// <summary>
    /// Fails the running test unless it carries the <paramref name="category"/> trait: <paramref name="what"/> (a
    /// window, a soak, a publish) must not run in a filtered loop that leaves the category out.
    /// </summary>
    public static void Require(string category, string what)
    {
        System.Reflection.MethodInfo? test = CurrentTestAttribute.method;
        Assert.True(test != null, $"{what} was started outside a test's body (a constructor or a fixture), where its category cannot be checked");
        string name = $"{test!.ReflectedType?.Name}.{test.Name}";
        Assert.True(TestTraits.Of(test).Contains(new KeyValuePair<string, string>(Name, category)),
            $"{name} starts {what} but does not carry the trait {Name}={category}: give it the trait (the display-gated fact attributes carry {Window}) so the filtered loop can leave it out");
    }
}
