using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.Storage;

/// <summary>
/// A settings store kept in a JSON file: <c>{"ints":{…},"floats":{…},"strings":{…}}</c>. Saving is atomic. A
/// damaged file is logged, set aside and replaced by defaults; it never stops the game.
/// </summary>
public sealed class JsonSettingsStore : TableSettingsStore
{
    /// <summary>Files larger than this are treated as damaged rather than read into memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Log log;
    private bool saveFailureLogged;

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there.</summary>
    public JsonSettingsStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    /// <summary>The file's path.</summary>
    public string path { get; }

    private void Load()
    {
        try
        {
            if (Directory.Exists(path))
            {
                Reject("is a folder");
                return;
            }
            if (!File.Exists(path)) return;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Reject("is too large");
                return;
            }
            byte[]? bytes = AtomicFile.ReadAtMost(path, MaxFileBytes);
            if (bytes == null)
            {
                Reject("is too large");
                return;
            }
            if (bytes.Length == 0)
            {
                Reject("is empty");
                return;
            }
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Reject("is not a settings object");
                return;
            }
            ReadSection(doc.RootElement, "ints", e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _), (k, e) => values.ints[k] = e.GetInt32());
            ReadSection(doc.RootElement, "floats", e => e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()), (k, e) => values.floats[k] = e.GetSingle());
            ReadSection(doc.RootElement, "strings", e => e.ValueKind == JsonValueKind.String, (k, e) => values.strings[k] = e.GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            values.ints.Clear();
            values.floats.Clear();
            values.strings.Clear();
            Reject("could not be read (" + e.GetType().Name + ")");
        }
    }

    private static void ReadSection(JsonElement root, string name, Func<JsonElement, bool> valid, Action<string, JsonElement> set)
    {
        if (!root.TryGetProperty(name, out JsonElement section) || section.ValueKind != JsonValueKind.Object) return;
        foreach (JsonProperty p in section.EnumerateObject())
        {
            // One bad entry (a float beyond range, a name or text that is not valid UTF-16) costs that entry only,
            // like an entry of the wrong kind, not the whole file.
            try
            {
                if (valid(p.Value)) set(p.Name, p.Value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
            }
        }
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
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("ints");
                foreach (var kv in values.ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteStartObject("floats");
                foreach (var kv in values.floats.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                }
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var kv in values.strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            AtomicFile.Write(path, buffer.ToArray());
            saveFailureLogged = false;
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
}
