using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Engine.Storage;
using Warpline.Game.Settings;

namespace Warpline.Simulation.Replays;

/// <summary>The stored options a replay carries: every option row but sound and sign-in, which change nothing on screen or in play.</summary>
public static class ReplaySettings
{
    private static readonly HashSet<string> Left = new(StringComparer.Ordinal) { "Audio", "Music", "AutoSignIn", "highestWave" };

    /// <summary>The rows a replay keeps.</summary>
    public static IEnumerable<OptionRow> Rows => OptionTable.Rows.Where(static r => !Left.Contains(r.key));

    /// <summary>The options as a game started now over <paramref name="store"/> loads them (defaults for what is absent or out of range).</summary>
    public static List<ReplayOption> Capture(ISettingsStore store)
    {
        var quiet = new Log();
        var options = new List<ReplayOption>();
        foreach (OptionRow r in Rows)
        {
            options.Add(r.kind switch
            {
                OptionKind.Switch => ReplayOption.Int(r.key, store.GetInt(r.key, (int)r.defaultValue) != 0 ? 1 : 0),
                OptionKind.Whole => ReplayOption.Int(r.key, StoredSettings.ReadInt(store, quiet, r.key, (int)r.defaultValue, (int)r.min, (int)r.max)),
                _ => ReplayOption.Float(r.key, StoredSettings.ReadFloat(store, quiet, r.key, (float)r.defaultValue, (float)r.min, (float)r.max)),
            });
        }
        return options;
    }

    /// <summary>A store in memory holding the options of <paramref name="header"/>, for the replayed game to load (and to save into, harmlessly).</summary>
    public static MemorySettingsStore StoreFor(ReplayHeader header)
    {
        var store = new MemorySettingsStore();
        foreach (OptionRow r in Rows)
        {
            if (header.FindOption(r.key) is not ReplayOption o) continue;
            if (o.kind == ReplayOptionKind.Int) store.SetInt(r.key, o.intValue);
            else if (o.kind == ReplayOptionKind.Float) store.SetFloat(r.key, o.floatValue);
        }
        return store;
    }
}
