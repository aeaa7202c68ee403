namespace Warpline.Engine.Platform;

/// <summary>
/// The player's persistent settings: integers, floats and strings by key. Changes are kept in memory until
/// <see cref="Save"/>, which writes them atomically.
/// </summary>
public interface ISettingsStore
{
    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores a float.</summary>
    void SetFloat(string key, float value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string.</summary>
    void SetString(string key, string value);

    /// <summary>Removes a key.</summary>
    void DeleteKey(string key);

    /// <summary>Writes every change to storage; returns false (and logs) when it could not.</summary>
    bool Save();
}
