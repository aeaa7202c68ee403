namespace Warpline.Engine.Replay;

/// <summary>
/// What a replay says about its game: which build played it, how it started, how it ended, and the settings that
/// shaped play. The writer fills in the frame count and the frame data's hash; the rest is the game's to set.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>Longest game version, key or string option value, in UTF-8 bytes (keys and versions 64, values 255).</summary>
    public const int MaxShortString = 64;

    /// <summary>Longest string option value in UTF-8 bytes.</summary>
    public const int MaxStringValue = 255;

    /// <summary>Most options a header holds.</summary>
    public const int MaxOptions = 64;

    /// <summary>The game build that recorded it, such as "1.0.0+abc1234": only the same build replays it exactly.</summary>
    public string gameVersion { get; set; } = "";

    /// <summary>Seed of the scene's random source.</summary>
    public int seed { get; set; }

    /// <summary>The play mode, as the game numbers its modes.</summary>
    public int mode { get; set; }

    /// <summary>The wave the game started at.</summary>
    public int startWave { get; set; }

    /// <summary>Screen width in pixels when the game started; later sizes are resize events in the frames.</summary>
    public int screenWidth { get; set; }

    /// <summary>Screen height in pixels when the game started.</summary>
    public int screenHeight { get; set; }

    /// <summary>Frames recorded (set by the writer).</summary>
    public int frameCount { get; internal set; }

    /// <summary>The score the game ended with.</summary>
    public long finalScore { get; set; }

    /// <summary>The wave the game ended at.</summary>
    public int finalWave { get; set; }

    /// <summary>Seconds of play (the simulation's clock, not the wall clock).</summary>
    public double playedSeconds { get; set; }

    /// <summary>When the game was recorded, to the millisecond.</summary>
    public DateTimeOffset createdAt { get; set; }

    /// <summary>The settings the game read that change how it plays.</summary>
    public List<ReplayOption> options { get; } = [];

    /// <summary>How the frame data is compressed.</summary>
    public ReplayCompression compression { get; set; } = ReplayCompression.Brotli;

    /// <summary>SHA-256 of the uncompressed frame data (set by the writer, checked by the reader).</summary>
    public ReadOnlyMemory<byte> frameDataHash { get; internal set; }

    /// <summary>The option with <paramref name="key"/>, or null.</summary>
    public ReplayOption? FindOption(string key)
    {
        foreach (ReplayOption o in options)
        {
            if (o.key == key) return o;
        }
        return null;
    }
}
