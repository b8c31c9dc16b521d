using Kranova.Engine.Logging;

namespace Kranova.Engine.Storage;

/// <summary>
/// A flat key-value store of strings and 32-bit integers that survives restarts. Values live in
/// memory until <see cref="Save"/>, which writes them to <see cref="FilePath"/> atomically (a
/// temporary file in the same folder, flushed to disk, renamed over the old one), readable by its
/// owner only. Each value keeps its type: reading an integer key as a string, or a string key as an
/// integer, gives the caller's default. All members may be called from any thread.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>The name of the store's file inside its folder.</summary>
    public const string FileName = "prefs.json";

    const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode FolderMode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly Action<string> _warn;
    long _version;
    long _savedVersion;

    /// <summary>Opens the store kept in <paramref name="folder"/>, reading its file if there is one.</summary>
    /// <param name="folder">The folder of the store's file; created on the first save.</param>
    /// <param name="warn">Receives warnings (a corrupt file, a failed save); the engine log when null.</param>
    public PreferenceStore(string folder, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _warn = warn ?? Log.Warning;
        RemoveAbandonedTempFiles();
        Load();
    }

    /// <summary>The folder holding the store's file.</summary>
    public string Folder { get; }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _version != Interlocked.Read(ref _savedVersion);
        }
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of either type.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is string text && text == value)
                return;
            _values[key] = value;
            _version++;
        }
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of either type.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is int number && number == value)
                return;
            _values[key] = value;
            _version++;
        }
    }

    /// <summary>Whether a value of either type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value; a missing key is ignored.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
                _version++;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _version++;
        }
    }

    /// <summary>
    /// Writes the values to disk if anything changed since the last save. Returns false (after a
    /// warning) when the file could not be written; the values stay in memory and a later save retries.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            KeyValuePair<string, object>[] snapshot;
            long version;
            lock (_gate)
            {
                version = _version;
                if (version == _savedVersion)
                    return true;
                snapshot = [.. _values];
            }

            var temp = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}.tmp");
            try
            {
                if (OperatingSystem.IsWindows())
                    Directory.CreateDirectory(Folder);
                else
                    Directory.CreateDirectory(Folder, FolderMode0700);
                WriteDurably(temp, Serialize(snapshot));
                File.Move(temp, FilePath, overwrite: true);
                SyncFolder(Folder);
                Interlocked.Exchange(ref _savedVersion, version);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                _warn($"preferences: could not save {FilePath}: {e.Message}");
                return false;
            }
        }
    }
}
