using System.Globalization;

namespace Kranova.Hall.Web;

/// <summary>
/// The hall sends no real mail or SMS: messages it would send are written as files to "outbox" in its data folder
/// (readable by the owner only), where a developer reads them.
/// </summary>
public sealed class Outbox
{
    private readonly string _folder;
    private readonly TimeProvider _clock;

    public Outbox(HallOptions options)
    {
        _folder = Path.Combine(options.DataDirectory, "outbox");
        _clock = options.Clock;
    }

    /// <summary>Folder of the written messages.</summary>
    public string Folder => _folder;

    /// <summary>Writes one message; returns its file path.</summary>
    public string Send(string kind, string to, string subject, string body)
    {
        if (!Directory.Exists(_folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(_folder);
            else Directory.CreateDirectory(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(_folder, $"{stamp}-{kind}-{Guid.NewGuid():N}.txt");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(new FileStream(path, options));
        writer.Write($"To: {to}\nSubject: {subject}\n\n{body}\n");
        return path;
    }
}
