/*
 * Tests PreferenceStore, a string and integer store kept in one JSON file, through real files in a
 * temporary folder. Open makes a new store over the same folder, so opening again after Save shows
 * what reached the disk, while the first store shows what is in memory. Warnings are collected in
 * _warnings, and the tests check both that trouble is reported and that normal use stays silent.
 * The later tests cover file modes, corrupt files, failed saves and use from several threads.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Kranova.Engine.Storage;

namespace Kranova.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<string> _warnings = [];

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Does not close an earlier store; two stores over the same folder can live side by side, and
    /// each one reads the file when it is made.
    /// </summary>
    PreferenceStore Open() => new(_temp.Path, _warnings.Add);

    string FilePath => _temp.Combine(PreferenceStore.FileName);

    /// <summary>
    /// The rows hold text that an encoder could damage: characters outside the basic plane, quotes
    /// and control characters, markup, and the empty string, which must come back as a stored value
    /// and not as the default.
    /// </summary>
    [Theory]
    [InlineData("クレーンゲーム")]
    [InlineData("简体中文 與 繁體中文 한국어")]
    [InlineData("emoji 🎯 and a surrogate pair 𠮷")]
    [InlineData("quotes \" backslash \\ tab \t newline \n CR LF \r\n")]
    [InlineData("")]
    [InlineData("<script>&amp;</script>")]
    public void Strings_survive_a_save_and_reopen(string value)
    {
        var store = Open();
        store.SetString("text", value);
        Assert.True(store.Save());

        var reopened = Open();
        Assert.True(reopened.HasKey("text"));
        Assert.Equal(value, reopened.GetString("text", "default"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(20)]
    public void Integers_survive_a_save_and_reopen_as_integers(int value)
    {
        var store = Open();
        store.SetInt("number", value);
        Assert.True(store.Save());

        var reopened = Open();
        Assert.Equal(value, reopened.GetInt("number", 12345));
        // A number read as a string gives the fallback, which shows that the type survived the
        // file and not just the digits.
        Assert.Equal("fallback", reopened.GetString("number", "fallback"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Values_keep_their_type_and_reads_of_the_other_type_give_the_default()
    {
        var store = Open();
        store.SetString("s", "42");
        store.SetInt("i", 7);

        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(20, store.GetInt("missing", 20));

        // Setting a key with the other type replaces the old value; a key does not hold a string
        // and an integer at once, so the string read now gives the default.
        store.SetInt("s", 5);
        Assert.Equal(5, store.GetInt("s", -1));
        Assert.Equal("d", store.GetString("s", "d"));
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved()
    {
        var store = Open();
        store.SetString("kept", "1");
        store.Save();

        store.SetString("unsaved", "x");
        store.DeleteKey("kept");
        Assert.True(store.HasUnsavedChanges);

        // Opened between the change and the save, so it must still see the old file: the deleted
        // key is there and the new one is not.
        var other = Open();
        Assert.True(other.HasKey("kept"));
        Assert.False(other.HasKey("unsaved"));

        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        var after = Open();
        Assert.False(after.HasKey("kept"));
        Assert.Equal("x", after.GetString("unsaved"));
    }

    [Fact]
    public void DeleteAll_removes_every_key_once_saved()
    {
        var store = Open();
        store.SetString("a", "1");
        store.SetInt("b", 2);
        store.Save();

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        store.Save();

        Assert.False(Open().HasKey("a"));
        // The file stays and holds an empty object; it is not deleted.
        Assert.Equal("{}", File.ReadAllText(FilePath).Trim());
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only_and_its_folder_is_private()
    {
        // Neither folder exists yet, so the store has to create the whole path and give the last
        // folder its private mode.
        var folder = _temp.Combine("nested", "kranova");
        var store = new PreferenceStore(folder, _warnings.Add);
        store.SetString("token-like", "secret");
        Assert.True(store.Save());

        var file = Path.Combine(folder, PreferenceStore.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void A_wider_file_or_leftover_temporary_file_does_not_pass_its_mode_on()
    {
        var wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        File.WriteAllText(FilePath, "{\"a\": \"1\"}");
        File.SetUnixFileMode(FilePath, wide);
        // Carries this process's id, as a temporary file left by an earlier process with the same
        // id would. If a save reused such a file as it is, its wide mode would end up on the
        // preferences file.
        var leftover = _temp.Combine($"{PreferenceStore.FileName}.{Environment.ProcessId}.tmp");
        File.WriteAllText(leftover, "junk");
        File.SetUnixFileMode(leftover, wide);

        var store = Open();
        Assert.Equal("1", store.GetString("a"));
        store.SetString("a", "2");
        Assert.True(store.Save());

        // Reading the wide file works, and the first save narrows it; the leftover must be gone as
        // well.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// Some rows are broken JSON, others are valid JSON that the store does not support. 4294967296
    /// is 2 to the power of 32, beyond the int maximum of 2147483647. One unsupported value is
    /// enough to reject the whole file.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"apiToken\": \"abc") },
        { "not JSON", Encoding.UTF8.GetBytes("hello") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "a fraction", Encoding.UTF8.GetBytes("{\"a\": 1.5}") },
        { "beyond 32 bits", Encoding.UTF8.GetBytes("{\"a\": 4294967296}") },
        { "a boolean", Encoding.UTF8.GetBytes("{\"a\": true}") },
        { "a nested object", Encoding.UTF8.GetBytes("{\"a\": {\"b\": 1}}") },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "random bytes", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7F, 0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string kind, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        Assert.False(store.HasKey("a"), kind);
        var warning = Assert.Single(_warnings);
        // The file is moved, not copied: its bytes live on unchanged under the .corrupt- name, the
        // warning gives that name so a user can find it, and the normal path is free again.
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), warning);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));

        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("fresh"));
        // A later save must leave the kept copy alone, and opening the new file adds no second
        // warning.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first_one_kept()
    {
        File.WriteAllText(FilePath, "first");
        // Opening alone moves the bad file aside, so the returned store is not needed. Both opens
        // will usually fall within one second, so a name made from the time in seconds alone would
        // clash.
        Open();
        File.WriteAllText(FilePath, "second");
        Open();

        var kept = Directory.GetFiles(_temp.Path, PreferenceStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_save_that_cannot_write_warns_and_keeps_the_values()
    {
        // A plain file stands where a parent folder is needed, so creating the folder fails even
        // for root, whom a read-only folder would not stop.
        var blocker = _temp.Combine("not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new PreferenceStore(Path.Combine(blocker, "kranova"), _warnings.Add);
        store.SetString("a", "1");

        Assert.False(store.Save());

        // The one warning comes from the whole run of opening and saving. Values and the unsaved
        // mark stay, so a later Save can try again.
        Assert.Single(_warnings);
        Assert.Equal("1", store.GetString("a"));
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public async Task Saves_from_one_thread_while_others_read_and_write_keep_the_file_whole()
    {
        var store = Open();
        store.SetString("start", "1");
        using var stop = new CancellationTokenSource();
        // Counts the workers that have finished a full pass, so the saves below start when all
        // three are really writing.
        using var running = new CountdownEvent(3);
        // LongRunning asks for a thread outside the pool, as these loops run without a pause until
        // they are stopped.
        var workers = Enumerable.Range(0, 3).Select(n => Task.Factory.StartNew(() =>
        {
            var i = 0;
            while (!stop.IsCancellationRequested)
            {
                // The counter is 1 just once per worker, so each signals once; a further Signal on
                // a finished countdown would throw.
                if (i == 1) running.Signal();
                // The remainder limits each worker to 50 string keys, so the file stays small
                // while values of 0 to 199 characters keep changing its length.
                store.SetString($"w{n}-{i % 50}", new string('x', i % 200));
                store.SetInt($"n{n}", i);
                _ = store.GetString($"w{n}-{(i + 7) % 50}");
                _ = store.HasKey($"n{n}");
                i++;
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        Assert.True(running.Wait(TimeSpan.FromSeconds(30)), "the writers did not start");

        try
        {
            for (var round = 0; round < 30; round++)
            {
                Assert.True(store.Save());
                // Parse throws on a torn or half-written file. Saves happen on this thread alone,
                // so none is under way during the read.
                using var _ = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            }
        }
        finally
        {
            // Runs after a failed assertion too. The workers must have ended before the token
            // source and the countdown are disposed at the end of the method.
            stop.Cancel();
            await Task.WhenAll(workers);
        }

        // With the workers finished nothing changes any more, so this save holds their last
        // counters and the reopened store must match the one in memory.
        store.Save();
        var reopened = Open();
        for (var n = 0; n < 3; n++)
            Assert.Equal(store.GetInt($"n{n}", -1), reopened.GetInt($"n{n}", -1)); // a worker the pool never started leaves no key in either
        Assert.Empty(_warnings);
    }
}
