namespace Warpline.Engine.Replay;

/// <summary>
/// One setting the game read that changes how it plays (a control scheme, an assist), kept in the replay's header so
/// that the game can be played again with the same settings.
/// </summary>
public readonly record struct ReplayOption
{
    private ReplayOption(string key, ReplayOptionKind kind, int intValue, float floatValue, string? stringValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        this.key = key;
        this.kind = kind;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.stringValue = stringValue;
    }

    /// <summary>The setting's key.</summary>
    public string key { get; }

    /// <summary>Which of the values it holds.</summary>
    public ReplayOptionKind kind { get; }

    /// <summary>The value of an <see cref="ReplayOptionKind.Int"/> option.</summary>
    public int intValue { get; }

    /// <summary>The value of a <see cref="ReplayOptionKind.Float"/> option.</summary>
    public float floatValue { get; }

    /// <summary>The value of a <see cref="ReplayOptionKind.String"/> option.</summary>
    public string? stringValue { get; }

    /// <summary>An integer option.</summary>
    public static ReplayOption Int(string key, int value) => new(key, ReplayOptionKind.Int, value, 0f, null);

    /// <summary>A float option.</summary>
    public static ReplayOption Float(string key, float value) => new(key, ReplayOptionKind.Float, 0, value, null);

    /// <summary>A string option.</summary>
    public static ReplayOption String(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(key, ReplayOptionKind.String, 0, 0f, value);
    }

    /// <inheritdoc />
    public override string ToString() => kind switch
    {
        ReplayOptionKind.Int => $"{key}={intValue}",
        ReplayOptionKind.Float => $"{key}={floatValue:R}",
        _ => $"{key}=\"{stringValue}\"",
    };
}
