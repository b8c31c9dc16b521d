namespace Kranova.Hall.Storage;

/// <summary>
/// The data folder and the files in it belong to the hall's user alone: folders 0700, files 0600 from their first
/// byte. Modes are given when a file or folder is made, never through the process umask (the hall may run inside the
/// app, whose own files keep the user's umask).
/// </summary>
public static class HallFiles
{
    /// <summary>Owner read and write.</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and enter.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the data folder 0700, or tightens one that others may enter or read (saying so in one line).</summary>
    public static void PrepareDataFolder(string path, Action<string>? log)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, PrivateFolder);
            return;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & Others) == 0)
            return;
        File.SetUnixFileMode(path, mode & ~Others);
        log?.Invoke($"data folder {path} was open to other users (mode {Octal(mode)}); tightened to {Octal(mode & ~Others)}");
    }

    /// <summary>A folder inside the data folder, made 0700 if missing.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else if (!Directory.Exists(path)) Directory.CreateDirectory(path, PrivateFolder);
    }

    /// <summary>
    /// Makes the database file 0600 before SQLite opens it (SQLite gives its -wal and -shm files the database's mode);
    /// an existing database and side files open to others are tightened.
    /// </summary>
    public static void PrepareDatabase(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            // An empty file is an empty database to SQLite.
            using (OpenPrivate(path, FileMode.CreateNew)) { }
            return;
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & Others) != 0)
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) & ~Others);
    }

    /// <summary>Opens a file for writing that, when made, is 0600 from the start.</summary>
    public static FileStream OpenPrivate(string path, FileMode mode = FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFile;
        var stream = new FileStream(path, options);
        // A file that existed before keeps its mode on open: tighten it as well.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & Others) != 0)
            File.SetUnixFileMode(stream.SafeFileHandle, PrivateFile);
        return stream;
    }

    /// <summary>Writes <paramref name="bytes"/> to a file that is 0600 from its first byte.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = OpenPrivate(path);
        stream.Write(bytes);
    }

    /// <summary>Writes <paramref name="text"/> (UTF-8) to a file that is 0600 from its first byte.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
