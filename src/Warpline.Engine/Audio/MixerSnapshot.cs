namespace Warpline.Engine.Audio;

/// <summary>A named mixer state: a <see cref="BusLevel"/> per bus (and for the playlist controller).</summary>
public sealed class MixerSnapshot
{
    private readonly Dictionary<string, BusLevel> levels = [];

    /// <summary>Creates an empty snapshot (every bus neutral).</summary>
    public MixerSnapshot(string name) => this.name = name;

    /// <summary>The name the game moves to it by.</summary>
    public string name { get; }

    /// <summary>Sets the level of a bus (or of the playlist controller) in this state.</summary>
    public MixerSnapshot Set(string bus, float volume, float lowpassHz = BusLevel.Open)
    {
        levels[bus] = new BusLevel(volume, lowpassHz);
        return this;
    }

    /// <summary>The level of <paramref name="bus"/> in this state (neutral when not set).</summary>
    public BusLevel Level(string bus) => levels.TryGetValue(bus, out BusLevel l) ? l : BusLevel.Neutral;
}
