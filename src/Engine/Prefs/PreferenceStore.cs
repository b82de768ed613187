using System.Buffers;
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

public enum PreferenceKind : byte { Int, Float, String }

/// <summary>
/// The persistent key-value store for progress and settings: int, float and string values.
/// A write outside a frame goes to disk at once; the writes made during a frame are gathered
/// and go to disk as one replacement when the frame ends. The file is replaced atomically (a
/// fresh temporary file, flushed, renamed over the old one, then the folder synced), so a crash
/// or a power cut leaves either the old or the new file. A file that cannot be read is moved
/// aside, never overwritten. What the store accepts is bounded, so that whatever it loaded it
/// can write back.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    private const string LockName = "prefs.lock";

    /// <summary>Largest file read. Written files stay below <see cref="WriteBudgetBytes"/>, well inside it.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>The most the store lets its contents grow to, counting every character as fully escaped.</summary>
    public const int WriteBudgetBytes = 4 * 1024 * 1024;
    public const int MaxKeys = 10_000;
    public const int MaxKeyLength = 256;
    public const int MaxStringLength = 65_536;

    private readonly record struct Value(PreferenceKind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string? _folder;
    private FileStream? _lock;
    private EngineLog? _log;
    private readonly List<string> _pendingLog = new();
    private readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private long _sizeBound;
    private bool _dirty;
    private int _frameDepth;
    private int _failedSaves;
    private string? _savingOff;

    private PreferenceStore(string? folder)
    {
        _folder = folder;
        _path = folder == null ? null : Path.Combine(folder, FileName);
    }

    /// <summary>A store that lives only in memory (tests, or when the disk refuses us).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the store in a folder and locks the folder for this process.
    /// Throws <see cref="DataFolderInUseException"/> when another process holds it. A folder that
    /// exists but cannot be written gives a store that reads the saved progress and keeps this
    /// run's changes in memory, saying so in the log.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(folder);
        var lockPath = Path.Combine(folder, LockName);
        try
        {
            store._lock = TakeLock(lockPath);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.TurnSavingOff(folder, e.Message);
        }
        if (store._savingOff == null) store.PrepareFolder();
        store.LoadFromDisk();
        return store;
    }

    /// <summary>
    /// Holds the folder's lock file. A link planted in its place would have us create or hold a
    /// file elsewhere, so it is removed. A lock we may only read (left by a run as another user)
    /// locks as well when opened for reading; one we cannot open at all, or a folder of that
    /// name, is moved aside in a folder we can write, so one odd run does not turn saving off
    /// for good.
    /// </summary>
    private static FileStream TakeLock(string lockPath)
    {
        if (new FileInfo(lockPath).LinkTarget != null) File.Delete(lockPath);
        try
        {
            return OpenLock(lockPath);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e is IOException io && !HeldByAnother(io))
        {
            if (Directory.Exists(lockPath) || SafeFile.Obstacle(lockPath) != null || !File.Exists(lockPath))
                return MoveAsideAndRetake(lockPath);
            try { return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (Exception e2) when (e2 is UnauthorizedAccessException || e2 is IOException io2 && !HeldByAnother(io2))
            {
                return MoveAsideAndRetake(lockPath);
            }
        }
    }

    private static FileStream OpenLock(string lockPath)
    {
        if (SafeFile.Obstacle(lockPath) is string what) throw new IOException($"the lock is {what}");
        return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }

    private static FileStream MoveAsideAndRetake(string lockPath)
    {
        var aside = lockPath + ".unusable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId;
        if (Directory.Exists(lockPath)) Directory.Move(lockPath, aside);
        else File.Move(lockPath, aside);
        return new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>
    /// True when the lock failed because another open file holds it, as opposed to the folder
    /// refusing us (read-only, full, a bad link): only the first means a second copy is running.
    /// </summary>
    internal static bool HeldByAnother(IOException e)
    {
        const int EWOULDBLOCK_Linux = 11, EWOULDBLOCK_Mac = 35;
        const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
        return e.HResult is EWOULDBLOCK_Linux or EWOULDBLOCK_Mac or SharingViolation or LockViolation;
    }

    private static bool ReadOnlyRefusal(Exception e)
    {
        const int EROFS = 30;
        return e is UnauthorizedAccessException || e is IOException { HResult: EROFS };
    }

    private void TurnSavingOff(string folder, string reason)
    {
        _savingOff = reason;
        Say($"The data folder {folder} cannot be written ({reason}); this run keeps its progress in memory only and nothing will be kept.");
    }

    /// <summary>Clears temporary files a killed run left behind and finds out whether the folder takes new files.</summary>
    private void PrepareFolder()
    {
        try
        {
            SafeFile.ClearTemporaries(_path!);
            var probe = SafeFile.TempName(_path!);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (ReadOnlyRefusal(e))
        {
            TurnSavingOff(_folder!, e.Message);
        }
        catch (IOException)
        {
            // A full disk may empty again; saving will try and report.
        }
    }

    public string? FilePath => _path;
    public bool IsPersistent => _path != null;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>How many times the file was written (tests and the benchmark look at it).</summary>
    public int WriteCount { get; private set; }

    /// <summary>True when this run cannot save: the folder cannot be written, or an unreadable file could not be moved aside.</summary>
    public bool SavingDisabled => _savingOff != null;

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

    /// <summary>The kind of value a key holds, or null when it is missing.</summary>
    public PreferenceKind? KindOf(string key) => _values.TryGetValue(key, out var v) ? v.Kind : null;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.S ?? "" : defaultValue;

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Value(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Value(PreferenceKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Value(PreferenceKind.String, 0, 0, value ?? ""));

    /// <summary>Adds to an int key, stopping at the bounds instead of wrapping round; returns the stored value.</summary>
    public int AddInt(string key, int delta, int min = int.MinValue, int max = int.MaxValue)
    {
        long sum = (long)GetInt(key) + delta;
        int value = (int)Math.Clamp(sum, min, max);
        SetInt(key, value);
        return value;
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        _sizeBound -= SizeBound(key, old);
        Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _sizeBound = 0;
        Changed();
    }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out var old);
        // Writing what is already there changes nothing on disk; skipping it keeps per-frame writers cheap.
        if (had && old.Equals(v)) return;
        long grown = SizeBound(key, v) - (had ? SizeBound(key, old) : 0);
        string? refusal =
            key.Length == 0 || key.Length > MaxKeyLength ? $"its name is empty or longer than {MaxKeyLength} characters" :
            v.S != null && v.S.Length > MaxStringLength ? $"the text is longer than {MaxStringLength} characters" :
            !had && _values.Count >= MaxKeys ? $"the store already holds {MaxKeys} keys" :
            grown > 0 && _sizeBound + grown > Budget ? $"the preference file would grow past {Budget} bytes" :
            null;
        if (refusal != null)
        {
            // Once per key: a component retrying every frame must not fill the log.
            if (_refusedKeys.Add(key)) Say($"Preference \"{Shorten(key)}\" was not stored: {refusal}.");
            return;
        }
        _values[key] = v;
        _sizeBound += grown;
        Changed();
    }

    /// <summary>
    /// What the contents may grow to: the write budget, or what was loaded with room to spare. A
    /// file that loaded over the budget (it is still under the read cap) keeps taking the small
    /// keys a run writes instead of refusing every new one.
    /// </summary>
    private long Budget => Math.Max(WriteBudgetBytes, _loadedBound + HeadroomBytes);

    /// <summary>Room above a loaded file that is over the budget: thousands of numbers and short texts.</summary>
    public const int HeadroomBytes = 256 * 1024;
    private long _loadedBound;

    private static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "…";

    // Every character counted as a six-byte escape, plus room for the entry's own markup.
    private static long SizeBound(string key, Value v) => 64 + 6L * key.Length + 6L * (v.S?.Length ?? 0);

    private void Changed()
    {
        _dirty = true;
        if (_frameDepth == 0) Flush();
    }

    /// <summary>
    /// The world calls this when a frame begins: from then until <see cref="EndFrame"/> the
    /// writes are gathered, so a frame that changes many keys replaces the file once.
    /// </summary>
    internal void BeginFrame() => _frameDepth++;

    /// <summary>Ends a frame; what it changed is on disk when this returns.</summary>
    internal void EndFrame()
    {
        if (_frameDepth > 0) _frameDepth--;
        if (_frameDepth != 0) return;
        // A save the disk refused is tried again about once a second until it works, so a disk
        // that empties again gets the change without waiting for the next one.
        if (_failedSaves > 0 && ++_framesSinceFailure >= RetryFrames) _dirty = true;
        Flush();
    }

    /// <summary>Frames between tries of a save that failed.</summary>
    public const int RetryFrames = 60;
    private int _framesSinceFailure;

    /// <summary>True while changes wait for a save that failed.</summary>
    public bool SavePending => _failedSaves > 0 || _dirty;

    /// <summary>Writes what has changed and not yet been written. Never throws.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_path == null || _savingOff != null) return;
        _framesSinceFailure = 0;
        try
        {
            SafeFile.Replace(_path, Serialize());
            WriteCount++;
            if (_failedSaves > 0) Say($"Preferences saved again to {_path} after {_failedSaves} failed attempts.");
            _failedSaves = 0;
        }
        catch (Exception e)
        {
            // The first failure is reported; the next ones are counted until a save works again.
            if (_failedSaves++ == 0) Say($"Could not save preferences to {_path}: {e.Message}");
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.I); break;
                    case PreferenceKind.Float:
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
        return _buffer.WrittenSpan;
    }

    // ---- loading ----

    private void LoadFromDisk()
    {
        if (_path == null) return;
        bool folder = Directory.Exists(_path);
        if (!folder && !File.Exists(_path) && new FileInfo(_path).LinkTarget == null) return;
        try
        {
            if (folder) throw new InvalidDataException("it is a folder, not a file");
            var loaded = Parse(SafeFile.Read(_path, MaxFileBytes));
            _values.Clear();
            _sizeBound = 0;
            foreach (var kv in loaded)
            {
                _values[kv.Key] = kv.Value;
                _sizeBound += SizeBound(kv.Key, kv.Value);
            }
            _loadedBound = _sizeBound;
        }
        catch (Exception e)
        {
            // Nothing of a file that failed part-way is kept: half a save is no save.
            _values.Clear();
            _sizeBound = 0;
            SetAside(e.Message, folder);
        }
    }

    private static Dictionary<string, Value> Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // A byte-order mark is what some editors put at the start of UTF-8; it is not damage.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a preference file");
        foreach (var p in values.EnumerateObject())
        {
            if (result.Count >= MaxKeys && !result.ContainsKey(p.Name)) throw new InvalidDataException($"it holds more than {MaxKeys} keys");
            if (p.Name.Length == 0 || p.Name.Length > MaxKeyLength) throw new InvalidDataException($"a key is empty or longer than {MaxKeyLength} characters");
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || !e.TryGetProperty("value", out var val))
                throw new InvalidDataException($"entry '{Shorten(p.Name)}' is malformed");
            result[p.Name] = t.ValueKind != JsonValueKind.String ? throw new InvalidDataException($"entry '{Shorten(p.Name)}' has no type") : t.GetString() switch
            {
                "int" => new Value(PreferenceKind.Int, val.GetInt32(), 0, null),
                "float" => new Value(PreferenceKind.Float, 0, ReadFloat(val), null),
                "string" => new Value(PreferenceKind.String, 0, 0, ReadString(val, p.Name)),
                _ => throw new InvalidDataException($"entry '{Shorten(p.Name)}' has an unknown type"),
            };
        }
        return result;
    }

    private static float ReadFloat(JsonElement val)
    {
        if (val.ValueKind == JsonValueKind.String) return float.Parse(val.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (val.ValueKind != JsonValueKind.Number) throw new InvalidDataException("a float entry holds no number");
        // A number too large for a float (1e400) reads as infinity; the saved-format check decides what to make of it.
        return val.TryGetSingle(out var f) ? f : float.Parse(val.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static string ReadString(JsonElement val, string key)
    {
        var s = val.GetString() ?? "";
        if (s.Length > MaxStringLength) throw new InvalidDataException($"entry '{Shorten(key)}' holds more than {MaxStringLength} characters");
        return s;
    }

    private void SetAside(string reason, bool isFolder)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = _path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = _path + ".unreadable-" + stamp + "-" + n;
        try
        {
            if (isFolder) Directory.Move(_path!, aside);
            else File.Move(_path!, aside);
            Say($"Preference file {_path} could not be read ({reason}); it was moved to {aside} and the game starts from first-run values.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We cannot move the only copy out of the way, so we must not write over it either.
            Say($"Preference file {_path} could not be read ({reason}) nor moved aside ({e.Message}); progress of this run is kept in memory only.");
            _savingOff ??= e.Message;
        }
    }

    public void Dispose()
    {
        if (_failedSaves > 0) _dirty = true; // one last try at what could not be saved
        _frameDepth = 0;
        Flush();
        _lock?.Dispose();
        _lock = null;
    }
}
