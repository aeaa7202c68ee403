using Warpline.Engine.Platform;

namespace Warpline.Engine.Storage;

/// <summary>A settings store over an in-memory <see cref="SettingsValues"/> table; subclasses decide how to save.</summary>
public abstract class TableSettingsStore : ISettingsStore
{
    /// <summary>The values held.</summary>
    protected SettingsValues values { get; } = new();

    /// <inheritdoc />
    public bool HasKey(string key) => values.HasKey(key);
    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);
    /// <inheritdoc />
    public void SetInt(string key, int value) => values.SetInt(key, value);
    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);
    /// <inheritdoc />
    public void SetFloat(string key, float value) => values.SetFloat(key, value);
    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);
    /// <inheritdoc />
    public void SetString(string key, string value) => values.SetString(key, value);
    /// <inheritdoc />
    public void DeleteKey(string key) => values.Remove(key);

    /// <inheritdoc />
    public abstract bool Save();
}
