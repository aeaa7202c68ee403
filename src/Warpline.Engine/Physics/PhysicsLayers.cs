namespace Warpline.Engine.Physics;

/// <summary>
/// The named collision layers and layer masks. A <see cref="Core.GameObject.layer"/> is an index 0..31; a mask has
/// bit <c>1 &lt;&lt; layer</c> set for every layer it includes.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>Where objects sit unless told otherwise.</summary>
    public const int Default = 0;

    /// <summary>Objects that line casts with <see cref="DefaultRaycastLayers"/> pass through.</summary>
    public const int IgnoreRaycast = 1;

    /// <summary>The ship.</summary>
    public const int Player = 2;

    /// <summary>The ship's bullets.</summary>
    public const int PlayerBullet = 3;

    /// <summary>Enemies, asteroids included.</summary>
    public const int Enemy = 4;

    /// <summary>The turrets' bullets.</summary>
    public const int EnemyBullet = 5;

    /// <summary>Number of layer indices a mask can hold.</summary>
    public const int Count = 32;

    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>: what "all ray-testable layers" means.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Player] = "Player";
        names[PlayerBullet] = "PlayerBullet";
        names[Enemy] = "Enemy";
        names[EnemyBullet] = "EnemyBullet";
        return names;
    }

    /// <summary>The index of the layer called <paramref name="name"/>, or -1 when there is none.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or an empty string for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : "";

    /// <summary>
    /// The mask of the named layers. An unknown name is a set-up mistake that would silently leave a layer out of
    /// every query, so it throws rather than being skipped.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not a layer.</exception>
    public static int Mask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"'{name}' is not a collision layer.", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}
