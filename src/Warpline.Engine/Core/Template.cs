namespace Warpline.Engine.Core;

/// <summary>
/// A factory for one kind of object: it builds a fresh object with its behaviours and designer values. The
/// template's name doubles as the type tag that pools lend it by.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject> build;

    /// <summary>Creates a template from its name and its build step.</summary>
    public Template(string name, Func<Scene, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    /// <summary>The template's name, used as its type tag.</summary>
    public string name { get; }

    internal GameObject Build(Scene scene) => build(scene);
}
