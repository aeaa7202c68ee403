using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Hazards;
using Warpline.Game.Pickups;
using Warpline.Game.Pools;
using Warpline.Game.Ship;

namespace Warpline.Simulation.Soak;

/// <summary>
/// Checks that every pooled object of a scene is back and idle: each keyed-pool entry and each per-type pool holds
/// an idle instance in every slot (inactive, parked under its holder, not destroyed), and no self-returning
/// (<see cref="AutoDevolvePool"/>) object is still out.
/// </summary>
internal static class SoakPoolCheck
{
    /// <summary>A description of the first pool found not full, or null when every pool is full.</summary>
    public static string? FirstNotFull(Scene scene)
    {
        scene.MakeCurrent();
        if (scene.FindFirst<ObjectPool>(includeInactive: true) is ObjectPool keyed)
        {
            for (int e = 0; e < keyed.Entries.Length; e++)
            {
                ObjectPoolEntry entry = keyed.Entries[e];
                if (entry.Template == null) continue;
                string what = $"ObjectPool entry '{entry.Template.name}'";
                if (entry.objectsInPool != entry.pool.Length) return $"{what}: {entry.objectsInPool} of {entry.pool.Length} idle";
                for (int i = 0; i < entry.objectsInPool; i++)
                {
                    if (NotIdle(entry.pool[i], keyed.ContainerObject) is string why) return $"{what}: slot {i} {why}";
                }
            }
        }
        return PerType(scene.FindFirst<PlayerBulletPool>(includeInactive: true))
            ?? PerType(scene.FindFirst<EnemyBulletPool>(includeInactive: true))
            ?? PerType(scene.FindFirst<BitzPool>(includeInactive: true))
            ?? PerType(scene.FindFirst<FireworkPool>(includeInactive: true))
            ?? (scene.FindFirst<AutoDevolvePool>() is AutoDevolvePool lent ? $"AutoDevolvePool: '{lent.gameObject.name}' still out" : null);
    }

    private static string? PerType<TPool, T>(PerTypePool<TPool, T>? p)
        where TPool : PerTypePool<TPool, T>
        where T : Behaviour
    {
        if (p == null) return null;
        string what = typeof(TPool).Name;
        if (p.objectsInPool != p.pool.Length) return $"{what}: {p.objectsInPool} of {p.pool.Length} idle";
        for (int i = 0; i < p.objectsInPool; i++)
        {
            if (NotIdle(p.pool[i]?.gameObject, p.ContainerObject) is string why) return $"{what}: slot {i} {why}";
        }
        return null;
    }

    private static string? NotIdle(GameObject? go, GameObject? holder)
    {
        if (go == null) return "is empty";
        if (go.isDestroyed) return $"holds the destroyed '{go.name}'";
        if (go.activeSelf) return $"holds '{go.name}', which is active";
        if (go.parent != holder) return $"holds '{go.name}', which is not under the holder";
        return null;
    }
}
