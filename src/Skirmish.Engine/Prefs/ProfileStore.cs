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

    /// <summary>Largest profile file read, in bytes: a real profile takes a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // What a newer game wrote and this one does not understand, kept as it was so a rewrite loses nothing.
    private readonly Dictionary<string, JsonElement> unknownEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> unknownFields = new(StringComparer.Ordinal);
    private int fileFormat = FormatVersion;
    private readonly Stopwatch sinceFailure = new();
    private bool failing;

    private ProfileStore(string? path) { FilePath = path; }

    /// <summary>The file this store lives in, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where a corrupt file was moved when this store was opened, or null.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>True when the file is read-only: changes are kept for this run and the file is left as it is.</summary>
    public bool IsReadOnly { get; private set; }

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
    /// Opens the store kept in a file. A missing file gives an empty store. Entries that cannot be read are dropped
    /// and logged, the rest is kept; a file that cannot be read at all (or is far too big) is moved aside (next to
    /// it, with ".corrupt-" and a time stamp), logged, and an empty store is used instead. Throws
    /// <see cref="ArgumentException"/> when the path is not usable (see <see cref="CheckPath"/>), before touching it.
    /// </summary>
    public static ProfileStore Open(string path)
    {
        if (!CheckPath(path, out string problem)) throw new ArgumentException(problem, nameof(path));
        var store = new ProfileStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>
    /// False, with a message for the user, when the path cannot hold a profile: empty, or something other than a
    /// regular file (a device such as /dev/null, a FIFO, a folder). A missing file is fine: it is created.
    /// </summary>
    public static bool CheckPath(string path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "the profile path is empty."; return false; }
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Missing or FileKind.Regular) return true;
        problem = $"the profile path {path} is {FileKinds.Describe(kind)}, not a regular file; give the path of a file.";
        return false;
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

    /// <summary>
    /// Keeps a stored int within min..max: a value outside is brought to the nearer end and logged (a profile
    /// edited by hand or written by a faulty build). An absent key, or one of another type, is left alone.
    /// </summary>
    public void Clamp(string key, int min, int max)
    {
        if (!values.TryGetValue(key, out var v) || v is not int i || (i >= min && i <= max)) return;
        int kept = System.Math.Clamp(i, min, max);
        Log.Warning($"The profile's \"{key}\" was {i}, outside {min}..{max}; it is {kept} now.");
        Put(key, kept);
    }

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
        if (FilePath == null || IsReadOnly) { IsDirty = false; return; }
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
        // Only a regular file is ever replaced: a device or FIFO put in its place stays as it is.
        if (FileKinds.Of(FilePath!) is not (FileKind.Missing or FileKind.Regular))
            throw new IOException("the profile path is no longer a regular file");
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(fs);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, FilePath!, overwrite: true);
    }

    /// <summary>Writes the whole profile as JSON: the values, and what a newer game wrote that this one keeps.</summary>
    internal void WriteTo(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", System.Math.Max(FormatVersion, fileFormat));
        foreach (var (name, field) in unknownFields)
        {
            w.WritePropertyName(name);
            field.WriteTo(w);
        }
        w.WriteStartObject("values");
        foreach (var (key, entry) in unknownEntries.Where(e => !values.ContainsKey(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            entry.WriteTo(w);
        }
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

    /// <summary>
    /// A store in memory read from the bytes of a profile file (for checking the reader). Throws what
    /// <see cref="IsUnreadable"/> accepts when the bytes are no profile at all.
    /// </summary>
    internal static ProfileStore ReadBytes(byte[] bytes)
    {
        var store = new ProfileStore(null);
        store.Parse(bytes);
        return store;
    }

    /// <summary>The errors that mean "this file is no profile": anything else is a fault of the reader.</summary>
    internal static bool IsUnreadable(Exception e) =>
        e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException or InvalidOperationException;

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        IsReadOnly = new FileInfo(FilePath!).IsReadOnly;
        if (IsReadOnly) Log.Warning($"The profile {FilePath} is read-only: it is left as it is, and changes last only for this run.");
        try
        {
            long length = new FileInfo(FilePath!).Length;
            if (length > MaxFileBytes)
                throw new InvalidDataException($"it takes {length} bytes, far beyond any profile (at most {MaxFileBytes})");
            byte[] bytes = File.ReadAllBytes(FilePath!);
            Parse(bytes);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            values.Clear();
            unknownEntries.Clear();
            unknownFields.Clear();
            fileFormat = FormatVersion;
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            if (IsReadOnly)
            {
                Log.Error($"The profile {FilePath} could not be read ({e.Message}); it is read-only, so it stays where it is and a fresh profile is used.");
                return;
            }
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
        // A byte-order mark is not JSON, but editors write one.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a profile file");
        foreach (var field in root.EnumerateObject())
        {
            if (field.NameEquals("values")) continue;
            if (field.NameEquals("format")) { if (field.Value.TryGetInt32(out int format)) fileFormat = format; continue; }
            unknownFields[field.Name] = field.Value.Clone();
        }
        var dropped = new List<string>();
        foreach (var entry in vals.EnumerateObject())
        {
            switch (ReadEntry(entry.Value, out object? value))
            {
                case EntryRead.Value: values[entry.Name] = value!; unknownEntries.Remove(entry.Name); break;
                case EntryRead.Unknown: unknownEntries[entry.Name] = entry.Value.Clone(); values.Remove(entry.Name); break;
                default: dropped.Add(entry.Name); break;
            }
        }
        if (dropped.Count > 0)
            Log.Warning($"The profile {FilePath} had unreadable values, dropped: {string.Join(", ", dropped.Select(Quote))}.");
        if (unknownEntries.Count > 0)
            Log.Info($"The profile {FilePath} has values of a newer game, kept as they are: {string.Join(", ", unknownEntries.Keys.Select(Quote))}.");
    }

    private enum EntryRead { Value, Unknown, Bad }

    // An entry is an object with one typed value: {"int": 5}, {"float": 0.5} or {"text": "…"}.
    private static EntryRead ReadEntry(JsonElement entry, out object? value)
    {
        value = null;
        if (entry.ValueKind != JsonValueKind.Object) return EntryRead.Bad;
        var typed = entry.EnumerateObject().ToList();
        if (typed.Count != 1) return typed.Count == 0 ? EntryRead.Bad : EntryRead.Unknown;
        var v = typed[0].Value;
        switch (typed[0].Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i): value = i; return EntryRead.Value;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f): value = f; return EntryRead.Value;
            case "float" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g): value = g; return EntryRead.Value;
            case "text" when v.ValueKind == JsonValueKind.String: value = v.GetString() ?? ""; return EntryRead.Value;
            case "int" or "float" or "text": return EntryRead.Bad;
            default: return EntryRead.Unknown;
        }
    }

    // Keys come from the file: shown in the log as quoted, escaped text.
    private static string Quote(string key) => $"\"{JsonEncodedText.Encode(key.Length > 64 ? key[..64] + "…" : key).Value}\"";
}
