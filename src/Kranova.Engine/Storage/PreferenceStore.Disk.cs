/*
 * Moves the preference values between memory and a JSON file. On construction the store clears
 * abandoned temp files, then Load fills _values; a file that cannot be read or parsed is renamed
 * aside and the store starts empty. Save serializes a snapshot, writes it to a temp file flushed
 * to disk, renames that over the real file and syncs the folder, an order that keeps the old file
 * whole until the new one is complete.
 */
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kranova.Engine.Storage;

/// <summary>The store's file: reading, the atomic write, and what happens to a corrupt file.</summary>
public sealed partial class PreferenceStore
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps CJK and other text readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Sorts the array in place, so the caller must own it; Save passes its snapshot. Ordinal key
    /// order makes equal contents give equal bytes, whatever the dictionary's order.
    /// </summary>
    static byte[] Serialize(KeyValuePair<string, object>[] entries)
    {
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        // The writer must be disposed before the newline is added: disposal flushes its buffered
        // JSON into the stream.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                // The setters and TryParse store only int or string, so the cast holds. The JSON
                // kind preserves the type: 5 reads back as an integer, "5" as a string.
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
        };
        // Setting UnixCreateMode throws on Windows.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode0600;
        using var stream = new FileStream(path, options);
        stream.Write(content);
        // Must finish before Save renames the file, or a crash could leave the new name pointing
        // at incomplete content.
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Needs no lock because only the constructor calls it. Both version counters stay 0, so a
    /// freshly opened store has nothing to save, even after a corrupt file.
    /// </summary>
    void Load()
    {
        byte[] content;
        try
        {
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet is normal and gives no warning. Both exception types derive from
            // IOException, so this catch has to precede the next.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(e.Message);
            return;
        }

        if (!TryParse(content, _values, out var problem))
        {
            // TryParse adds entries as it goes: {"a":1,"b":true} fails at b with a already stored.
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
                // One unsupported value, such as true or 3000000000, rejects the whole file. For a
                // repeated name the last value wins.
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
        // The stamp only resolves seconds, and File.Move fails on an existing target, so later
        // files in the same second get -1, -2 and so on.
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
            // Also reached when the folder does not exist before the first save.
            return;
        }
        foreach (var temp in temps)
        {
            // prefs.json.<pid>.tmp: a save still running in another live process keeps its file.
            var middle = Path.GetFileName(temp)[(FileName.Length + 1)..^".tmp".Length];
            // For prefs.json.4321.tmp the slice yields 4321; a name without a number there is left
            // alone. This process's own id is skipped because another store here may be saving.
            if (int.TryParse(middle, out var pid) && pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}"))
                TryDelete(temp);
        }
    }

    /// <summary>
    /// Best effort: if a leftover survives, CreateNew in WriteDurably throws and Save reports it.
    /// </summary>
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
        // Close-on-exec keeps a child process from inheriting the descriptor. If the folder cannot
        // be opened the sync is skipped, and Save still succeeds since the rename is done.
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
