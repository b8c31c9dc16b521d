/*
 * Boots the app on a StartupRig and checks which scene the splash leaves for, and what the
 * start-up has stored, requested and tracked by then. Each booting test first sets its starting
 * state in Prefs, OAuthTokenStore or the rig, so that the start-up finds it in place. RunToExit
 * then boots and steps the clock until the splash has an exit and the scene change is over; tests
 * that must act in between, on a dialog or a held reply, step the rig themselves. The last two
 * tests call SceneSplash.MigrateLoginType directly, without booting.
 */
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Startup;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil.App_Event;

namespace Kranova.Tests.Startup;

/// <summary>The start-up's decisions, against the real hall on a stepped clock.</summary>
public sealed class StartupDecisionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own hall,
    /// folder and fresh preferences. The rig's constructor points the static Prefs.Store at that
    /// folder, so it has to run before a test body writes its first preference.
    /// </summary>
    readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Usable only once Boot has loaded the splash, since the null check is suppressed; waits that
    /// may begin earlier go through _rig.Splash?. instead. Tests also read it after the change to
    /// another scene, so they rely on the scene manager still listing the splash then.
    /// </summary>
    SceneSplash Splash => _rig.Splash!;

    /// <summary>Boots and steps until the splash has chosen its exit and the change has finished; returns where it went.</summary>
    (string Scene, float Elapsed, bool LogoDone) RunToExit()
    {
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Splash?.Exit != null), "the splash chose no exit");
        // Copied in the step in which the exit is first seen: the scene change takes further
        // frames, and both values can move on during them.
        var at = (Splash.elapsedTime, Splash.m_SplashAnimation!.isFinishLogoAnimation);
        Assert.True(_rig.StepUntil(() => _rig.Current == Splash.Exit && !_rig.Scenes.IsTransition), $"no change to {Splash.Exit}");
        return (_rig.Current!, at.elapsedTime, at.isFinishLogoAnimation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_start_draws_the_AB_group_once_and_LANG_C_asks_for_the_language_without_a_way_out(bool firstStart)
    {
        _rig.Locale = "C";
        // A user agent that is already stored makes this a later start; without it the splash
        // draws a group.
        if (!firstStart) Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/0.9 old agent");
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => DialogManager.Instance.VisibleDialog is SelectLanguageDialog));
        // Calls is static, but the rig's constructor empties it, so the count covers this run
        // only.
        var ab = FirebaseAnalyticsUtil.Calls.Where(c => c.Method == "setUserProperty" && c.Args[0] == SceneSplash.AB_TEST_PROPERTY).ToList();
        Assert.Equal(firstStart ? 1 : 0, ab.Count);
        if (firstStart) Assert.Contains(ab[0].Args[1], new[] { "0", "1" });

        var dialog = (SelectLanguageDialog)DialogManager.Instance.VisibleDialog!;
        Assert.False(dialog.m_HeaderCloseButton!.Node.ActiveSelf);
        Assert.Equal(1, dialog.m_LanguageDropdown!.Value); // English for an unset language
        _rig.Step(40);
        // The key is down for one stepped frame and then released, which plays a single press. The
        // click on the guard is the second attempt to dismiss the dialog; the header's close
        // button was already found hidden.
        _rig.Host.ScriptedInput!.SetKey(Key.Escape, true);
        _rig.Step();
        _rig.Host.ScriptedInput!.SetKey(Key.Escape, false);
        DialogManager.Instance.m_ClickGuardButton!.OnClick.Invoke();
        _rig.Step(5);
        Assert.True(dialog.IsOpen, "the language dialog closed without a choice");
        Assert.Equal("SceneSplash", _rig.Current);

        // Unlike the hidden m_HeaderCloseButton, this button confirms the choice. The dropdown was
        // not touched, so the preselected English is what gets stored.
        dialog.m_CloseButton!.OnClick.Invoke();
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin" && !_rig.Scenes.IsTransition));
        Assert.Equal((int)ApplicationLanguageUtil.systemLanguage.English, Prefs.GetInt(DF.PREFS_KEY_APP_LANGUAGE, 20));
        Assert.True(Splash.m_SplashAnimation!.isFinishLogoAnimation, "the login scene came before the logo animation ended");
        Assert.True(Splash.m_LoadingImage!.EnableTransition);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", 0)]
    [InlineData("en_US.UTF-8", 1)]
    [InlineData("zh_CN.UTF-8", 2)]
    [InlineData("zh_TW.UTF-8", 3)]
    public void A_listed_system_language_is_taken_without_the_dialog(string locale, int language)
    {
        // No assertion looks for the dialog itself: it would hold the splash until somebody
        // answered, and RunToExit would run out of frames and fail.
        _rig.Locale = locale;
        var (scene, _, _) = RunToExit();
        Assert.Equal("SceneLogin", scene);
        // The default 20 lies outside the 0 to 3 of the rows, so a key that was not written fails
        // here too.
        Assert.Equal(language, Prefs.GetInt(DF.PREFS_KEY_APP_LANGUAGE, 20));
        Assert.Equal(1, _rig.Count("/users/changeLangTheme"));
    }

    [Fact]
    public void A_valid_token_leads_to_the_prize_list_after_a_second_without_waiting_for_the_logo()
    {
        _rig.SignedInGuest();
        var (scene, elapsed, logoDone) = RunToExit();
        Assert.Equal("ScenePrizeList", scene);
        // The rig does not move the clock while a reply is on its way, so the hall's speed does
        // not stretch the elapsed time; the 0.1 s leaves room for about six frames of 1/60 s.
        Assert.InRange(elapsed, SceneSplash.MINIMUM_ELAPSED, SceneSplash.MINIMUM_ELAPSED + 0.1f);
        Assert.False(logoDone);
        Assert.True(AppUserAgent.Instance.IsLogin);
        Assert.Contains(LOGIN_COMPLETE, _rig.Events);
        Assert.DoesNotContain(NOT_GUEST_LOGIN_COMPLETE, _rig.Events); // the stored type is none
        // The start-up once, then the login event; the push token's hand-over comes whenever the push service gives the token.
        Assert.Equal(["InitSDK", "sendEvent"], AppsflyerUtil.Calls.Where(c => c.Method != "setUninstallToken").Select(c => c.Method));
        Assert.Contains(TapjoyUtil.Calls, c => c.Method == "InitTapjoySDK");
        Assert.Contains(FirebaseMessagingUtil.Calls, c => c.Method == "SetRegistartionToken");
        // Calls whose name starts with Facebook are filtered out; the rest must match in number
        // and order, not merely be present as in the two checks above.
        Assert.Equal(["Initialzie", "GetAndSendUserProfileSettings"], AppEventUtil.Calls.Where(c => !c.Method.StartsWith("Facebook", StringComparison.Ordinal)).Select(c => c.Method));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_completed_login_sends_the_registration_event_once_and_the_silent_path_never(bool silent)
    {
        // In the silent case the account key is stored but the token is no real one, so the
        // start-up has to sign in again by key. In the other case the stored token is good as it
        // stands.
        _rig.SignedInGuest(storeToken: !silent);
        if (silent) Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "expired-token");
        // Has to follow SignedInGuest, which marks the first install as done.
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, "");
        var (scene, _, _) = RunToExit();
        Assert.Equal("ScenePrizeList", scene);
        // The result is not asserted: in the silent case the event must not come, so the wait runs
        // its full 120 frames and gives a late one time to show up before the count.
        _rig.StepUntil(() => _rig.Events.Contains(TUTORIAL_COMPLETE_REGIST), 120);
        Assert.Equal(silent ? 0 : 1, _rig.Events.Count(e => e == TUTORIAL_COMPLETE_REGIST));
        Assert.Equal(silent ? "" : CompletedLogin.FIRST_INSTALL_DONE, Prefs.GetString(DF.PREFS_KEY_FIRST_INSTALL));
        Assert.Equal(silent ? 0 : 1, Prefs.GetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 0));
    }

    [Theory]
    [InlineData(true, "ScenePrizeList")]
    [InlineData(false, "SceneLogin")]
    public void An_invalid_token_with_an_account_key_gets_exactly_one_silent_relogin(bool keyWorks, string expected)
    {
        var (_, oldToken) = _rig.SignedInGuest(storeToken: false);
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "expired-token");
        // Overwrites the key SignedInGuest stored, so the hall refuses the relogin.
        if (!keyWorks) Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, "not-a-key");
        var (scene, _, logoDone) = RunToExit();
        // Runs on after the scene change, so that a late second attempt would still be counted
        // below.
        _rig.Step(120);
        Assert.Equal(expected, scene);
        // Count compares the end of the path, so a request to /auth/login/facebook would not be
        // included.
        Assert.Equal(1, _rig.Count("/auth/login"));
        if (keyWorks)
        {
            Assert.NotEqual("expired-token", Prefs.GetString(DF.PREFS_KEY_API_TOKEN));
            // The hall issued oldToken in SignedInGuest but it was not stored; differing from it
            // as well shows that this token came from the relogin.
            Assert.NotEqual(oldToken, Prefs.GetString(DF.PREFS_KEY_API_TOKEN));
        }
        else
        {
            // The exit can be chosen while the logo still plays, with the scene change waiting for
            // its end, so the present state is accepted as well as the one copied at the exit.
            Assert.True(logoDone || Splash.m_SplashAnimation!.isFinishLogoAnimation);
            Assert.True(Splash.isRetryLoginFlg);
            Assert.Null(DialogManager.Instance.VisibleDialog); // no message on this path
        }
    }

    [Fact]
    public void Facebook_with_a_good_client_token_signs_in_again_and_the_new_token_is_checked()
    {
        var grant = _rig.ProviderGrant("facebook");
        // Leaves the grant as an earlier browser sign-in would, with an hour to run. No account
        // key is stored, so a relogin can only go through Facebook.
        OAuthTokenStore.Set("facebook", new OAuthTokenStore.Entry(grant.AccessToken, "", DateTimeOffset.UtcNow.AddHours(1)));
        Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 1);
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "expired-token");
        var (scene, _, _) = RunToExit();
        Assert.Equal("ScenePrizeList", scene);
        Assert.Equal(1, _rig.Count("/auth/login/facebook"));
        var newToken = Prefs.GetString(DF.PREFS_KEY_API_TOKEN);
        Assert.NotEqual("expired-token", newToken);
        // Requests keeps the order of sending, so the last check is the one made after the
        // relogin.
        var lastCheck = _rig.Requests.Last(r => r.Url.Contains("/auth/isValidToken", StringComparison.Ordinal));
        Assert.Contains("token=" + Uri.EscapeDataString(newToken), lastCheck.Url);
        Assert.Equal(LoginTypes.FACEBOOK, HighlightCurrentLoginMethod.GetCurrentLoginType());
        Assert.Contains(NOT_GUEST_LOGIN_COMPLETE, _rig.Events);
    }

    [Fact]
    public void A_Facebook_client_that_cannot_start_lets_the_start_up_go_on_without_a_relogin()
    {
        _rig.SignedInGuest();
        Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 1);
        // The switch is static, so the finally block turns it off again even when an assertion
        // throws.
        FacebookLoginClient.FailInitForTests = true;
        try
        {
            var (scene, _, _) = RunToExit();
            Assert.Equal("ScenePrizeList", scene); // the stored token is still good
            // True after a failed start as well: it tells that the attempt is over, not that it
            // worked.
            Assert.True(Splash.isFaceBookInit);
            Assert.Equal(0, _rig.Count("/auth/login/facebook"));
            Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0));
        }
        finally { FacebookLoginClient.FailInitForTests = false; }
    }

    [Fact]
    public void Facebook_without_a_client_token_clears_the_token_and_flag_and_goes_to_login()
    {
        // The hall would still accept this API token. It has to go because the Facebook flag is
        // set while OAuthTokenStore holds no Facebook entry.
        _rig.SignedInGuest();
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, ""); // a Facebook account has no account key
        Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 1);
        var (scene, _, _) = RunToExit();
        Assert.Equal("SceneLogin", scene);
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_API_TOKEN));
        // With the default 1, a flag that was merely removed would fail; it has to be stored as 0.
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 1));
        Assert.Equal(0, _rig.Count("/auth/login/facebook"));
    }

    [Fact]
    public void A_LINE_token_the_provider_refuses_clears_the_sign_in_and_leads_to_login()
    {
        _rig.SignedInGuest();
        var grant = _rig.ProviderGrant("line");
        // The tokens themselves are good; the refusal comes from the Handler below, which answers
        // the verify request alone and returns null to let the others through to the hall.
        OAuthTokenStore.Set("line", new OAuthTokenStore.Entry(grant.AccessToken, grant.IdToken, DateTimeOffset.UtcNow.AddHours(1)));
        Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, 1);
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, ""); // a LINE account has no account key
        _rig.Handler = (r, _) => r.Url.Contains("/oauth/line/verify", StringComparison.Ordinal)
            ? Task.FromResult(new ApiReply { Status = 400, Body = """{"error":"invalid_request","error_description":"revoked"}"""u8.ToArray() })
            : null;
        var (scene, _, _) = RunToExit();
        Assert.Equal("SceneLogin", scene);
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_API_TOKEN));
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 1));
        // Single throws unless exactly one verify request was sent, so a repeated check fails the
        // test.
        var verify = _rig.Requests.Single(r => r.Url.Contains("/oauth/line/verify", StringComparison.Ordinal));
        Assert.StartsWith("GET", verify.Method);
    }

    [Fact]
    public void A_token_check_answered_after_the_token_was_cleared_is_ignored()
    {
        _rig.SignedInGuest();
        var grant = _rig.ProviderGrant("line");
        OAuthTokenStore.Set("line", new OAuthTokenStore.Entry(grant.AccessToken, grant.IdToken, DateTimeOffset.UtcNow.AddHours(1)));
        Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, 1);
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, ""); // a LINE account has no account key
        // Each source holds back one reply, which lets the test fix the order: the old token's
        // answer is released after LINE has cleared that token, the new check's after the splash
        // has had time to act on the old answer.
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        var checks = 0;
        _rig.Handler = (r, send) =>
        {
            if (r.Url.Contains("/oauth/line/verify", StringComparison.Ordinal))
                return Task.FromResult(new ApiReply { Status = 400, Body = """{"error":"invalid_token"}"""u8.ToArray() });
            if (!r.Url.Contains("/auth/isValidToken", StringComparison.Ordinal)) return null;
            // The check of the old token says "valid" once the LINE check has cleared it; the new check is slow.
            return Interlocked.Increment(ref checks) == 1
                ? first.Task.ContinueWith(_ => new ApiReply { Status = 200, Body = """{"result":true}"""u8.ToArray() })
                : second.Task.ContinueWith(_ => send()).Unwrap();
        };
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Splash?.TokenStep == 2 && Volatile.Read(ref checks) == 1));
        first.SetResult();
        // Waits until the second check has been sent, so that from here on it is the token reply
        // still held back.
        Assert.True(_rig.StepUntil(() => Volatile.Read(ref checks) == 2 && Splash.isGetConfig));
        // The held check would otherwise keep the clock still; with the freeze off, the 90 frames
        // count as 1.5 s.
        _rig.FreezeWhileWaiting = false;
        _rig.Step(90); // well past the shortest time: a stale "valid" would be acted on now
        // Lets the second check go to the hall for its real answer. Had the stale one been used,
        // Exit would name the prize list and the assertion below would fail.
        second.SetResult();
        _rig.FreezeWhileWaiting = true;
        Assert.True(_rig.StepUntil(() => Splash.Exit != null));
        Assert.Equal("SceneLogin", Splash.Exit);
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin"));
    }

    /// <summary>
    /// The fourth row shows that Facebook wins when both flags are set, the last that a stored
    /// guest type is kept although the LINE flag is on.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 0, LoginTypes.NONE)]
    [InlineData(20, 1, 0, LoginTypes.LINE)]
    [InlineData(20, 0, 1, LoginTypes.FACEBOOK)]
    [InlineData(20, 1, 1, LoginTypes.FACEBOOK)]
    [InlineData(4, 1, 0, LoginTypes.GUEST)]
    public void A_stored_login_type_of_none_follows_the_provider_flags(int stored, int line, int facebook, LoginTypes expected)
    {
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, stored);
        Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, line);
        Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, facebook);
        SceneSplash.MigrateLoginType();
        Assert.Equal(expected, HighlightCurrentLoginMethod.GetCurrentLoginType());
    }

    [Fact]
    public void An_Apple_user_id_makes_the_type_Apple()
    {
        // Neither a login type nor a provider flag is stored, so the user id alone decides.
        Prefs.SetString(DF.PREFS_KEY_APPLE_USER_ID, "001.abc");
        SceneSplash.MigrateLoginType();
        Assert.Equal(LoginTypes.APPLE, HighlightCurrentLoginMethod.GetCurrentLoginType());
    }
}
