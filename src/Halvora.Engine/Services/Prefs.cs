/*
 * Stores settings as strings under string keys, with one implementation backed by a JSON file and
 * one held only in memory. Ints and floats are turned into invariant-culture text on the way in
 * and parsed on the way out, so both stores need just a string dictionary. The file store loads
 * once, in its constructor; after that reads come from memory, and a change rewrites the whole
 * file before the call returns. The memory store can be filled from another store and then goes
 * its own way.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvora.Engine.Services;

/// <summary>A small key/value store that survives restarts.</summary>
public interface IPrefs
{
    string? GetString(string key, string? fallback = null);
    void SetString(string key, string value);
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float fallback = 0);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void Delete(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>
/// Prefs in one JSON file, written atomically (temp file + rename) on every change. A damaged file is moved
/// aside (".bad") and the store starts empty, so the app keeps working.
/// </summary>
public sealed class FilePrefs : IPrefs
{
    private readonly string _path;
    /// <summary>
    /// Guards the dictionary and the file together: saving happens inside the lock, so two threads
    /// cannot write the temp file at once through this instance.
    /// </summary>
    private readonly object _gate = new();
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public FilePrefs(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        // With no file yet the store stays empty, and nothing is created on disk until the first
        // save.
        if (!File.Exists(_path)) return;
        try
        {
            var json = File.ReadAllText(_path);
            // A file holding just the JSON word null deserializes to null, which counts as an
            // empty store.
            _values = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warn($"preferences file unreadable, starting empty: {e.Message}");
            // Replaces an earlier ".bad" file. If the move fails with an IOException the store
            // still starts empty, and the next save overwrites the unreadable file.
            try { File.Move(_path, _path + ".bad", true); } catch (IOException) { }
            _values = new();
        }
    }

    private void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        // Sits in the same folder as the target, so the final move is a rename within one
        // directory.
        var tmp = _path + ".tmp";
        var json = JsonSerializer.Serialize(_values);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(json);
            w.Flush();
            // Forces the data to disk before the rename, so the real name is not given to content
            // still in system buffers.
            fs.Flush(true);
        }
        // Set before the rename, so the file is already limited to its owner when it takes the
        // final name.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, _path, true);
    }

    public string? GetString(string key, string? fallback = null) { lock (_gate) return _values.TryGetValue(key, out var v) ? v : fallback; }
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = value ?? ""; Save(); }
    }
    /// <summary>
    /// A missing key gives null, which fails to parse just as text like "1.5" does, so both return
    /// the fallback.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public float GetFloat(string key, float fallback = 0) =>
        float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    /// <summary>
    /// "R" writes text that parses back to the same float: 0.1f is stored as "0.1".
    /// </summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }
    /// <summary>
    /// Removing an absent key skips the disk write.
    /// </summary>
    public void Delete(string key) { lock (_gate) { if (_values.Remove(key)) Save(); } }
    public void DeleteAll() { lock (_gate) { _values.Clear(); Save(); } }
    /// <summary>
    /// A snapshot taken under the lock, so callers can change the store while looping over it.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToList(); } }
}

/// <summary>In-memory prefs (tests, and a store that must not reach the file: a replay).</summary>
public sealed class MemoryPrefs : IPrefs
{
    private readonly Dictionary<string, string> _v = new();

    /// <summary>A copy of what <paramref name="source"/> holds now; later changes stay in the copy.</summary>
    public static MemoryPrefs CopyOf(IPrefs source)
    {
        var copy = new MemoryPrefs();
        // Keys and values are read in separate calls, so a key deleted in between yields null and
        // is skipped.
        foreach (var key in source.Keys)
            if (source.GetString(key) is { } value) copy._v[key] = value;
        return copy;
    }

    public string? GetString(string key, string? fallback = null) => _v.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => _v[key] = value;
    public int GetInt(string key, int fallback = 0) => int.TryParse(GetString(key), out var v) ? v : fallback;
    public void SetInt(string key, int value) => _v[key] = value.ToString(CultureInfo.InvariantCulture);
    public float GetFloat(string key, float fallback = 0) => float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public void SetFloat(string key, float value) => _v[key] = value.ToString("R", CultureInfo.InvariantCulture);
    public bool HasKey(string key) => _v.ContainsKey(key);
    public void Delete(string key) => _v.Remove(key);
    public void DeleteAll() => _v.Clear();
    /// <summary>
    /// A live view of the dictionary's keys, which follows later changes, unlike the snapshot
    /// FilePrefs returns.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _v.Keys;
}
