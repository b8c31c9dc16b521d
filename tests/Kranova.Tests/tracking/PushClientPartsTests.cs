/*
 * Tests the push client against a hall started in the same process, and the desktop notifier
 * against a shell script that stands in for its program. Each test has a temporary folder of its
 * own for the hall's data, the installation secret, the script and its recorded arguments, and
 * Dispose deletes it. The client passes its work for the main thread to a callback, which the
 * tests either ignore or collect and run themselves. Results that come from other threads or
 * processes are polled for with a time limit.
 */
using Kranova.Hall;
using Kranova.Hall.Push;
using Kranova.Tracking;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Tracking;

/// <summary>
/// The push connection's parts on their own: its pauses, its secret file, what it makes of frames, and the desktop
/// notifier's program call (a stand-in program that records its arguments and plays the click).
/// </summary>
public sealed class PushClientPartsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-push-" + Guid.NewGuid().ToString("N"));

    public PushClientPartsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// From the first failure on, the pause is 2^(failures-1) seconds, cut at 60: 6 failures give
    /// 32, while 7 would give 64 and so give 60. No failure still means one second, and 1000 checks
    /// that the doubling does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    [InlineData(7, 60)]
    [InlineData(1000, 60)]
    public void The_pause_between_attempts_doubles_up_to_a_minute(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), PushServiceClient.PauseAfter(failures));

    async Task<HallHost> StartHallAsync(bool push = true) => await HallHost.StartAsync(new HallOptions
    {
        Port = 0,
        DataDirectory = Path.Combine(_folder, "hall"),
        RunBooths = false,
        PasswordHashIterations = 1000,
        RunPush = push,
    });

    /// <summary>
    /// The hall is started on port 0, so the system picks a free port and the address can only be
    /// read from the running hall.
    /// </summary>
    static PushTarget TargetOf(HallHost hall) => new(hall.BaseAddress + "push", hall.CertificatePath);

    /// <summary>
    /// With null neither the file nor its folder exists, so the client has to create both. The
    /// other cases leave content that does not count as a secret and must be replaced.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a secret at all\n")]
    [InlineData("\u0000\u0001garbage")]
    public async Task A_missing_or_unreadable_secret_is_made_afresh_0600_and_then_kept(string? stored)
    {
        await using var hall = await StartHallAsync();
        var path = Path.Combine(_folder, "data", "push", "installation");
        if (stored != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.WriteAllTextAsync(path, stored);
        }
        string? first;
        using (var client = new PushServiceClient(() => TargetOf(hall), path, toMain: _ => { }))
            first = await client.GetTokenAsync();
        Assert.StartsWith("kp1_", first);
        var secret = (await File.ReadAllTextAsync(path)).Trim();
        Assert.True(PushService.IsSecret(secret));
        if (!OperatingSystem.IsWindows()) // file modes are Unix's
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The next run of the app is the same installation.
        using (var again = new PushServiceClient(() => TargetOf(hall), path, toMain: _ => { }))
            Assert.Equal(first, await again.GetTokenAsync());
        // The first client is disposed before the second starts, so an equal token has to come
        // from the file, and the file must not have been rewritten with another secret.
        Assert.Equal(secret, (await File.ReadAllTextAsync(path)).Trim());
    }

    [Fact]
    public async Task Without_a_service_or_with_one_that_is_off_the_token_request_completes_with_none()
    {
        await using var hall = await StartHallAsync(push: false);
        var path = Path.Combine(_folder, "secret");
        using (var off = new PushServiceClient(() => TargetOf(hall), path, toMain: _ => { }))
            Assert.Null(await off.GetTokenAsync());
        using (var unknown = new PushServiceClient(() => null, path, toMain: _ => { }))
            Assert.Null(await unknown.GetTokenAsync());
        // A plain-http address is not a push service.
        using (var plain = new PushServiceClient(() => new PushTarget("http://127.0.0.1:9/push", ""), path, toMain: _ => { }))
            Assert.Null(await plain.GetTokenAsync());
        // Nothing is expected to listen on port 9. Pauses between attempts grow up to a minute, so
        // a token request that held on for a later success could run past this limit.
        var started = DateTime.UtcNow;
        using (var closed = new PushServiceClient(() => new PushTarget("https://127.0.0.1:9/push", ""), path, toMain: _ => { }))
            Assert.Null(await closed.GetTokenAsync());
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Messages_arrive_through_the_hand_off_once_each_and_the_token_notice_comes_with_the_connection()
    {
        await using var hall = await StartHallAsync();
        var handed = new List<Action>();
        var path = Path.Combine(_folder, "secret");
        // The client may hand over work from its own threads, so the list is locked on both sides.
        // Nothing in it runs until the test does so.
        using var client = new PushServiceClient(() => TargetOf(hall), path, toMain: a => { lock (handed) handed.Add(a); });
        var token = await client.GetTokenAsync();
        var push = hall.Services.GetRequiredService<PushService>();
        var (userId, _) = hall.Accounts.CreateGuest("ja");
        Assert.True(push.Bind(token!, userId));
        // Waits at most about 5 seconds, 500 rounds of 10 ms.
        for (var i = 0; i < 500 && !client.IsConnected; i++) await Task.Delay(10);
        Assert.True(client.IsConnected);

        var tokens = new List<string>();
        var messages = new List<PushMessage>();
        void OnToken(string t) => tokens.Add(t);
        void OnMessage(PushMessage m) => messages.Add(m);
        // Subscribing after the connection is up still catches the token notice, because it is
        // waiting among the collected actions.
        PushClient.TokenReceived += OnToken;
        PushClient.MessageReceived += OnMessage;
        try
        {
            push.Send(userId, new PushContent("題", "本文", new Dictionary<string, string> { ["deepLink"] = "kranova://charge" }));
            push.Send(userId, new PushContent("", "", new Dictionary<string, string>())); // nothing to show: skipped
            push.Send(userId, new PushContent("二", "", new Dictionary<string, string>()));
            // An empty waiting list is taken as the sign that the messages have been handed over,
            // so the actions are copied only after it. They then run outside the lock.
            for (var i = 0; i < 500 && push.Waiting(push.Installations().Single().Id).Count > 0; i++) await Task.Delay(10);
            Action[] run;
            lock (handed) run = [.. handed];
            foreach (var a in run) a();
        }
        finally
        {
            // These events are static: handlers left on them would go on receiving what other
            // tests raise.
            PushClient.TokenReceived -= OnToken;
            PushClient.MessageReceived -= OnMessage;
        }
        Assert.Equal([token!], tokens);
        Assert.Equal(["題", "二"], messages.Select(m => m.Title));
        Assert.Equal("kranova://charge", messages[0].Data["deepLink"]);
        Assert.All(messages, m => Assert.False(m.OpenedFromNotification));
        Assert.Empty(push.Waiting(push.Installations().Single().Id));
    }

    // A stand-in for notify-send: writes each argument on a line of its own, then plays the user's choice.
    string FakeNotifier(string answer, int exitCode = 0)
    {
        var script = Path.Combine(_folder, "notify-send");
        // The quoted "$@" keeps each argument whole, spaces and quotes included. The arguments are
        // written before the answer is printed.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{_folder}/args\"\necho '{answer}'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    /// <summary>
    /// Polls for about 3 seconds and checks once more at the end. A condition that stays false
    /// costs the whole wait.
    /// </summary>
    static bool Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++) Thread.Sleep(10);
        return condition();
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("", false)]
    [InlineData("other", false)]
    public void The_desktop_notifier_passes_the_texts_as_they_are_and_hands_on_only_a_click(string answer, bool clicks)
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in is a shell script
        var notifier = new DesktopNotifier(FakeNotifier(answer)) { IconPath = "" };
        var clicked = 0;
        // The title starts like an option and holds two command substitutions. Read as an option
        // or passed through a shell, it would not come back unchanged, and the touch would leave a
        // file in /tmp.
        const string title = "-n $(touch /tmp/kranova-pwned) `id`";
        const string body = "本文; rm -rf / \"quoted\" 'single'";
        Assert.True(notifier.Show(title, body, () => Interlocked.Increment(ref clicked)));
        Assert.True(Eventually(() => File.Exists(Path.Combine(_folder, "args"))));
        // The shell creates the args file when it opens the redirection, before any line is in it,
        // so its existence alone does not mean it is complete.
        Thread.Sleep(100);
        var args = File.ReadAllLines(Path.Combine(_folder, "args"));
        Assert.Equal(["--app-name=Kranova", $"--expire-time={DesktopNotifier.ExpireMilliseconds}", "--action=default=開く", "--wait", "--", title, body], args);
        Assert.False(File.Exists("/tmp/kranova-pwned"));
        // Where no click is expected, the full wait runs out first, which leaves time for a wrong
        // callback to show up.
        Assert.Equal(clicks, Eventually(() => Volatile.Read(ref clicked) == 1));
    }

    [Fact]
    public void Without_the_program_or_when_it_fails_notifications_are_skipped_with_one_log_line()
    {
        var log = new StringWriter();
        // The notifier can log from another thread once the program has ended, hence the
        // synchronized writer. The output is static and is reset in the finally block.
        Kranova.Engine.Logging.Log.Output = TextWriter.Synchronized(log);
        try
        {
            var missing = new DesktopNotifier(Path.Combine(_folder, "no-such-program"));
            Assert.False(missing.Show("t", "b", () => { }));
            Assert.False(missing.Show("t", "b", () => { }));
            Assert.Single(log.ToString().Split('\n'), l => l.Contains("desktop notifications are skipped", StringComparison.Ordinal));
            if (OperatingSystem.IsWindows()) return;
            var failing = new DesktopNotifier(FakeNotifier("default", exitCode: 1)) { IconPath = "" };
            var clicked = false;
            // Show returns true because the program did start; its exit code is known only later.
            // The script prints "default" here too, so this checks that a failed run does not
            // count as a click.
            Assert.True(failing.Show("t", "b", () => clicked = true));
            Assert.True(Eventually(() => log.ToString().Contains("failed", StringComparison.Ordinal)));
            Assert.False(clicked);
        }
        finally { Kranova.Engine.Logging.Log.Output = null!; }
    }
}
