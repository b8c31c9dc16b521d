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
        Storage.HallFiles.CreateFolder(_folder);
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(_folder, $"{stamp}-{kind}-{Guid.NewGuid():N}.txt");
        using var writer = new StreamWriter(Storage.HallFiles.OpenPrivate(path, FileMode.CreateNew));
        writer.Write($"To: {to}\nSubject: {subject}\n\n{body}\n");
        return path;
    }
}
