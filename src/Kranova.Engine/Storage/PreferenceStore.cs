using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kranova.Engine.Logging;

namespace Kranova.Engine.Storage;

/// <summary>
/// A flat key-value store of strings and 32-bit integers that survives restarts. Values live in
/// memory until <see cref="Save"/>, which writes them to <see cref="FilePath"/> atomically (a
/// temporary file in the same folder, flushed to disk, renamed over the old one), readable by its
/// owner only. Each value keeps its type: reading an integer key as a string, or a string key as an
/// integer, gives the caller's default. All members may be called from any thread.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The name of the store's file inside its folder.</summary>
    public const string FileName = "prefs.json";

    const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode FolderMode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps CJK and other text readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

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

    static byte[] Serialize(KeyValuePair<string, object>[] entries)
    {
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                if (value is int number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void WriteDurably(string path, byte[] content)
    {
        // A leftover of an earlier attempt may carry another mode; start from a fresh file whose
        // mode is fixed at creation, before any content exists.
        TryDelete(path);
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            UnixCreateMode = FileMode0600,
        };
        using var stream = new FileStream(path, options);
        stream.Write(content);
        stream.Flush(flushToDisk: true);
    }

    void Load()
    {
        byte[] content;
        try
        {
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
            return;
        }

        if (!TryParse(content, _values, out var problem))
        {
            _values.Clear();
            KeepAside(problem);
        }
    }

    static bool TryParse(byte[] content, Dictionary<string, object> into, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.String)
                    into[property.Name] = value.GetString()!;
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                    into[property.Name] = number;
                else
                {
                    problem = $"the value of \"{property.Name}\" is neither a string nor a 32-bit integer";
                    return false;
                }
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8.
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
    }

    void KeepAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            _warn($"preferences: {FilePath} could not be read: {problem}. It was kept as {aside}; starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"preferences: {FilePath} could not be read: {problem}; moving it aside failed too ({e.Message}). Starting with empty preferences.");
        }
    }

    void RemoveAbandonedTempFiles()
    {
        string[] temps;
        try
        {
            temps = Directory.GetFiles(Folder, FileName + ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var temp in temps)
        {
            // prefs.json.<pid>.tmp: a save still running in another live process keeps its file.
            var middle = Path.GetFileName(temp)[(FileName.Length + 1)..^".tmp".Length];
            if (int.TryParse(middle, out var pid) && pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}"))
                TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    static void SyncFolder(string folder)
    {
        // The rename is only durable once the folder's entry is on disk too.
        if (!OperatingSystem.IsLinux())
            return;
        var fd = NativeMethods.open(folder, NativeMethods.O_RDONLY | NativeMethods.O_CLOEXEC);
        if (fd < 0)
            return;
        NativeMethods.fsync(fd);
        NativeMethods.close(fd);
    }

    static class NativeMethods
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
