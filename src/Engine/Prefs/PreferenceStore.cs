using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Scopefall.Engine;

/// <summary>Thrown when another running game already holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder) : base($"the data folder {folder} is in use by another running copy of the game") => Folder = folder;
    public string Folder { get; }
}

/// <summary>
/// The persistent key-value store for progress and settings: int, float and string values.
/// Every write goes to disk at once by replacing the file atomically (temporary file, flush,
/// rename), so a crash never leaves a half-written file. A file that cannot be read is moved
/// aside, never overwritten.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    private const string LockName = "prefs.lock";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private FileStream? _lock;
    private EngineLog? _log;
    private readonly List<string> _pendingLog = new();

    private PreferenceStore(string? path) => _path = path;

    /// <summary>A store that lives only in memory (tests, or when the disk refuses us).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the store in a folder and locks the folder for this process.
    /// Throws <see cref="DataFolderInUseException"/> when another process holds it.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(Path.Combine(folder, FileName));
        try
        {
            store._lock = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new DataFolderInUseException(folder);
        }
        store.LoadFromDisk();
        return store;
    }

    public string? FilePath => _path;
    public bool IsPersistent => _path != null;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>How many times the file was written (tests and the benchmark look at it).</summary>
    public int WriteCount { get; private set; }

    internal void AttachLog(EngineLog log)
    {
        _log = log;
        foreach (var l in _pendingLog) log.Warning(l);
        _pendingLog.Clear();
    }

    private void Say(string line)
    {
        if (_log != null) _log.Warning(line);
        // Held for the world's log, which shows warnings on the console too; printing here as
        // well would tell the player twice.
        else _pendingLog.Add(line);
    }

    // ---- reads ----

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? "" : defaultValue;

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing what is already there changes nothing on disk; skipping it keeps per-frame writers cheap.
        if (_values.TryGetValue(key, out var old) && old.Equals(v)) return;
        _values[key] = v;
        Save();
    }

    /// <summary>Nothing is buffered; kept so callers can say where they expect the data to be safe.</summary>
    public void Flush() { }

    private void Save()
    {
        if (_path == null || _readOnlyFallback) return;
        var bytes = Serialize();
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Could not save preferences to {_path}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.I); break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // Non-finite floats are not JSON numbers; keep them as text.
                        if (float.IsFinite(v.F)) w.WriteNumber("value", v.F);
                        else w.WriteString("value", v.F.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void LoadFromDisk()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a preference file");
        foreach (var p in values.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || !e.TryGetProperty("value", out var val))
                throw new InvalidDataException($"entry '{p.Name}' is malformed");
            switch (t.GetString())
            {
                case "int": _values[p.Name] = new Value(Kind.Int, val.GetInt32(), 0, null); break;
                case "float":
                    float f = val.ValueKind == JsonValueKind.String
                        ? float.Parse(val.GetString()!, CultureInfo.InvariantCulture)
                        : val.GetSingle();
                    _values[p.Name] = new Value(Kind.Float, 0, f, null);
                    break;
                case "string": _values[p.Name] = new Value(Kind.String, 0, 0, val.GetString() ?? ""); break;
                default: throw new InvalidDataException($"entry '{p.Name}' has an unknown type");
            }
        }
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = _path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = _path + ".unreadable-" + stamp + "-" + n;
        try
        {
            File.Move(_path!, aside);
            Say($"Preference file {_path} could not be read ({reason}); it was moved to {aside} and the game starts from first-run values.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We cannot move the only copy out of the way, so we must not write over it either.
            Say($"Preference file {_path} could not be read ({reason}) nor moved aside ({e.Message}); progress of this run is kept in memory only.");
            _readOnlyFallback = true;
        }
    }

    private bool _readOnlyFallback;

    /// <summary>True when this run cannot save because the unreadable file could not be moved aside.</summary>
    public bool SavingDisabled => _readOnlyFallback;

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
