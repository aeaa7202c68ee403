using System.Globalization;

namespace Warpline.Engine.Storage;

/// <summary>
/// The in-memory table behind a settings store. Each key holds one value of one kind; reading it as another kind
/// gives the default, as a player's stored preferences of an older version would.
/// </summary>
public sealed class SettingsValues
{
    internal readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>True when any kind of value is stored under the key.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer, or the default.</summary>
    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The float, or the default.</summary>
    public float GetFloat(string key, float defaultValue) => floats.TryGetValue(key, out float v) ? v : defaultValue;

    /// <summary>The string, or the default.</summary>
    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out string? v) ? v : defaultValue;

    /// <summary>Stores an integer, replacing any value of the key.</summary>
    public void SetInt(string key, int value)
    {
        Remove(key);
        ints[key] = value;
    }

    /// <summary>Stores a float, replacing any value of the key.</summary>
    public void SetFloat(string key, float value)
    {
        Remove(key);
        floats[key] = value;
    }

    /// <summary>Stores a string, replacing any value of the key.</summary>
    public void SetString(string key, string value)
    {
        Remove(key);
        strings[key] = value;
    }

    /// <summary>Removes the key.</summary>
    public void Remove(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }

    /// <summary>Number of keys.</summary>
    public int Count => ints.Count + floats.Count + strings.Count;

    /// <summary>A printable form of a float that reads back exactly.</summary>
    internal static string FloatText(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
