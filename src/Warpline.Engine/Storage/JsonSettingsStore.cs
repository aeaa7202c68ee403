using System.Text.Json;
using Warpline.Engine.Diagnostics;

namespace Warpline.Engine.Storage;

/// <summary>
/// A settings store kept in a JSON file: <c>{"ints":{…},"floats":{…},"strings":{…}}</c>. Saving is atomic. A
/// damaged file is logged, set aside and replaced by defaults; it never stops the game.
/// </summary>
/// <remarks>
/// Two copies of the game may share the file. A save takes the file's lock, reads what the file holds now and
/// writes that with this copy's changes on top, so a copy never undoes what another saved in the meantime; values
/// marked with <see cref="KeepHighestInt"/> or <see cref="KeepHighestString"/> are records, and the higher of the
/// two is kept whoever changed it.
/// </remarks>
public sealed class JsonSettingsStore : TableSettingsStore
{
    /// <summary>Files larger than this are treated as damaged rather than read into memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Longest key kept, in UTF-16 units.</summary>
    public const int MaxKeyLength = 64;

    /// <summary>Longest text value kept, in UTF-16 units.</summary>
    public const int MaxTextLength = 256;

    /// <summary>
    /// Most entries a save writes. With the two length limits above, even a file of nothing but escaped characters
    /// stays under half of <see cref="MaxFileBytes"/>, so whatever the game saves it can read back.
    /// </summary>
    public const int MaxEntries = 1024;

    /// <summary>How long a save waits for another copy of the game to finish its own.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    private readonly Log log;
    private readonly Dictionary<string, Func<SettingsValues, string, long?>> records = new(StringComparer.Ordinal);
    private bool saveFailureLogged;
    private bool leftOutLogged;

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there.</summary>
    public JsonSettingsStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    /// <summary>The file's path.</summary>
    public string path { get; }

    /// <summary>Marks the integer under <paramref name="key"/> as a record that only goes up.</summary>
    public void KeepHighestInt(string key)
        => records[key] = static (v, k) => v.ints.TryGetValue(k, out int n) ? n : null;

    /// <summary>Marks the text under <paramref name="key"/> as a record that only goes up, ranked by <paramref name="value"/> (null: not a valid record).</summary>
    public void KeepHighestString(string key, Func<string, long?> value)
        => records[key] = (v, k) => v.strings.TryGetValue(k, out string? s) ? value(s) : null;

    private void Load()
    {
        SettingsValues? read = Read(path, out string? why, out int leftOut);
        if (why != null)
        {
            Reject(why);
            return;
        }
        if (read == null) return;
        foreach (string key in read.Keys.ToArray()) values.CopyFrom(read, key);
        if (leftOut > 0) log.Write($"Settings file {path}: {leftOut} entries longer than the limits were left out");
    }

    // The file's values; null with why == null when there is no file, null with a reason when it cannot be used.
    private static SettingsValues? Read(string path, out string? why, out int leftOut)
    {
        why = null;
        leftOut = 0;
        try
        {
            switch (FileProbe.Kind(path))
            {
                case FileKind.Missing: return null;
                case FileKind.Directory: why = "is a folder"; return null;
                case FileKind.Special: why = "is not a regular file"; return null;
            }
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                why = "is too large";
                return null;
            }
            byte[]? bytes = AtomicFile.ReadAtMost(path, MaxFileBytes);
            if (bytes == null)
            {
                why = "is too large";
                return null;
            }
            if (bytes.Length == 0)
            {
                why = "is empty";
                return null;
            }
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "is not a settings object";
                return null;
            }
            var read = new SettingsValues();
            leftOut += ReadSection(doc.RootElement, "ints", e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _), (k, e) => read.ints[k] = e.GetInt32());
            leftOut += ReadSection(doc.RootElement, "floats", e => e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()), (k, e) => read.floats[k] = e.GetSingle());
            leftOut += ReadSection(doc.RootElement, "strings", e => e.ValueKind == JsonValueKind.String, (k, e) => read.strings[k] = e.GetString() ?? "");
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            why = "could not be read (" + e.GetType().Name + ")";
            return null;
        }
    }

    // Returns how many entries were too long to keep.
    private static int ReadSection(JsonElement root, string name, Func<JsonElement, bool> valid, Action<string, JsonElement> set)
    {
        if (!root.TryGetProperty(name, out JsonElement section) || section.ValueKind != JsonValueKind.Object) return 0;
        int tooLong = 0;
        foreach (JsonProperty p in section.EnumerateObject())
        {
            // One bad entry (a float beyond range, a name or text that is not valid UTF-16) costs that entry only,
            // like an entry of the wrong kind, not the whole file.
            try
            {
                if (p.Name.Length > MaxKeyLength || (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > MaxTextLength))
                {
                    tooLong++;
                    continue;
                }
                if (valid(p.Value)) set(p.Name, p.Value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
            }
        }
        return tooLong;
    }

    private void Reject(string why)
    {
        string? moved = AtomicFile.SetAside(path);
        log.Write(moved != null
            ? $"Settings file {path} {why}; set aside as {moved}, using defaults"
            : $"Settings file {path} {why}; using defaults");
    }

    /// <inheritdoc />
    public override bool Save()
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Without the lock (a read-only folder, or another copy stuck in its save) the merge still runs: only a
            // save landing in the very same moment could then be missed.
            using FileLock? held = FileLock.TryTake(full + ".lock", LockWait);
            SettingsValues merged = Merge(Read(full, out _, out _));
            byte[] bytes = Serialize(merged, out int leftOut);
            AtomicFile.Write(full, bytes);
            if (held != null) AtomicFile.RemoveStaleTemporaries(full);
            values.ForgetChanges();
            saveFailureLogged = false;
            if (leftOut > 0 && !leftOutLogged) log.Write($"Settings: {leftOut} entries could not be saved to {path} (too long, too many or not valid text)");
            leftOutLogged |= leftOut > 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder fails every save the same way: one line says so, until a save works again.
            if (!saveFailureLogged) log.Write($"Could not save settings to {path}: {e.Message.ReplaceLineEndings(" ")}");
            saveFailureLogged = true;
            return false;
        }
    }

    // What the file holds now, with what this copy changed on top; records keep the higher value either way.
    private SettingsValues Merge(SettingsValues? disk)
    {
        var merged = new SettingsValues();
        if (disk != null)
        {
            foreach (string key in disk.Keys.ToArray()) merged.CopyFrom(disk, key);
        }
        foreach (string key in values.Keys)
        {
            // A key this copy did not change keeps the file's value: another copy may have changed it since.
            if (disk == null || !disk.Holds(key) || values.changed.Contains(key)) merged.CopyFrom(values, key);
        }
        foreach (string key in values.changed)
        {
            if (!values.Holds(key)) merged.CopyFrom(values, key); // removed here
        }
        if (disk != null)
        {
            // A record is the higher of the two, whichever copy changed it; a valid one beats one that is not.
            foreach (var (key, rank) in records)
            {
                long? mine = rank(values, key), theirs = rank(disk, key);
                if (mine.HasValue && (!theirs.HasValue || mine.Value >= theirs.Value)) merged.CopyFrom(values, key);
                else if (theirs.HasValue) merged.CopyFrom(disk, key);
            }
        }
        // The keys this copy changed or used come first when there are too many to save.
        foreach (string key in values.used) merged.used.Add(key);
        foreach (string key in values.changed) merged.changed.Add(key);
        return merged;
    }

    private static byte[] Serialize(SettingsValues v, out int leftOut)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        leftOut = 0;
        // What this copy changed goes first, then what the game read, then the rest in key order.
        IEnumerable<string> ranked = v.Keys.Where(v.changed.Contains)
            .Concat(v.Keys.Where(k => !v.changed.Contains(k) && v.used.Contains(k)))
            .Concat(v.Keys.Where(k => !v.changed.Contains(k) && !v.used.Contains(k)).Order(StringComparer.Ordinal));
        foreach (string key in ranked)
        {
            if (keep.Count < MaxEntries && Savable(v, key)) keep.Add(key);
            else leftOut++;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var kv in v.ints.Where(kv => keep.Contains(kv.Key)).OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in v.floats.Where(kv => keep.Contains(kv.Key)).OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in v.strings.Where(kv => keep.Contains(kv.Key)).OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Within the limits, and text the writer can encode (a lone surrogate half cannot be).
    private static bool Savable(SettingsValues v, string key)
    {
        if (key.Length > MaxKeyLength || !ValidText(key)) return false;
        if (v.floats.TryGetValue(key, out float f)) return float.IsFinite(f);
        if (v.strings.TryGetValue(key, out string? s)) return s.Length <= MaxTextLength && ValidText(s);
        return true;
    }

    internal static bool ValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }
}
