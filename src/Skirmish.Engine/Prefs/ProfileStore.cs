using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Prefs;

/// <summary>
/// The persistent key/value store: case-sensitive text keys holding one int, float or text each. Absent keys (or a
/// key of another type) read 0, 0 or empty. Writes are kept in memory and written out at the end of the frame,
/// replacing the file atomically, so a crash never leaves half a profile. Main thread only.
/// </summary>
public sealed class ProfileStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Stopwatch sinceFailure = new();
    private bool failing;

    private ProfileStore(string? path) { FilePath = path; }

    /// <summary>The file this store lives in, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where a corrupt file was moved when this store was opened, or null.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Test hook: runs after the new file is written and before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>A store that is never written to disk.</summary>
    public static ProfileStore InMemory() => new(null);

    /// <summary>A store in memory that starts with this store's values; what is written to it never reaches this store or its file.</summary>
    public ProfileStore InMemoryCopy()
    {
        var copy = new ProfileStore(null);
        foreach (var (key, value) in values) copy.values[key] = value;
        return copy;
    }

    /// <summary>The default profile: $XDG_CONFIG_HOME/skirmish/profile.json, else ~/.config/skirmish/profile.json.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "skirmish", "profile.json");
    }

    /// <summary>
    /// Opens the store kept in a file. A missing file gives an empty store; an unreadable or corrupt one is moved
    /// aside (next to it, with ".corrupt-" and a time stamp), logged, and an empty store is used instead.
    /// </summary>
    public static ProfileStore Open(string path)
    {
        var store = new ProfileStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The int under key, or fallback when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <summary>The float under key, or fallback when absent or of another type.</summary>
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    /// <summary>The text under key, or fallback when absent or of another type.</summary>
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    /// <summary>Stores an int under key (replacing any value).</summary>
    public void SetInt(string key, int value) => Put(key, value);

    /// <summary>Stores a float under key (replacing any value).</summary>
    public void SetFloat(string key, float value) => Put(key, value);

    /// <summary>Stores a text under key (replacing any value); null stores the empty text.</summary>
    public void SetString(string key, string? value) => Put(key, value ?? "");

    /// <summary>Removes a key; removing an absent key does nothing.</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    /// <summary>Every key, in no particular order.</summary>
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes pending changes now; called by the world at the end of every frame and on quit.</summary>
    public void FlushIfDirty()
    {
        if (FilePath == null) { IsDirty = false; return; }
        if (!IsDirty) return;
        // After a failed write, try again once a second rather than every frame.
        if (failing && sinceFailure.Elapsed < TimeSpan.FromSeconds(1)) return;
        try
        {
            WriteFile();
            IsDirty = false;
            if (failing) Log.Info($"Profile written again to {FilePath}.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Error($"Could not write the profile to {FilePath}: {e.Message}. Keeping the changes and retrying.");
            failing = true;
            sinceFailure.Restart();
        }
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        IsDirty = true;
    }

    private void WriteFile()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                w.WriteStartObject("values");
                foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
                    switch (value)
                    {
                        case int i: w.WriteNumber("int", i); break;
                        case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                        case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                        case string s: w.WriteString("text", s); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, FilePath!, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath!);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException or InvalidOperationException)
        {
            values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath!, aside, overwrite: true);
                RecoveredFrom = aside;
                Log.Error($"The profile {FilePath} could not be read ({e.Message}); it was moved to {aside} and a fresh profile is used.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The profile {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); a fresh profile is used.");
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a profile file");
        foreach (var entry in vals.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"bad entry '{entry.Name}'");
            foreach (var typed in entry.Value.EnumerateObject())
            {
                values[entry.Name] = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    "float" => typed.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture)
                        : typed.Value.GetSingle(),
                    "text" => typed.Value.GetString() ?? "",
                    _ => throw new InvalidDataException($"unknown type '{typed.Name}'"),
                };
            }
        }
    }
}
