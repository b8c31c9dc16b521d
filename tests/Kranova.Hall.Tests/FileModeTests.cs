using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests;

/// <summary>The data folder and every file of the hall are its owner's only, whatever the umask.</summary>
public sealed class FileModeTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_hall_in_a_folder_open_to_others_tightens_it_and_keeps_the_database_its_side_files_and_every_file_private()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are Unix's
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", "modes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder, PrivateFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("755", 8));
        try
        {
            await using (var hall = await HallFixture.StartAsync(folder: folder))
            {
                Assert.Equal(PrivateFolder, File.GetUnixFileMode(folder));
                Assert.Single(hall.Log, l => l.Contains("tightened", StringComparison.Ordinal));

                // Files written while serving: a picture, a mail in the outbox, an inquiry's photo.
                var (_, _, cookie) = await hall.NewGuestAsync();
                var booth = hall.Host.Catalogue.Booths.First();
                using (var picture = await hall.Client.GetAsync($"{hall.Host.BaseAddress}images/prizes/{booth.PrizeId}.png"))
                    Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                hall.Host.Services.GetRequiredService<Kranova.Hall.Web.Outbox>().Send("mail", "a@example.jp", "s", "b");

                // The database is written (WAL) while the hall runs: its side files exist while a connection is open
                // (SQLite removes them when the last one closes, as another hall's pool clearing may do at any time).
                using var open = hall.Host.Database.Open();
                Storage.HallDatabase.Execute(open, "SELECT COUNT(*) FROM users");
                Assert.True(File.Exists(Path.Combine(folder, "hall.db-wal")));
                Assert.True(File.Exists(Path.Combine(folder, "hall.db-shm")));
                var modes = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
                    .Select(p => (Path: Path.GetRelativePath(folder, p), Mode: File.GetUnixFileMode(p), Folder: Directory.Exists(p)))
                    .ToList();
                Assert.Contains(modes, m => m.Path == "hall.db");
                Assert.Contains(modes, m => m.Path.StartsWith("pictures", StringComparison.Ordinal) && !m.Folder);
                Assert.Contains(modes, m => m.Path == OperatorAccessKeyFile);
                Assert.All(modes, m => Assert.True(m.Mode == (m.Folder ? PrivateFolder : Private), $"{m.Path}: {Convert.ToString((int)m.Mode, 8)}"));
            }

            // A second start on the same folder finds nothing to tighten.
            await using (var again = await HallFixture.StartHttpAsync(folder: folder))
                Assert.DoesNotContain(again.Log, l => l.Contains("tightened", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private const string OperatorAccessKeyFile = Kranova.Hall.Games.OperatorAccess.KeyFileName;
}
