/*
 * Drives the app and an in-memory hall along the whole push path: a login binds the installation's
 * token to an account, the hall sends to that account's user id, and the banner shows the message
 * and opens its link. BootBound has to finish before Send, since it waits for the binding and for
 * the open connection. The link opener, desktop notifier and focus check are static hooks, which
 * tests replace and Dispose puts back. Time passes by stepping frames, with limits reckoned at 60
 * to the second.
 */
using Kranova.Account;
using Kranova.App;
using Kranova.Engine.Platform;
using Kranova.Hall.Push;
using Kranova.Tests.Startup;
using Kranova.Tracking;
using Kranova.Widgets;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Tracking;

/// <summary>
/// Push messages end to end: the app against the real hall in memory, its push connection and banner, the hall's push
/// service binding the token after each login and sending the operator's messages.
/// </summary>
public sealed class PushTests : IDisposable
{
    readonly StartupRig _rig;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// hooks as they were before the body replaces them.
    /// </summary>
    readonly Action<string> _appLinkBefore = FirebaseMessagingUtil.OpenAppLink;
    readonly Func<string, string, Action, bool> _desktopBefore = PushBanner.ShowDesktopNotification;
    /// <summary>
    /// Collects the links that reach the app's own link path instead of following them, which lets
    /// a test tell that path from the browser's.
    /// </summary>
    readonly List<string> _appLinks = [];

    /// <summary>
    /// xUnit builds a new instance for each test case through this public constructor, so the rig
    /// and the link list start fresh every time.
    /// </summary>
    public PushTests() : this(null) { }

    PushTests(Action<Kranova.Hall.HallOptions>? hall)
    {
        _rig = new StartupRig(hall: hall);
        FirebaseMessagingUtil.OpenAppLink = url => _appLinks.Add(url);
        // Shows nothing on the desktop and says so by returning false; the test about the
        // unfocused window puts its own notifier here.
        PushBanner.ShowDesktopNotification = (_, _, _) => false;
    }

    public void Dispose()
    {
        FirebaseMessagingUtil.OpenAppLink = _appLinkBefore;
        PushBanner.ShowDesktopNotification = _desktopBefore;
        // Tests change this hook themselves, and no earlier value is saved for it, so it is set
        // back to the engine's own focus check.
        PushBanner.WindowFocused = () => Kranova.Engine.Application.IsFocused;
        _rig.Dispose();
    }

    /// <summary>
    /// Looked up through the rig at each use rather than kept in a field, so a call after
    /// RestartHall asks the hall that the rig holds by then.
    /// </summary>
    PushService HallPush => _rig.Hall.Services.GetRequiredService<PushService>();

    /// <summary>
    /// Gets the user id from the hall's own token check; a token without a user throws here instead
    /// of yielding an id.
    /// </summary>
    long UserOf(string apiToken) => _rig.Hall.Accounts.CheckToken(apiToken).User!.Id;

    /// <summary>
    /// Null when the one installation has no user yet, and also when there are no installations or
    /// several. Waiting for a given id therefore demands exactly one installation as well.
    /// </summary>
    long? BoundUser() => HallPush.Installations() is [var only] ? only.User : null;

    /// <summary>Boots a signed-in guest to the prize list and waits until the hall has bound the installation to it.</summary>
    string BootBound()
    {
        var (_, apiToken) = _rig.SignedInGuest();
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Current == nameof(ScenePrizeList) && BoundUser() == UserOf(apiToken), 3000), "the login did not bind the push token");
        // The connection is waited for apart from the binding, so that a timeout tells which of
        // the two failed.
        Assert.True(_rig.StepUntil(() => TrackingSetUp.Push!.IsConnected, 600), "the push connection did not open");
        return apiToken;
    }

    void Send(string apiToken, string title, string? deepLink = null, string body = "本文")
    {
        // Without a link the deepLink entry is left out altogether, so the null row of Links tests
        // a message that lacks the key, while the blank row sends a key holding two spaces.
        var data = new Dictionary<string, string>();
        if (deepLink != null) data["deepLink"] = deepLink;
        HallPush.Send(UserOf(apiToken), new PushContent(title, body, data));
    }

    PushBanner Banner => PushBanner.Instance;

    [Fact]
    public void After_each_login_the_hall_binds_the_token_to_that_account_and_the_token_reaches_no_log()
    {
        var first = BootBound();
        var installation = HallPush.Installations().Single().Id;
        var token = HallPush.TokenOf(installation);

        // Another account signs in on this installation: the token now belongs to it.
        var (_, second) = _rig.SignedInGuest();
        // Runs the end of a login directly in the app that is already up, with no second boot, so
        // the installation stays the same while the account changes.
        CompletedLogin.Run(notGuest: false, checkFirstInstall: false);
        Assert.True(_rig.StepUntil(() => BoundUser() == UserOf(second), 1200), "the second login did not bind the token");
        Assert.NotEqual(UserOf(first), BoundUser());
        // Two registrations, one per login, yet one installation: the token moved to the second
        // account and no second entry was added beside it.
        Assert.Equal(2, _rig.Count("/users/setRegistrationToken"));
        Assert.Single(HallPush.Installations());

        // The registration carried the token through the form writer; nothing else anywhere shows it.
        Assert.All(_rig.Requests.Where(r => r.Url.Contains("setRegistrationToken", StringComparison.Ordinal)),
            r => Assert.Equal("registration_token=" + Uri.EscapeDataString(token), r.Body));
        // Trimmed because a line break at the end of the file would keep the searches below from
        // matching the bare secret in a log.
        var secret = File.ReadAllText(TrackingSetUp.PushSecretPath).Trim();
        var appLog = _rig.AppLog.ToString();
        // The fingerprint shows that the app log does mention this token, so the absence checks
        // below do not pass merely because nothing was logged about it.
        Assert.Contains(Fingerprint.Of(token), appLog);
        string hallLog;
        // The list itself is the lock, as the hall's threads may add lines while it is being
        // joined.
        lock (_rig.HallLog) hallLog = string.Join("\n", _rig.HallLog);
        // A folder that does not exist counts as empty text, so a run without event files still
        // gets through the checks.
        var events = Directory.Exists(TrackingLog.Folder!) ? string.Join("\n", Directory.GetFiles(TrackingLog.Folder!, "*", SearchOption.AllDirectories).Select(File.ReadAllText)) : "";
        foreach (var text in new[] { appLog, hallLog, events })
        {
            Assert.DoesNotContain(token, text);
            Assert.DoesNotContain(secret, text);
        }
        Assert.DoesNotContain(FirebaseMessagingUtil.Calls.SelectMany(c => c.Args), a => a.Contains(token, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows()) // file modes are Unix's
        {
            // The owner may read and write the file, and read, write and enter its folder. The
            // test is for equality, so one extra bit for group or others fails it too.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TrackingSetUp.PushSecretPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(TrackingSetUp.PushSecretPath)!));
        }
    }

    /// <summary>
    /// xUnit reads these rows before the test instance and its rig exist, so the host stays a
    /// "{host}" mark that the test fills in after the boot. Some links appear clicked and
    /// unclicked, which shows that the banner alone opens nothing.
    /// </summary>
    public static TheoryData<string?, bool, string> Links => new()
    {
        // The link, whether the banner is clicked, and what opens: "app" (the link receiver's path), "browser" (the
        // system opener, by the program it starts), or nothing.
        { "kranova://{host}/prizes/category/3", true, "app" },
        { "https://example.test/campaign?a=1&b=2", true, "browser" },
        { "http://example.test/", true, "browser" },
        { "kranova://{host}/prizes/category/3", false, "" },
        { "https://example.test/campaign", false, "" },
        { null, true, "" },
        { "file:///etc/passwd", true, "" },
        { "javascript:alert(1)", true, "" },
        { "mailto:someone@example.test", true, "" },
        { "ftp://example.test/file", true, "" },
        { "  ", true, "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_pushed_message_shows_a_banner_and_only_a_click_opens_an_app_or_web_link(string? link, bool click, string opens)
    {
        var apiToken = BootBound();
        link = link?.Replace("{host}", Kranova.App.Environment.Instance.m_WebPath.Split("//")[^1], StringComparison.Ordinal);
        Send(apiToken, "キャンペーン", link);
        Assert.True(_rig.StepUntil(() => Banner.IsShown, 600), "no banner");
        Assert.Equal("キャンペーン", Banner.Current!.Title);
        Assert.Equal("キャンペーン", Banner.m_Title!.Value);
        Assert.False(Banner.Current.OpenedFromNotification);

        var started = new List<string>();
        // Swapped after the boot and put back in the finally block, so the capture covers the
        // click and the banner's stay. A captured start reads as the program, a space and its
        // arguments.
        var before = PlatformServices.Current;
        // The engine's own opener, with the program start captured: it alone decides what reaches the desktop.
        PlatformServices.Current = new DesktopPlatformServices(startProcess: p => started.Add(p.FileName + " " + string.Join(" ", p.ArgumentList)), warn: _ => { });
        try
        {
            // Both cases end in the same wait, which allows the banner's display time plus one
            // second: a ShowSeconds of 6 would give (6 + 1) * 60 = 420 steps.
            if (click)
            {
                _rig.Step(10);
                Banner.m_OpenButton!.OnClick.Invoke();
            }
            // Unclicked, it goes by itself.
            Assert.True(_rig.StepUntil(() => !Banner.IsShown, (int)((PushBanner.ShowSeconds + 1) * 60)), "the banner stayed");
        }
        finally { PlatformServices.Current = before; }

        switch (opens)
        {
            case "app":
                Assert.Equal([link!], _appLinks);
                Assert.Empty(started);
                break;
            case "browser":
                Assert.Empty(_appLinks);
                // Exactly one start is expected, with the link in the form Uri gives it. The row
                // with "a=1&b=2" also checks that the ampersand reaches the opener whole.
                Assert.Equal([DesktopPlatformServices.OpenerProgram + " " + new Uri(link!).AbsoluteUri], started);
                break;
            // Covers the unclicked rows, the missing and blank links, and the schemes that are
            // neither the app's nor the web's: both paths must stay unused.
            default:
                Assert.Empty(_appLinks);
                Assert.Empty(started);
                break;
        }
        Assert.Empty(_rig.Opened);
    }

    [Fact]
    public void After_a_hall_restart_the_next_message_arrives()
    {
        var apiToken = BootBound();
        // The client is kept across the restart, so the higher connection count read later shows
        // this same object connecting again.
        var client = TrackingSetUp.Push!;
        Send(apiToken, "一通目");
        Assert.True(_rig.StepUntil(() => Banner.Current?.Title == "一通目", 600));
        var connections = client.Connections;

        _rig.RestartHall();
        // No wait for a new connection comes between restart and send, so the message has to
        // arrive even if the client is still finding its way back.
        Send(apiToken, "再起動後");
        // The first banner may still be up, in which case the new message is queued and counted in
        // Waiting; either state proves that it arrived. 60 * 30 allows 1800 steps.
        Assert.True(_rig.StepUntil(() => Banner.Current?.Title == "再起動後" || Banner.Waiting > 0, 60 * 30), "the message after the restart did not arrive");
        Assert.True(client.Connections > connections);
        Assert.True(_rig.StepUntil(() => Banner.Current?.Title == "再起動後", 60 * 10));
        // Taken once: the first message, acknowledged before the restart, did not come again.
        Assert.True(_rig.StepUntil(() => !Banner.IsShown, 60 * 10));
        // With the banner gone as well, a queue of zero shows that no repeat is still to come.
        Assert.Equal(0, Banner.Waiting);
    }

    [Fact]
    public void Messages_wait_their_turn_and_an_unfocused_window_also_notifies_the_desktop_whose_click_opens_the_link()
    {
        var apiToken = BootBound();
        var shown = new List<string>();
        Action? click = null;
        // Keeps the titles in order and the latest callback, so once both messages are in, click
        // belongs to the second one.
        PushBanner.ShowDesktopNotification = (title, _, clicked) =>
        {
            shown.Add(title);
            click = clicked;
            return true;
        };
        PushBanner.WindowFocused = () => false;
        var host = Kranova.App.Environment.Instance.m_WebPath.Split("//")[^1];
        Send(apiToken, "一", $"kranova://{host}/prizes/category/1");
        Assert.True(_rig.StepUntil(() => Banner.IsShown, 600));
        Send(apiToken, "二", $"kranova://{host}/prizes/category/2");
        // The desktop hears of the second message on arrival, although its banner waits behind the
        // first: two notices against one banner shown and one waiting.
        Assert.True(_rig.StepUntil(() => shown.Count == 2, 600));
        Assert.Equal("一", Banner.Current!.Title);
        Assert.Equal(1, Banner.Waiting);

        // The desktop's click on the second one (from the notifier's worker) opens its link; the banner shows on.
        var worker = new Thread(() => click!());
        worker.Start();
        // The main thread steps no frames during this wait, so a callback that needed the main
        // thread to go on would run into the five seconds.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // The link turns up after frames have been stepped again, back on the main thread's side.
        Assert.True(_rig.StepUntil(() => _appLinks.Count == 1, 120));
        Assert.Equal([$"kranova://{host}/prizes/category/2"], _appLinks);
        Assert.Equal("一", Banner.Current!.Title);

        // The close button hides without opening; the next one comes.
        PushBanner.WindowFocused = () => true;
        Banner.m_CloseButton!.OnClick.Invoke();
        Assert.True(_rig.StepUntil(() => Banner.Current?.Title == "二", 120));
        // The count is still one, from the desktop click: neither closing the first banner nor
        // showing the second has opened a link.
        Assert.Single(_appLinks);
    }

    [Fact]
    public void With_the_notification_setting_off_nothing_shows()
    {
        var apiToken = BootBound();
        // Changed after the boot, so token and connection are already in place and the setting
        // alone keeps the banner away.
        Kranova.Engine.Storage.Prefs.SetInt(FirebaseMessagingUtil.PREFS_KEY_NOTIFICATIONS, 0);
        Send(apiToken, "表示されない");
        _rig.Step(120);
        Assert.False(Banner.IsShown);
        // The hall's queue for the installation must empty, otherwise the hidden message could
        // still turn up later.
        Assert.True(_rig.StepUntil(() => HallPush.Waiting(HallPush.Installations().Single().Id).Count == 0, 300)); // taken all the same
    }

    /// <summary>
    /// Has its own rig because RunPush must be off when the hall is built, and because the outer
    /// class's tests need it on.
    /// </summary>
    public sealed class ServiceDown : IDisposable
    {
        readonly StartupRig _rig = new(hall: o => o.RunPush = false);

        public void Dispose() => _rig.Dispose();

        [Fact]
        public void With_the_push_service_down_a_login_completes_and_registers_nothing()
        {
            _rig.SignedInGuest();
            _rig.Boot();
            Assert.True(_rig.StepUntil(() => _rig.Current == nameof(ScenePrizeList), 3000));
            // Waiting for this call proves that the login got as far as the push registration, so
            // the zero counts below do not just come too early.
            Assert.True(_rig.StepUntil(() => FirebaseMessagingUtil.Calls.Any(c => c.Method == "SetRegistartionToken"), 600));
            // Leaves another 60 steps for a late request to show up before the count is taken.
            _rig.Step(60);
            Assert.Equal(0, _rig.Count("/users/setRegistrationToken"));
            Assert.Empty(_rig.Hall.Services.GetRequiredService<PushService>().Installations());
            Assert.False(TrackingSetUp.Push!.IsConnected);
            Assert.Null(_rig.OpenDialog);
        }
    }
}
