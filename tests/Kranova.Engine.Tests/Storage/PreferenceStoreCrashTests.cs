using System.Diagnostics;
using Kranova.Engine.Storage;
using Kranova.Engine.Tests.PrefsWriter;

namespace Kranova.Engine.Tests.Storage;

public sealed class PreferenceStoreCrashTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_writer_killed_mid_save_leaves_the_old_or_the_new_content_never_a_torn_file()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Kranova.Engine.Tests.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"the writer was not built next to the tests: {writer}");
        var lastConfirmed = 0;

        // Each round waits for a few completed saves, then for the next save's temporary file to
        // appear, and kills the writer there: in the middle of writing, flushing or renaming.
        for (var round = 0; round < 6; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(_temp.Path);
            using var child = Process.Start(start)!;
            var wanted = 1 + round % 3;
            var seen = 0;
            while (seen < wanted && child.StandardOutput.ReadLine() is { } line)
            {
                Assert.StartsWith("saved ", line);
                lastConfirmed = int.Parse(line["saved ".Length..]);
                seen++;
            }
            if (seen < wanted)
                Assert.Fail("the writer stopped early: " + child.StandardError.ReadToEnd());
            // Drain what the writer prints meanwhile so it never blocks on a full pipe. The kill comes
            // once the next save touches the disk: its temporary file appears or, were the store to
            // write in place, the file changes length; a few more saves end the wait regardless.
            var moreSaves = 0;
            var drain = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is not null)
                    Interlocked.Increment(ref moreSaves);
            });
            var file = Path.Combine(_temp.Path, PreferenceStore.FileName);
            var length = LengthOf(file);
            while (!child.HasExited && Volatile.Read(ref moreSaves) < 3
                && Directory.GetFiles(_temp.Path, "*.tmp").Length == 0 && LengthOf(file) == length)
                Thread.Yield();
            child.Kill();
            child.WaitForExit();
            await drain;

            var warnings = new List<string>();
            var store = new PreferenceStore(_temp.Path, warnings.Add);
            Assert.Empty(warnings);
            var generation = store.GetInt("generation", -1);
            Assert.True(generation >= lastConfirmed, $"round {round}: read generation {generation}, but {lastConfirmed} was saved");
            Assert.Equal(PrefsPayload.For(generation), store.GetString("payload"));
            Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp"));
            lastConfirmed = generation;
        }
    }

    static long LengthOf(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
    }
}
