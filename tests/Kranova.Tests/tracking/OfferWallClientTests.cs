using System.Diagnostics;
using System.Text;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Hall.Offers;
using Kranova.Net;
using Kranova.Tests.Net;
using Kranova.Tracking;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Tracking;

/// <summary>The real hall in memory for the offer wall client's tests.</summary>
public sealed class OfferHallFixture : IAsyncLifetime
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-offer-hall-" + Guid.NewGuid().ToString("N"));

    public HallHost Hall { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = _folder, PasswordHashIterations = 1000, RunBooths = false });

    public async Task DisposeAsync()
    {
        await Hall.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>Stands in for the web view: records the pages loaded and answers each load at once (unless told not to).</summary>
public sealed class PageRecorder : IOfferWallView
{
    Action? _onClosed;
    public List<string> Loaded { get; } = [];
    public int Shows { get; private set; }
    public int Closes { get; private set; }
    public bool AnswerLoads { get; set; } = true;
    public bool IsShown { get; private set; }

    public void Load(string url, Action onLoaded)
    {
        Loaded.Add(url);
        if (AnswerLoads) MainThread.Post(onLoaded);
    }

    public void Show(Action onClosed)
    {
        Shows++;
        IsShown = true;
        _onClosed = onClosed;
    }

    public void Close()
    {
        Closes++;
        IsShown = false;
        _onClosed = null;
    }

    /// <summary>The user closes the wall.</summary>
    public void UserCloses()
    {
        var closed = _onClosed;
        IsShown = false;
        _onClosed = null;
        closed?.Invoke();
    }
}

/// <summary>
/// The offer wall's client against the hall's offer service, driven by <see cref="TapjoyUtil"/> as the app drives it:
/// connection and user id in either order, refusals and their retries, connects retried with growing pauses, the
/// placement by flavour, the wall's page per account, and nothing secret in the log.
/// </summary>
public sealed class OfferWallClientTests : IClassFixture<OfferHallFixture>, IDisposable
{
    readonly OfferHallFixture _fixture;
    readonly NetHarness _app;
    readonly PageRecorder _view = new();
    readonly StringWriter _log = new();
    readonly List<string> _notices = [];
    readonly List<(string Path, string Body, long Ms)> _sent = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    OfferWallClient? _client;
    long _user;
    string _token = "";

    /// <summary>Changes or fails a request to the hall before it is sent (null: sent as usual).</summary>
    Func<string, Func<Task<ApiReply>>, Task<ApiReply>?>? _handler;

    public OfferWallClientTests(OfferHallFixture fixture) : this(fixture, ServerFlavour.Production) { }

    OfferWallClientTests(OfferHallFixture fixture, ServerFlavour flavour)
    {
        _fixture = fixture;
        Log.Output = TextWriter.Synchronized(_log);
        _app = new NetHarness(LocalHall.SettingsOf(fixture.Hall), flavour);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        LocalizedText.Reload();
        // The app's own hooks (sign-in cleared, links), without the app's client: each test makes its own.
        TrackingSetUp.OfferWallViews = null;
        TrackingSetUp.Install();
        Kranova.Tests.App.RecordingScene.RegisterTemplates();
        SceneManager.Instance.Transition(nameof(Kranova.Tests.App.SceneA), true);
        Assert.True(_app.PumpUntil(() => SceneManager.Instance.CurrentScene?.Name == nameof(Kranova.Tests.App.SceneA) && !SceneManager.Instance.IsTransition, 10));
        TapjoyUtil.Calls.Clear();
        FirebaseAnalyticsUtil.Calls.Clear();
        ApiTransport.TestHandler = (request, send) =>
        {
            var path = new Uri(request.Url).AbsolutePath.TrimEnd('/');
            lock (_sent) _sent.Add((path, request.Body == null ? "" : Encoding.UTF8.GetString(request.Body), _clock.ElapsedMilliseconds));
            return _handler?.Invoke(path, send) ?? send();
        };
        SignIn();
    }

    public void Dispose()
    {
        _client?.Dispose();
        TapjoyUtil.Client = new NoOfferWall();
        ApiTransport.TestHandler = null;
        TrackingSetUp.OfferWallViews = OfferWallView.Create;
        _app.Dispose();
        Log.Output = null!;
    }

    TapjoyUtil Tapjoy => TapjoyUtil.Instance;

    void SignIn()
    {
        var (user, key) = _fixture.Hall.Accounts.CreateGuest("ja");
        var signIn = _fixture.Hall.Accounts.LoginWithAppKey("offer-tests-" + key, "ja");
        Assert.True(signIn.Ok, signIn.ErrorMessage);
        _user = user;
        _token = signIn.Token;
        AccountState.SetApiToken(signIn.Token);
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, 4);
        Prefs.Save();
        AppUserAgent.Instance.IsLogin = true;
    }

    OfferWallClient Client(TimeSpan? freshFor = null)
    {
        _client = new OfferWallClient(() => new OfferServiceTarget(_fixture.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/offers", _fixture.Hall.CertificatePath),
            DF.TapjoySDKKeyAndroid, _view)
        { FirstPause = TimeSpan.FromMilliseconds(100), PageFreshFor = freshFor ?? TimeSpan.FromMinutes(45) };
        _client.Notice += (notice, _) => _notices.Add(notice.ToString());
        Tapjoy.UseClient(_client);
        return _client;
    }

    void Connect()
    {
        _client!.Start();
        Assert.True(_app.PumpUntil(() => _client.IsConnected, 15), "no connection");
    }

    void Login()
    {
        var answered = _notices.Count(n => n.StartsWith("SetUserId", StringComparison.Ordinal));
        Tapjoy.InitTapjoySDK();
        Assert.True(_app.PumpUntil(() => _notices.Count(n => n.StartsWith("SetUserId", StringComparison.Ordinal)) > answered, 15), "the user id was not answered");
    }

    bool Ready => Tapjoy.IsTjPlacementReady();

    int Sent(string tail)
    {
        lock (_sent) return _sent.Count(s => s.Path.EndsWith(tail, StringComparison.Ordinal));
    }

    static bool IsUserIdRequest(string path) => path.EndsWith("/auth/user_id_hash", StringComparison.Ordinal) || path.EndsWith("/users/userId", StringComparison.Ordinal);

    // Each step waits for its answer and then for what follows from it to settle.
    [Theory]
    [InlineData("connect", "ConnectSuccess,SetUserIdSuccess,RequestSuccess,ContentReady", 1)]
    [InlineData("login,connect", "SetUserIdSuccess,ConnectSuccess,RequestSuccess,ContentReady", 1)]
    [InlineData("connect,login", "ConnectSuccess,SetUserIdSuccess,RequestSuccess,ContentReady,SetUserIdSuccess,RequestSuccess,ContentReady", 2)]
    [InlineData("login", "SetUserIdSuccess", 0)]
    public void Connection_and_user_id_in_either_order_make_the_placement_and_load_its_wall(string steps, string notices, int pages)
    {
        var client = Client();
        foreach (var step in steps.Split(','))
        {
            if (step == "connect") Connect();
            else Login();
            _app.Pump(0.7);
        }
        Assert.Equal(notices, string.Join(",", _notices));
        Assert.Equal(pages, _view.Loaded.Count);
        Assert.Equal(_user.ToString(System.Globalization.CultureInfo.InvariantCulture), client.UserId);
        if (pages == 0)
        {
            // Not connected: no placement, and showing does nothing.
            Assert.Null(Tapjoy.tjPlacement);
            Assert.False(Ready);
            return;
        }
        Assert.True(Ready);
        Assert.Equal("offerwall", Tapjoy.tjPlacement!.Name);
        Assert.True(Tapjoy.isRequestContentAvailable);
        Assert.False(Tapjoy.isContentRequest);
        // The page loaded is the wall of this user and placement, on the service's own origin.
        var page = _view.Loaded[^1];
        var ticket = new Uri(page).Query.Replace("?ticket=", "", StringComparison.Ordinal);
        Assert.StartsWith(_fixture.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/offers/wall?ticket=", page);
        Assert.Equal((_user, "offerwall"), _fixture.Hall.Services.GetRequiredService<OfferService>().Redeem(ticket));
        NothingSecretLogged(ticket);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    public void Refused_user_ids_are_retried_three_times_at_most(int refusals, int retries)
    {
        // The service knows no such user: each id the app sends is refused, until the refusals wanted are spent.
        var refused = 0;
        _handler = (path, send) =>
        {
            if (!IsUserIdRequest(path)) return null;
            return Interlocked.Increment(ref refused) <= refusals
                ? Task.FromResult(new ApiReply { Status = 200, Body = """{"result":true,"data":"987654321"}"""u8.ToArray() })
                : null;
        };
        Client();
        Connect();
        var failures = Math.Min(refusals, retries + 1);
        Assert.True(_app.PumpUntil(() => _notices.Count(n => n == "SetUserIdFailure") == failures && (refusals > retries || Ready), 20), string.Join(",", _notices));
        _app.Pump(0.7);
        Assert.Equal(failures, _notices.Count(n => n == "SetUserIdFailure"));
        Assert.Equal(failures, TapjoyUtil.Instance.failureCount);
        // The connect asked for the id once; every further request is a retry.
        Assert.Equal(retries + 1, Sent("/offers/user"));
        Assert.Equal(retries, TapjoyUtil.Calls.Count(c => c.Method == "SetTapjoyUserId") - 1);
        // Past the last retry nothing is placed; before it, the id that came through is.
        Assert.Equal(refusals <= retries, Ready);
    }

    [Fact]
    public void A_refused_connect_is_tried_again_after_growing_pauses_and_then_holds()
    {
        var failures = 0;
        _handler = (path, send) => path.EndsWith("/offers/connect", StringComparison.Ordinal) && Interlocked.Increment(ref failures) <= 3
            ? Task.FromResult(new ApiReply { Status = 503, Body = """{"result":false}"""u8.ToArray() })
            : null;
        var client = Client();
        client.Start();
        Assert.True(_app.PumpUntil(() => client.IsConnected, 20), string.Join(",", _notices));
        Assert.Equal(["ConnectFailure", "ConnectFailure", "ConnectFailure", "ConnectSuccess"], _notices.Where(n => n.StartsWith("Connect", StringComparison.Ordinal)));
        Assert.Equal(4, client.ConnectAttempts);
        List<long> at;
        lock (_sent) at = _sent.Where(s => s.Path.EndsWith("/offers/connect", StringComparison.Ordinal)).Select(s => s.Ms).ToList();
        // 100, 200 and 400 ms apart at the least.
        for (var i = 1; i < at.Count; i++) Assert.True(at[i] - at[i - 1] >= (100 << (i - 1)) - 5, string.Join(",", at));
        // Connected, it asks nothing more of the service by itself.
        _app.Pump(1);
        Assert.Equal(4, Sent("/offers/connect"));
        Assert.True(_app.PumpUntil(() => Ready, 15));
    }

    [Fact]
    public void With_the_service_down_nothing_connects_nothing_is_placed_and_the_wall_does_nothing()
    {
        _handler = (path, _) => path.StartsWith("/offers", StringComparison.Ordinal)
            ? Task.FromResult(new ApiReply { Failure = "ConnectionError" })
            : null;
        var client = Client();
        client.Start();
        Login();
        _app.Pump(1);
        Assert.False(client.IsConnected);
        Assert.Contains("ConnectFailure", _notices);
        Assert.Null(Tapjoy.tjPlacement);
        _app.Run(Tapjoy.ShowTapjoyContent());
        _app.Pump(0.5);
        Assert.Null(DialogManager.Instance.VisibleDialog);
        Assert.Empty(_view.Loaded);
        Assert.Equal(0, _view.Shows);
    }

    [Fact]
    public void The_wall_shows_its_screen_view_and_closing_it_reports_the_scene_and_asks_again()
    {
        Client();
        // Connected, the client asks for the id by itself.
        Connect();
        Assert.True(_app.PumpUntil(() => Ready, 15));
        var routine = _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => routine.IsDone, 5));
        Assert.Equal(1, _view.Shows);
        Assert.Contains(FirebaseAnalyticsUtil.Calls, c => c.Method == "setScreen" && c.Args[0] == "TapjoyWindow" && c.Args[1] == "TapjoyWindowClass");
        Assert.False(SceneManager.Instance.Indicator!.IsVisible);
        var contentAsked = Sent("/offers/content");
        var scene = SceneManager.Instance.CurrentScene!.Name;
        FirebaseAnalyticsUtil.Calls.Clear();
        _view.UserCloses();
        Assert.True(_app.PumpUntil(() => _view.Loaded.Count == 2 && Ready, 10));
        Assert.Equal(("setScreen", scene, scene + "Class"), FirebaseAnalyticsUtil.Calls.Select(c => (c.Method, c.Args[0], c.Args[1])).Single());
        Assert.Equal(contentAsked + 1, Sent("/offers/content"));
        // A spent page is never shown again: the new one is.
        Assert.NotEqual(_view.Loaded[0], _view.Loaded[1]);
    }

    [Fact]
    public void Content_answered_while_the_wall_shows_leaves_it_showing_until_the_user_closes_it()
    {
        Client();
        Connect();
        Assert.True(_app.PumpUntil(() => Ready, 15));
        _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => _view.IsShown, 5));
        var closes = _view.Closes;
        // A completed login makes the placement again and asks for its content while the user is on the wall.
        Tapjoy.InitTapjoySDK();
        var answered = _notices.Count(n => n == "RequestSuccess");
        Assert.True(_app.PumpUntil(() => _notices.Count(n => n == "RequestSuccess") > answered, 10));
        _app.Pump(0.3);
        Assert.True(_view.IsShown);
        Assert.Equal(closes, _view.Closes);
        Assert.Single(_view.Loaded);
        _view.UserCloses();
        Assert.True(_app.PumpUntil(() => _view.Loaded.Count == 2 && Ready, 10));
    }

    [Fact]
    public void A_page_loaded_long_ago_is_fetched_again_before_it_shows()
    {
        Client(freshFor: TimeSpan.FromMilliseconds(400));
        // Connected, the client asks for the id by itself.
        Connect();
        Assert.True(_app.PumpUntil(() => _view.Loaded.Count == 1 && Ready, 15));
        _app.Pump(0.6);
        var routine = _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => routine.IsDone, 12));
        // Its ticket would lapse while the user is on the wall: the page shown is a new one, with a live ticket.
        Assert.Equal(2, _view.Loaded.Count);
        Assert.Equal(1, _view.Shows);
        Assert.Null(DialogManager.Instance.VisibleDialog);
        var ticket = new Uri(_view.Loaded[1]).Query.Replace("?ticket=", "", StringComparison.Ordinal);
        Assert.Equal(_user, _fixture.Hall.Services.GetRequiredService<OfferService>().Redeem(ticket)!.Value.User);
    }

    [Fact]
    public void A_user_with_every_offer_done_gets_the_error_dialog()
    {
        var offers = _fixture.Hall.Services.GetRequiredService<OfferService>();
        foreach (var offer in OfferService.Offers) Assert.True(offers.Complete(_user, offer.Id));
        Client();
        // Connected, the client asks for the id by itself.
        Connect();
        Assert.True(_app.PumpUntil(() => _notices.Contains("RequestSuccess"), 10));
        Assert.False(Tapjoy.isRequestContentAvailable);
        _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => DialogManager.Instance.VisibleDialog != null, 5));
        Assert.Equal("エラー発生", Assert.IsType<MultiButtonDialog>(DialogManager.Instance.VisibleDialog).m_Caption!.Value);
        Assert.Empty(_view.Loaded);
        Assert.Equal(0, _view.Shows);
    }

    [Fact]
    public void A_new_account_never_sees_or_is_paid_for_the_previous_ones_wall()
    {
        // Connected, the client asks for the id by itself.
        Client();
        Connect();
        Assert.True(_app.PumpUntil(() => Ready, 15));
        _app.Pump(0.5);
        var first = _user;
        var firstPage = Assert.Single(_view.Loaded);

        // An answer on its way for the previous account when the account changes is dropped.
        var hold = new TaskCompletionSource();
        _handler = (path, send) => path.EndsWith("/offers/content", StringComparison.Ordinal)
            ? Task.Run(async () => { await hold.Task; return await send(); })
            : null;
        Tapjoy.RequestTapjoyContent();
        _app.Pump(0.2);
        var noticesBefore = _notices.Count;
        SignIn();
        Assert.Null(Tapjoy.tjPlacement);
        Assert.False(Tapjoy.m_IsAlreadySetUserId);
        Assert.Null(_client!.UserId);
        Assert.True(_view.Closes > 0);
        hold.SetResult();
        _app.Pump(0.5);
        Assert.Equal(noticesBefore, _notices.Count);
        Assert.Single(_view.Loaded);

        // Asked to show before the new account's id is through: nothing of the previous account opens.
        _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => DialogManager.Instance.VisibleDialog != null, 5));
        Assert.Equal(0, _view.Shows);
        DialogManager.Instance.CloseAllDialogs();
        _handler = null;

        // The new account's wall is its own: a completion there pays the new account, not the previous one.
        Login();
        Assert.True(_app.PumpUntil(() => Ready, 15));
        var page = _view.Loaded[^1];
        Assert.NotEqual(firstPage, page);
        var ticket = new Uri(page).Query.Replace("?ticket=", "", StringComparison.Ordinal);
        var offers = _fixture.Hall.Services.GetRequiredService<OfferService>();
        Assert.Equal(_user, offers.Redeem(ticket)!.Value.User);
        var before = (_fixture.Hall.Ledger.Points(first), _fixture.Hall.Ledger.Points(_user));
        Assert.True(offers.Complete(offers.Redeem(ticket)!.Value.User, "survey"));
        Assert.Equal((before.Item1, before.Item2 + 50), (_fixture.Hall.Ledger.Points(first), _fixture.Hall.Ledger.Points(_user)));
    }

    [Fact]
    public void A_wall_showing_when_the_sign_in_is_cleared_closes_without_a_dismissal()
    {
        Client();
        // Connected, the client asks for the id by itself.
        Connect();
        Assert.True(_app.PumpUntil(() => Ready, 15));
        _app.Run(Tapjoy.ShowTapjoyContent());
        Assert.True(_app.PumpUntil(() => _view.IsShown, 5));
        SceneManager.Instance.DeletePreferencesOnQuit();
        Assert.False(_view.IsShown);
        _app.Pump(0.3);
        Assert.DoesNotContain("ContentDismiss", _notices);
        Assert.Null(Tapjoy.tjPlacement);
    }

    void NothingSecretLogged(string ticket)
    {
        var log = _log.ToString();
        foreach (var secret in new[] { DF.TapjoySDKKeyAndroid, ticket, _token, "ticket=" })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}

/// <summary>In the staging environment the client asks the service for the test placement.</summary>
public sealed class OfferWallStagingTests(OfferHallFixture fixture) : IClassFixture<OfferHallFixture>, IDisposable
{
    readonly NetHarness _app = new(LocalHall.SettingsOf(fixture.Hall), ServerFlavour.Staging);
    readonly PageRecorder _view = new();
    OfferWallClient? _client;

    public void Dispose()
    {
        _client?.Dispose();
        TapjoyUtil.Client = new NoOfferWall();
        _app.Dispose();
    }

    [Fact]
    public void Staging_places_and_loads_the_test_placement()
    {
        var (user, key) = fixture.Hall.Accounts.CreateGuest("ja");
        var signIn = fixture.Hall.Accounts.LoginWithAppKey("offer-staging-" + key, "ja");
        AccountState.SetApiToken(signIn.Token);
        AppUserAgent.Instance.IsLogin = true;
        Assert.True(Kranova.App.Environment.Instance.m_UseStaging);
        _client = new OfferWallClient(() => new OfferServiceTarget(fixture.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/offers", fixture.Hall.CertificatePath),
            DF.TapjoySDKKeyAndroid, _view);
        TapjoyUtil.Instance.UseClient(_client);
        _client.Start();
        TapjoyUtil.Instance.InitTapjoySDK();
        Assert.True(_app.PumpUntil(() => TapjoyUtil.Instance.IsTjPlacementReady(), 15));
        Assert.Equal("Atc_TestOfferWall", TapjoyUtil.Instance.tjPlacement!.Name);
        // Connected first, the client asked for the id by itself as well as for the login: the newest page counts.
        var ticket = new Uri(_view.Loaded[^1]).Query.Replace("?ticket=", "", StringComparison.Ordinal);
        Assert.Equal((user, "Atc_TestOfferWall"), fixture.Hall.Services.GetRequiredService<OfferService>().Redeem(ticket));
    }
}
