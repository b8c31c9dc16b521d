using Kranova.Engine.Logging;

namespace Kranova.Tracking;

/// <summary>
/// The services' logs: each report is one JSON line in the service's file ("adjust.jsonl", …) in the events folder of
/// the user's data folder (the folder 0700, the files 0600). A file that would pass <see cref="MaxFileBytes"/> is
/// moved to "NAME.1.jsonl" (replacing the older one) and started afresh. A report also goes to the collector when one
/// is set. Writing never throws: a folder that cannot be written loses the line and says so once.
/// </summary>
public static class TrackingLog
{
    /// <summary>The size at which a service's file is rotated.</summary>
    public const long MaxFileBytes = 5L * 1024 * 1024;

    static readonly Lock Gate = new();
    static string? _folder;
    static bool _warned;

    /// <summary>The events folder; the user's data folder's "events" unless set (tests set their own; null goes back).</summary>
    public static string? Folder
    {
        get
        {
            lock (Gate)
                return _folder ?? Path.Combine(Kranova.Engine.Platform.PlatformServices.GetFolders(Kranova.Engine.Storage.Prefs.AppName).Data, "events");
        }
        set
        {
            lock (Gate)
            {
                _folder = value;
                _warned = false;
            }
        }
    }

    /// <summary>Where reports are posted besides the files (null: nowhere).</summary>
    public static CollectorFeed? Collector { get; set; }

    /// <summary>Receives every report written (tests watch it).</summary>
    public static event Action<TrackingReport>? Written;

    /// <summary>The file of a service.</summary>
    public static string FileOf(TrackingService service) => Path.Combine(Folder!, TrackingReport.ServiceName(service) + ".jsonl");

    /// <summary>Writes one report to its file and hands it to the collector.</summary>
    public static void Write(TrackingReport report)
    {
        var line = report.ToJson() + "\n";
        lock (Gate)
        {
            try
            {
                var folder = Folder!;
                EnsureFolder(folder);
                var path = FileOf(report.Service);
                var bytes = System.Text.Encoding.UTF8.GetBytes(line);
                var info = new FileInfo(path);
                if (info.Exists && info.Length + bytes.Length > MaxFileBytes)
                    File.Move(path, Path.Combine(folder, TrackingReport.ServiceName(report.Service) + ".1.jsonl"), overwrite: true);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(path, options);
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warned) Log.Warning($"Usage reports are not written: {e.Message}");
                _warned = true;
            }
        }
        Collector?.Enqueue(report);
        Written?.Invoke(report);
    }

    /// <summary>True when the events folder can be created and written (the analytics dependency check).</summary>
    public static bool IsWritable()
    {
        lock (Gate)
        {
            try
            {
                var folder = Folder!;
                EnsureFolder(folder);
                var probe = Path.Combine(folder, ".probe");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
