namespace Warpline.Engine.Storage;

/// <summary>A settings store that lives only in memory (headless runs and tests).</summary>
public sealed class MemorySettingsStore : TableSettingsStore
{
    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <inheritdoc />
    public override bool Save()
    {
        SaveCount++;
        return true;
    }
}
