using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Warpline.Game.Flow;

namespace Warpline.Tests.Game;

/// <summary>
/// The game's folders use each other one way only, as the layer table in src/Warpline.Game/README.md orders them: a
/// folder may use the folders of lower layers (higher numbers) and none of its own layer or above. The arrows are read
/// from the compiled assembly (<see cref="ImportGraph"/>), so nothing written in the source can hide one.
/// </summary>
public sealed partial class ImportGraphTests
{
    private static readonly Assembly Game = typeof(GameManager).Assembly;

    private static ImportGraph Graph() => ImportGraph.Read(Game.Location, "Warpline.Game");

    // "| 3 | `Flow` | ..." — a layer number and a folder name in the README's table.
    [GeneratedRegex(@"^\|\s*(\d+)\s*\|\s*`(\w+)`\s*\|", RegexOptions.Multiline)]
    private static partial Regex LayerRow();

    private static Dictionary<string, int> Layers([CallerFilePath] string here = "")
    {
        string readme = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Warpline.Game", "README.md"));
        Assert.True(File.Exists(readme), $"no layer table at {readme}");
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in LayerRow().Matches(File.ReadAllText(readme))) layers.Add(m.Groups[2].Value, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotEmpty(layers);
        return layers;
    }

    /// <summary>Every arrow that goes up or sideways in <paramref name="layers"/>, with an example of each.</summary>
    private static List<string> Forbidden(ImportGraph g, Dictionary<string, int> layers)
        => [.. g.edges
            .Where(e => layers[e.Key.from] >= layers[e.Key.to])
            .OrderBy(e => e.Key.from, StringComparer.Ordinal).ThenBy(e => e.Key.to, StringComparer.Ordinal)
            .Select(e => $"{e.Key.from} (layer {layers[e.Key.from]}) -> {e.Key.to} (layer {layers[e.Key.to]}): {e.Value}")];

    [Fact]
    public void Every_folder_has_its_place_in_the_layer_table()
    {
        ImportGraph g = Graph();
        Dictionary<string, int> layers = Layers();
        Assert.Equal(g.folders.Order(StringComparer.Ordinal), layers.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_folder_uses_one_of_its_own_layer_or_above()
    {
        List<string> forbidden = Forbidden(Graph(), Layers());
        Assert.True(forbidden.Count == 0, "Arrows against the layer table:\n" + string.Join("\n", forbidden));
    }

    [Theory]
    // Each found in a different place: a field's type, a call in a method body, a base type, a lambda's body, a
    // generic argument, an interface, a local variable declared with var.
    [InlineData("Flow", "Waves")]          // GameManager: a List<Spawner> field and WaveManager calls
    [InlineData("Enemies", "Pickups")]     // Enemy.DropPickups: Bitz from the pool, cast in a method body
    [InlineData("Hazards", "Enemies")]     // Asteroid's base type
    [InlineData("Settings", "Lines")]      // the option table's lambdas reaching the renderer
    [InlineData("Effects", "Pools")]       // FireworkPool: PerTypePool<FireworkPool, Fireworks>
    [InlineData("Ship", "Play")]           // Player implements IShipTarget
    [InlineData("Scenes", "UI")]           // the scene builder builds the front end
    public void The_graph_sees_the_arrows_the_code_has(string from, string to)
        => Assert.Contains((from, to), Graph().edges.Keys);

    [Fact]
    public void An_arrow_up_the_table_is_caught()
    {
        ImportGraph g = Graph();
        Dictionary<string, int> swapped = Layers();
        (swapped["UI"], swapped["Flow"]) = (swapped["Flow"], swapped["UI"]);
        Assert.Contains(Forbidden(g, swapped), f => f.StartsWith("UI (layer", StringComparison.Ordinal) && f.Contains("-> Flow", StringComparison.Ordinal));
        Dictionary<string, int> flat = Layers().ToDictionary(kv => kv.Key, _ => 1);
        Assert.Equal(g.edges.Count, Forbidden(g, flat).Count);
    }

    [Fact]
    public void The_game_keeps_no_state_in_statics()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var problems = new List<string>();
        foreach (Type t in Game.GetTypes())
        {
            if (t.Namespace?.StartsWith("Warpline.Game", StringComparison.Ordinal) != true) continue;
            if (CompilerMade(t)) continue;
            foreach (FieldInfo f in t.GetFields(Statics))
            {
                if (f.IsLiteral || (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null && f.IsInitOnly)) continue;
                if (f.GetCustomAttribute<ThreadStaticAttribute>() != null) problems.Add($"{t.FullName}.{f.Name} is [ThreadStatic]");
                else if (!f.IsInitOnly) problems.Add($"{t.FullName}.{f.Name} is a static field that can change");
            }
            foreach (PropertyInfo p in t.GetProperties(Statics))
            {
                if (p.Name == "instance") problems.Add($"{t.FullName}.instance is a static accessor");
                if (p.SetMethod != null) problems.Add($"{t.FullName}.{p.Name} is a static property with a setter");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The compiler's own holders of cached lambdas and the like live beside the types that wrote them.
    private static bool CompilerMade(Type t)
    {
        for (Type? x = t; x != null; x = x.DeclaringType)
        {
            if (x.GetCustomAttribute<CompilerGeneratedAttribute>() != null || x.Name.StartsWith('<')) return true;
        }
        return false;
    }
}
