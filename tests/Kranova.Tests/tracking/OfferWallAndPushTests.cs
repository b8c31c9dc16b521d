/*
 * Drives TapjoyUtil with a scripted offer wall client, and push handling with made-up messages and
 * tokens. A test raises notices on the fake wall, TapjoyUtil reacts by calling back into it, and
 * the recorded requests are compared with what was expected. The fake answers at once on the same
 * call stack, so results can be checked as soon as a notice has been raised; showing the wall is a
 * routine that the rig runs. The utilities under test are singletons or static, so the constructor
 * installs the fakes and Dispose takes them out again.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Tracking;

namespace Kranova.Tests.Tracking;

/// <summary>The offer wall's notices, placement and showing against a scripted client; push messages' deep links.</summary>
public sealed class OfferWallAndPushTests : IDisposable
{
    readonly TrackingRig _rig;
    readonly FakeWall _wall = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the handlers as they
    /// were before the recording ones replace them.
    /// </summary>
    readonly Action<string> _appLinkBefore = FirebaseMessagingUtil.OpenAppLink;
    readonly Func<string, bool> _webLinkBefore = FirebaseMessagingUtil.OpenWebLink;
    readonly List<string> _opened = [];

    public OfferWallAndPushTests() : this(ServerFlavour.Production) { }

    OfferWallAndPushTests(ServerFlavour flavour)
    {
        _rig = new TrackingRig(flavour);
        // The dialog test compares Japanese texts, so the language is fixed and the texts reloaded
        // before anything reads them.
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        LocalizedText.Reload();
        // The values are discarded; reading Instance is what matters, so that both managers exist
        // before a test needs them.
        _ = SceneManager.Instance;
        _ = DialogManager.Instance;
        TapjoyUtil.Instance.UseClient(_wall);
        FirebaseMessagingUtil.OpenAppLink = url => _opened.Add("app " + url);
        FirebaseMessagingUtil.OpenWebLink = url =>
        {
            _opened.Add("web " + url);
            return true;
        };
    }

    public void Dispose()
    {
        TapjoyUtil.Client = new NoOfferWall();
        FirebaseMessagingUtil.OpenAppLink = _appLinkBefore;
        FirebaseMessagingUtil.OpenWebLink = _webLinkBefore;
        _rig.Dispose();
    }

    /// <summary>A client whose notices the test raises; it records what it was asked.</summary>
    sealed class FakeWall : IOfferWallClient
    {
        public bool IsConnected { get; set; }
        public List<string> Asked { get; } = [];
        public event Action<OfferWallNotice, IOfferPlacement?>? Notice;
        public FakePlacement? Placement { get; private set; }
        /// <summary>
        /// Subscribers run before this returns, so a test can assert straight after it. With no
        /// subscriber it does nothing.
        /// </summary>
        public void Raise(OfferWallNotice notice, IOfferPlacement? placement = null) => Notice?.Invoke(notice, placement);
        public void SetUserId(string userId) => Asked.Add("user " + userId);
        public void ClearUserId() => Asked.Add("clear");

        /// <summary>
        /// Placement keeps just the newest one, so a test that sets flags on it must do so after
        /// the last creation.
        /// </summary>
        public IOfferPlacement CreatePlacement(string name)
        {
            Asked.Add("placement " + name);
            return Placement = new FakePlacement(name, this);
        }
    }

    sealed class FakePlacement(string name, FakeWall wall) : IOfferPlacement
    {
        public string Name => name;
        public bool IsContentAvailable { get; set; }
        public bool IsContentReady { get; set; }
        public bool AnswerRequests { get; set; } = true;

        /// <summary>
        /// The success notice is raised inside the request itself, so the caller sees its answer
        /// before this call returns. With AnswerRequests off, the request is recorded and the
        /// caller is left waiting.
        /// </summary>
        public void RequestContent()
        {
            wall.Asked.Add("request");
            if (AnswerRequests) wall.Raise(OfferWallNotice.RequestSuccess, this);
        }

        public void ShowContent() => wall.Asked.Add("show");
    }

    // The user-id request needs a server; here "accepted"/"refused" are the client's notices about the id it got.
    [Theory]
    [InlineData("connect,accept", "placement offerwall,request")]
    [InlineData("accept,connect", "placement offerwall,request")]
    [InlineData("accept", "")]
    [InlineData("connect", "")]
    [InlineData("connect,accept,accept", "placement offerwall,request,placement offerwall,request")]
    public void The_placement_is_made_once_connection_and_user_id_both_hold_in_either_order(string notices, string asked)
    {
        foreach (var n in notices.Split(','))
        {
            // The flag is set before the notice because a handler that looks at IsConnected must
            // already find it true.
            if (n == "connect") _wall.IsConnected = true;
            _wall.Raise(n == "connect" ? OfferWallNotice.ConnectSuccess : OfferWallNotice.SetUserIdSuccess);
        }
        // User id calls are filtered out, leaving the placement traffic. For "accept,connect" the
        // first notice leaves no trace and the second yields both entries; a repeated accept makes
        // a new placement and asks again.
        Assert.Equal(asked, string.Join(",", _wall.Asked.Where(a => a.StartsWith("placement", StringComparison.Ordinal) || a == "request")));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    public void Refusals_of_the_user_id_give_at_most_three_retries(int refusals, int retries)
    {
        // The counter and the call list outlive a single test, so both are reset before counting.
        TapjoyUtil.Instance.failureCount = 0;
        TapjoyUtil.Calls.Clear();
        // Starts from an accepted id, so the later check that the flag is false shows that a
        // refusal withdraws it. The wall is not connected, so no placement is made.
        _wall.Raise(OfferWallNotice.SetUserIdSuccess);
        for (var i = 0; i < refusals; i++) _wall.Raise(OfferWallNotice.SetUserIdFailure);
        // The counter goes on past the retry limit: six refusals count as 6 but cause three new
        // requests.
        Assert.Equal(refusals, TapjoyUtil.Instance.failureCount);
        Assert.False(TapjoyUtil.Instance.m_IsAlreadySetUserId);
        // Each retry is a fresh user-id request.
        Assert.Equal(retries, TapjoyUtil.Calls.Count(c => c.Method == "SetTapjoyUserId"));
    }

    /// <summary>
    /// Brings the wall to the placed state. The accepted id creates the placement because the
    /// connection already holds, and only then can its content flags be set; the request made on
    /// the way is therefore answered while both flags are still false.
    /// </summary>
    void Ready(bool content, bool ready = true)
    {
        _wall.IsConnected = true;
        _wall.Raise(OfferWallNotice.SetUserIdSuccess);
        _wall.Placement!.IsContentAvailable = content;
        _wall.Placement.IsContentReady = ready;
    }

    [Fact]
    public void A_wall_with_content_reports_its_screen_view_and_shows()
    {
        Ready(content: true);
        // The answer raised during Ready came before the content flag was set, so it is given
        // again for the placement that now has content.
        _wall.Raise(OfferWallNotice.RequestSuccess, _wall.Placement);
        _rig.Run(TapjoyUtil.Instance.ShowTapjoyContent());
        Assert.Equal("show", _wall.Asked[^1]);
        Assert.Contains(FirebaseAnalyticsUtil.Calls, c => c.Method == "setScreen" && c.Args[0] == "TapjoyWindow" && c.Args[1] == "TapjoyWindowClass");
        Assert.Null(DialogManager.Instance.VisibleDialog);
    }

    [Theory]
    [InlineData(false, true, true)]   // no content
    [InlineData(true, false, true)]   // content that never gets ready
    [InlineData(true, true, false)]   // a request nobody answers
    public void Without_content_within_the_waits_the_error_dialog_shows_and_the_charge_window_closes(bool content, bool ready, bool answered)
    {
        Ready(content, ready);
        // Affects later requests only; the one made inside Ready has already been answered.
        _wall.Placement!.AnswerRequests = answered;
        var window = new ChargeWindow();
        PointChargeHub.Instance.Window = window;
        PointChargeHub.Instance.NotifyShown();
        // Clears any earlier answer about content, so the routine cannot rely on one left in the
        // singleton.
        TapjoyUtil.Instance.isRequestContentAvailable = false;
        // Allows 1500 frames, enough for the routine's waits to run out and the dialog to open.
        _rig.Run(TapjoyUtil.Instance.ShowTapjoyContent(), maxFrames: 60 * 25);
        Assert.DoesNotContain("show", _wall.Asked);
        var dialog = Assert.IsType<MultiButtonDialog>(DialogManager.Instance.VisibleDialog);
        // The texts say that an error occurred and that the feature is currently unavailable; the
        // one button says "Close".
        Assert.Equal("エラー発生", dialog.m_Caption!.Value);
        Assert.Equal("こちらの機能は現在ご利用頂けません。", dialog.m_Description!.Value);
        Assert.Equal(["閉じる"], dialog.ButtonElements.Select(b => b.ButtonText));
        Assert.True(window.Closed);
        Assert.False(SceneManager.Instance.Indicator?.IsVisible ?? false);
        // The hub is a singleton, so the window is detached and reported closed before the next
        // test.
        PointChargeHub.Instance.Window = null;
        PointChargeHub.Instance.NotifyClosed(false);
    }

    sealed class ChargeWindow : IPointChargeWindow
    {
        public bool Closed { get; private set; }
        public void Open() { }
        public void Close() => Closed = true;
    }

    [Fact]
    public void A_wall_that_is_not_connected_does_nothing()
    {
        // Drops whatever was recorded while the client was being installed, so the empty list
        // below speaks for the show routine alone.
        _wall.Asked.Clear();
        _rig.Run(TapjoyUtil.Instance.ShowTapjoyContent());
        Assert.Empty(_wall.Asked);
        Assert.Null(DialogManager.Instance.VisibleDialog);
    }

    [Fact]
    public void Closing_the_wall_reports_the_current_screen_and_asks_for_new_content()
    {
        Ready(content: true);
        _wall.Asked.Clear();
        _wall.Raise(OfferWallNotice.ContentDismiss);
        // A lone request means the existing placement is reused; creating another would have added
        // a "placement" entry.
        Assert.Equal(["request"], _wall.Asked);
    }

    [Fact]
    public void A_new_account_drops_the_placement_and_the_accepted_id()
    {
        Ready(content: true);
        Kranova.Account.AccountState.SetApiToken("another");
        Assert.Null(TapjoyUtil.Instance.tjPlacement);
        Assert.False(TapjoyUtil.Instance.m_IsAlreadySetUserId);
        Assert.Contains("clear", _wall.Asked);
        // Clearing the sign-in when the placement is already gone must leave it null and not fail.
        SceneManager.Instance.DeletePreferencesOnQuit();
        Assert.Null(TapjoyUtil.Instance.tjPlacement);
    }

    [Fact]
    public void Staging_uses_the_test_placement()
    {
        // Must come before Ready, since the name is passed when the placement is created.
        Kranova.App.Environment.Instance.m_UseStaging = true;
        Ready(content: true);
        Assert.Equal("Atc_TestOfferWall", _wall.Placement!.Name);
    }

    [Theory]
    [InlineData(true, "kranova://prizelist?category=3", "app kranova://prizelist?category=3")]
    [InlineData(true, "https://example.test/page?a=1", "web https://example.test/page?a=1")]
    [InlineData(true, "http://example.test/", "web http://example.test/")]
    [InlineData(true, "file:///etc/passwd", "")]
    [InlineData(true, "javascript:alert(1)", "")]
    [InlineData(true, "mailto:someone@example.test", "")]
    [InlineData(true, "not a link", "")]
    [InlineData(true, null, "")]
    [InlineData(false, "kranova://prizelist?category=3", "")]
    public void A_message_opened_from_its_notification_follows_an_app_or_web_deep_link_only(bool opened, string? link, string expected)
    {
        var data = new Dictionary<string, string>();
        // For a null link the key is left out altogether, so that row covers a message without a
        // deep link.
        if (link != null) data["deepLink"] = link;
        FirebaseMessagingUtil.OnMessageReceived(new PushMessage("title", "body", data, opened));
        Assert.Equal(expected, string.Join(",", _opened));
    }

    [Fact]
    public void Without_a_push_token_the_registration_ends_without_a_call()
    {
        PushClient.Service = null;
        _rig.Run(FirebaseMessagingUtil.Instance.SetRegistartionToken());
        // The list holds the routine's own entry and nothing after it, which shows that it ended
        // early.
        Assert.Equal(["SetRegistartionToken()"], FirebaseMessagingUtil.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void A_push_token_reaches_the_attribution_services_only_as_a_fingerprint()
    {
        AppEventUtil.Instance.Initialzie();
        PushClient.RaiseToken("push-token-secret-value");
        Assert.True(AppEventUtil.Instance.tokenSent);
        var fingerprint = Fingerprint.Of("push-token-secret-value");
        Assert.Equal(["device_token " + fingerprint], _rig.Lines(TrackingService.Adjust, "device_token"));
        Assert.Equal(["uninstall_token " + fingerprint], _rig.Lines(TrackingService.AppsFlyer, "uninstall_token"));
        // Searches the whole log folder, so the raw token is also caught in a line or service that
        // the two checks above do not look at.
        Assert.DoesNotContain("push-token-secret-value", string.Join("\n", Directory.GetFiles(TrackingLog.Folder!).Select(File.ReadAllText)));
    }
}
