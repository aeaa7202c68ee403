using System.Globalization;

namespace Warpline.Engine.Storage;

/// <summary>
/// The in-memory table behind a settings store. Each key holds one value of one kind; reading it as another kind
/// gives the default, as a player's stored preferences of an older version would.
/// </summary>
/// <remarks>
/// The table remembers which keys were asked for or set since it was made, and which values changed since the
/// last <see cref="ForgetChanges"/>: a store that merges its saves with another copy of the game's keeps what that
/// copy changed unless this one changed it too, and keeps the keys the game uses ahead of any others.
/// </remarks>
public sealed class SettingsValues
{
    internal readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    internal readonly HashSet<string> changed = new(StringComparer.Ordinal);
    internal readonly HashSet<string> used = new(StringComparer.Ordinal);

    /// <summary>True when any kind of value is stored under the key.</summary>
    public bool HasKey(string key)
    {
        used.Add(key);
        return Holds(key);
    }

    internal bool Holds(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer, or the default.</summary>
    public int GetInt(string key, int defaultValue)
    {
        used.Add(key);
        return ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>The float, or the default.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        used.Add(key);
        return floats.TryGetValue(key, out float v) ? v : defaultValue;
    }

    /// <summary>The string, or the default.</summary>
    public string GetString(string key, string defaultValue)
    {
        used.Add(key);
        return strings.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    /// <summary>Stores an integer, replacing any value of the key.</summary>
    public void SetInt(string key, int value)
    {
        used.Add(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        Drop(key);
        ints[key] = value;
        changed.Add(key);
    }

    /// <summary>Stores a float, replacing any value of the key.</summary>
    public void SetFloat(string key, float value)
    {
        used.Add(key);
        if (floats.TryGetValue(key, out float old) && old.Equals(value)) return;
        Drop(key);
        floats[key] = value;
        changed.Add(key);
    }

    /// <summary>Stores a string, replacing any value of the key.</summary>
    public void SetString(string key, string value)
    {
        used.Add(key);
        if (strings.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        Drop(key);
        strings[key] = value;
        changed.Add(key);
    }

    /// <summary>Removes the key.</summary>
    public void Remove(string key)
    {
        used.Add(key);
        if (Drop(key)) changed.Add(key);
    }

    private bool Drop(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>Number of keys.</summary>
    public int Count => ints.Count + floats.Count + strings.Count;

    /// <summary>Starts counting changes afresh (after a save has written them).</summary>
    public void ForgetChanges() => changed.Clear();

    /// <summary>Every key held, of any kind.</summary>
    internal IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    /// <summary>Copies the value of <paramref name="key"/> (or its absence) from <paramref name="from"/>, without counting it as a change.</summary>
    internal void CopyFrom(SettingsValues from, string key)
    {
        Drop(key);
        if (from.ints.TryGetValue(key, out int i)) ints[key] = i;
        else if (from.floats.TryGetValue(key, out float f)) floats[key] = f;
        else if (from.strings.TryGetValue(key, out string? s)) strings[key] = s;
    }

    /// <summary>A printable form of a float that reads back exactly.</summary>
    internal static string FloatText(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
