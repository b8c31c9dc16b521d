/*
 * Drives the login scene through its buttons, fields and keys, then checks what reached the hall,
 * the preferences, the event list and the current scene. xUnit builds a new instance for each test
 * case, so each case has its own StartupRig, and the app advances by the frames the test steps on
 * it. ToLoginScene has to run before Login is used, OpenMailForm continues from there, and
 * ReachedPrizeList marks a completed sign-in. The provider tests press a button, find the opened
 * address in the rig and let PlayBrowser answer it on another thread while frames go on. The mail,
 * LINE and Facebook sign-ins also run ScanLogs, which searches the logs for values the run has
 * sent.
 */
using System.Text.RegularExpressions;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Tests.Startup;
using static Kranova.Tracking.AppEventUtil.App_Event;

namespace Kranova.Tests.Account;

/// <summary>The login scene's ways in, against the real hall and its test provider, the browser played by the test.</summary>
public sealed class LoginFlowTests : IDisposable
{
    readonly StartupRig _rig = new();

    public LoginFlowTests()
    {
        // The rig's field initialiser has already run here, so the language is written after the
        // rig exists. Language 0 is Japanese: the tests rely on it for the Japanese messages and
        // for language=ja in the request bodies. The texts are reloaded to pick it up.
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        LocalizedText.Reload();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read afresh from the rig on each use. The rig's property is nullable, so a use before the
    /// scene exists fails on null.
    /// </summary>
    SceneLogin Login => _rig.Login!;

    void ToLoginScene()
    {
        _rig.Boot();
        // Waiting for the scene's name alone is not enough, because the transition may still be
        // running at that point; both conditions must hold before a test presses anything.
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin" && !_rig.Scenes.IsTransition));
    }

    /// <summary>
    /// Returns false when the frames run out instead of failing, so a caller has to assert the
    /// result.
    /// </summary>
    bool ReachedPrizeList() => _rig.StepUntil(() => _rig.Current == "ScenePrizeList" && !_rig.Scenes.IsTransition);

    void OpenMailForm()
    {
        // The click handler is invoked directly, with no pointer involved, and the three frames
        // let the scene act on it before the check.
        Login.m_UseMailAddressButton!.OnClick.Invoke();
        _rig.Step(3);
        Assert.True(Login.IsMailFormOpen);
    }

    [Fact]
    public void A_guest_who_dismisses_the_warning_creates_nothing()
    {
        ToLoginScene();
        Login.m_NotLoginButton!.OnClick.Invoke();
        _rig.Step(3);
        // The warning stands between the tap and the account: here it is closed by its close
        // button, while the next test picks button 0.
        var warning = _rig.OpenDialog!;
        var t = LocalizedText.Current;
        Assert.Equal(t.dialog_users_add_login_warning_title, warning.m_Caption!.Value);
        Assert.Equal([t.dialog_users_add_login_warning_ok], warning.ButtonElements.Select(b => b.ButtonText));
        Assert.Equal(MultiButtonDialog.BaseColor, warning.ButtonElements[0].ButtonColor);
        warning.m_CloseButton!.OnClick.Invoke();
        // The wait is ten times longer than after the press, so that a request or scene change
        // started by closing would have time to show up in the checks below.
        _rig.Step(30);
        Assert.Equal(0, _rig.Count("/users/add"));
        // The tap event is sent as soon as the button is pressed, but the start event belongs to a
        // confirmed warning, so only the first may appear.
        Assert.Contains(LOGIN_TAP_GUEST, _rig.Events);
        Assert.DoesNotContain(LOGIN_START_GUEST, _rig.Events);
        Assert.Equal("SceneLogin", _rig.Current);
    }

    [Fact]
    public void A_confirmed_guest_gets_an_account_a_token_and_the_guest_events()
    {
        ToLoginScene();
        // A foreign id is planted first, so the last check proves that signing in overwrites the
        // value and does not merely fill a gap.
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "someone-else");
        Login.m_NotLoginButton!.OnClick.Invoke();
        _rig.Step(3);
        _rig.OpenDialog!.OnSelectButton!(0);
        Assert.True(ReachedPrizeList());
        Assert.Equal("language=ja", _rig.Requests.Single(r => r.Url.Contains("/users/add", StringComparison.Ordinal)).Body);
        Assert.NotEqual("", Prefs.GetString(DF.PREFS_KEY_APP_LOGIN_KEY));
        var token = Prefs.GetString(DF.PREFS_KEY_API_TOKEN);
        // The token is looked up in the hall's own accounts, which shows that the stored string is
        // one the hall accepts and not just any text.
        Assert.Equal(Kranova.Hall.Accounts.TokenState.Valid, _rig.Hall.Accounts.CheckToken(token).State);
        Assert.Equal(LoginTypes.GUEST, HighlightCurrentLoginMethod.GetCurrentLoginType());
        // The fallback of 9 tells a stored 0 from a missing key: the sum is 0 when both flags were
        // written as 0, but 9 or 18 if one or both were absent.
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 9) + Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 9));
        // The registration event may arrive after the prize list is shown, so up to 120 more
        // frames are allowed. The result is ignored because the count below fails if the event
        // never came.
        _rig.StepUntil(() => _rig.Events.Contains(TUTORIAL_COMPLETE_REGIST), 120);
        // Take(2) pins the order as well as the presence: the tap comes first, then the start,
        // ahead of all other events.
        Assert.Equal([LOGIN_TAP_GUEST, LOGIN_START_GUEST], _rig.Events.Take(2));
        Assert.Equal(1, _rig.Events.Count(e => e == LOGIN_COMPLETE));
        Assert.Equal(1, _rig.Events.Count(e => e == TUTORIAL_COMPLETE_REGIST));
        Assert.DoesNotContain(NOT_GUEST_LOGIN_COMPLETE, _rig.Events);
        // The user id of the new account replaced the old one.
        var id = _rig.Hall.Accounts.CheckToken(token).User!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(id, Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID));
    }

    /// <summary>
    /// The three cases cover both fields empty, only the address empty and only the password empty;
    /// each has its own message.
    /// </summary>
    [Theory]
    [InlineData("", "", "メールアドレス、パスワードが未入力です")]
    [InlineData("", "secret", "メールアドレスを入力してください")]
    [InlineData("a@example.com", "", "パスワードを入力してください")]
    public void Missing_inputs_say_what_is_missing_and_send_nothing(string mail, string password, string message)
    {
        ToLoginScene();
        OpenMailForm();
        var form = Login.m_LoginUseMail!;
        form.m_LoginInputField!.Text = mail;
        form.m_PasswordInputField!.Text = password;
        form.m_Login!.OnClick.Invoke();
        _rig.Step(3);
        Assert.Equal(message, _rig.OpenDialog!.m_Description!.Value);
        Assert.Equal("ログインエラー", _rig.OpenDialog.m_Caption!.Value);
        // The input fields are hidden while the error dialog is open and return once its button is
        // chosen.
        Assert.False(form.IsFieldVisible);
        _rig.OpenDialog.OnSelectButton!(0);
        _rig.Step(3);
        Assert.True(form.IsFieldVisible);
        // Checked last, after the dialog has been closed, so a request sent on closing would be
        // caught too.
        Assert.Equal(0, _rig.Count("/users/old_app_handover"));
    }

    [Fact]
    public void An_e_mail_login_escapes_every_value_once_remembers_the_form_and_signs_in()
    {
        const string mail = "kuro+test@example.com";
        const string password = "p a+s&s=w 日本";
        // The account is registered directly in the hall before the app boots, so the form has
        // something to sign in to.
        Assert.True(_rig.Hall.Accounts.RegisterEmail(null, mail, password, "クロ").Ok);
        ToLoginScene();
        OpenMailForm();
        var form = Login.m_LoginUseMail!;
        Assert.Equal(Kranova.Engine.UI.ContentType.Password, form.m_PasswordInputField!.ContentType);
        form.m_LoginInputField!.Text = mail;
        form.m_PasswordInputField.Text = password;
        form.m_Login!.OnClick.Invoke();
        Assert.True(ReachedPrizeList());
        var body = _rig.Requests.Single(r => r.Url.Contains("/users/old_app_handover", StringComparison.Ordinal)).Body;
        // Each reserved character is escaped exactly once: + becomes %2B, @ becomes %40, a space
        // becomes %20 and not +, and 日本 becomes its six UTF-8 bytes. A second pass would turn %2B
        // into %252B.
        Assert.Equal("language=ja&mailaddress=kuro%2Btest%40example.com&password=p%20a%2Bs%26s%3Dw%20%E6%97%A5%E6%9C%AC", body);
        Assert.Equal(LoginTypes.MAIL, HighlightCurrentLoginMethod.GetCurrentLoginType());
        Assert.Equal(mail, Prefs.GetString(DF.PREFS_KEY_USER_ID));
        // The address is remembered as typed, but the password must not be stored as plain text;
        // the key check further down shows it is kept encrypted.
        Assert.NotEqual(password, Prefs.GetString(DF.PREFS_KEY_USER_PW));
        Assert.Contains(NOT_GUEST_LOGIN_COMPLETE, _rig.Events);
        ScanLogs();

        // The next opening of the form fills in the remembered address and password.
        form.m_LoginInputField.Text = "";
        form.m_PasswordInputField.Text = "";
        form.Node.SetActive(true);
        // Both fields were emptied above, so whatever they hold after this call came from the
        // preferences.
        form.Initialzie();
        Assert.Equal(mail, form.m_LoginInputField.Text);
        Assert.Equal(password, form.m_PasswordInputField.Text);
        // A password stored under another key reads as empty.
        Prefs.SetString(DF.PREFS_KEY_USER_PW, AesCrypto.Encrypt(password, "0123456789abcdef", "fedcba9876543210"));
        // The field still holds the password from the previous call, so it is cleared to start
        // from a known state before the form reads the undecryptable value.
        form.m_PasswordInputField.Text = "";
        form.Initialzie();
        Assert.Equal("", form.m_PasswordInputField.Text);
    }

    [Fact]
    public void A_hand_over_from_an_installation_of_another_account_renews_the_installation_and_tries_once_more()
    {
        Assert.True(_rig.Hall.Accounts.RegisterEmail(null, "mai@example.com", "password1", "マイ").Ok);
        _rig.SignedInGuest(storeToken: false); // this installation now belongs to a guest account
        // Without the login key the installation cannot count as signed in by it, yet its UUID
        // still belongs to the guest, which is what sets up the conflict.
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, "");
        var oldUuid = Prefs.GetString(DF.PREFS_KEY_UUID);
        ToLoginScene();
        // Read only after the boot, so that the comparison below uses the agent in force when the
        // login scene opened.
        var oldAgent = Prefs.GetString(DF.PREFS_KEY_USER_AGENT);
        OpenMailForm();
        Login.m_LoginUseMail!.m_LoginInputField!.Text = "mai@example.com";
        Login.m_LoginUseMail.m_PasswordInputField!.Text = "password1";
        Login.m_LoginUseMail.m_Login!.OnClick.Invoke();
        Assert.True(ReachedPrizeList());
        // The first hand-over is turned down because of the guest's UUID and the second goes out
        // with the new one. A count of 2 also shows that the retry is not repeated.
        Assert.Equal(2, _rig.Count("/users/old_app_handover"));
        var newUuid = Prefs.GetString(DF.PREFS_KEY_UUID);
        Assert.NotEqual(oldUuid, newUuid);
        Assert.NotEqual(oldAgent, Prefs.GetString(DF.PREFS_KEY_USER_AGENT));
        // The UUID is part of the user agent, so renewing one without the other would leave
        // requests carrying the old installation.
        Assert.EndsWith("UUID:" + newUuid, Prefs.GetString(DF.PREFS_KEY_USER_AGENT));
    }

    [Fact]
    public void A_refused_hand_over_shows_the_server_s_code_and_text()
    {
        ToLoginScene();
        OpenMailForm();
        Login.m_LoginUseMail!.m_LoginInputField!.Text = "nobody@example.com";
        Login.m_LoginUseMail.m_PasswordInputField!.Text = "wrong";
        Login.m_LoginUseMail.m_Login!.OnClick.Invoke();
        Assert.True(_rig.StepUntil(() => _rig.OpenDialog != null));
        Assert.NotEqual("", _rig.OpenDialog!.m_Caption!.Value);
        // This caption is the one used for missing input, so a different one shows that the dialog
        // was built from the server's answer.
        Assert.NotEqual("ログインエラー", _rig.OpenDialog.m_Caption.Value);
        // A plain refusal is not retried, unlike the hand-over that meets another account's
        // installation.
        Assert.Equal(1, _rig.Count("/users/old_app_handover"));
    }

    [Fact]
    public async Task LINE_signs_in_through_the_provider_with_PKCE_a_state_and_a_nonce()
    {
        ToLoginScene();
        Login.m_UseLineButton!.OnClick.Invoke();
        _rig.Step(2);
        // The address is peeked at and not removed, so it is still queued when PlayBrowser runs.
        Assert.True(_rig.Opened.TryPeek(out var url));
        var query = OAuthLoopback.ParseQuery(new Uri(url).Query.TrimStart('?'));
        Assert.Equal("profile openid email", query["scope"]);
        Assert.Equal("S256", query["code_challenge_method"]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", query["nonce"]);
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
        // The browser's part runs on a pool thread because this thread has to keep stepping frames
        // for the app to take the answer and finish signing in.
        var browser = Task.Run(() => _rig.PlayBrowser());
        Assert.True(ReachedPrizeList());
        Assert.Equal(System.Net.HttpStatusCode.OK, await browser);
        var login = _rig.Requests.Single(r => r.Url.Contains("/auth/login/line", StringComparison.Ordinal));
        // The anchored pattern fixes the field order, demands non-empty tokens and rules out any
        // extra field.
        Assert.Matches("^access_token=[^&]+&id_token=[^&]+&language=ja$", login.Body);
        Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 0));
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 9));
        Assert.Equal(LoginTypes.LINE, HighlightCurrentLoginMethod.GetCurrentLoginType());
        Assert.True(LineLoginClient.Instance.IsLoggedIn);
        // Unix file modes are not supported on Windows, so the check that only the owner can read
        // and write the token file is limited to other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OAuthTokenStore.FilePath));
        ScanLogs();
    }

    /// <summary>
    /// The cases are a refusal by the user, an answer carrying a state the app did not issue, and
    /// no answer at all. They share one message, and none may reach the hall's login.
    /// </summary>
    [Theory]
    [InlineData("deny")]
    [InlineData("state")]
    [InlineData("timeout")]
    public void A_LINE_sign_in_that_does_not_finish_says_LINE_failed(string how)
    {
        ToLoginScene();
        Login.m_UseLineButton!.OnClick.Invoke();
        _rig.Step(2);
        if (how == "timeout")
        {
            // No browser answers in this case; the clock is stepped one second past the limit so
            // that the sign-in ends by itself.
            _rig.FreezeWhileWaiting = false;
            _rig.Host.StepSeconds(OAuthLoginClient.SIGN_IN_TIMEOUT + 1, StartupRig.Frame);
        }
        else
        {
            var browser = Task.Run(() => _rig.PlayBrowser(allow: how != "deny", forgeState: how == "state" ? "forged" : null));
            // The browser task and the app finish independently, so both are awaited before the
            // checks.
            Assert.True(_rig.StepUntil(() => browser.IsCompleted && _rig.OpenDialog != null));
        }
        Assert.True(_rig.StepUntil(() => _rig.OpenDialog != null));
        Assert.Equal("LINEの認証に失敗しました。", _rig.OpenDialog!.m_Description!.Value);
        Assert.Equal(0, _rig.Count("/auth/login/line"));
        Assert.False(LineLoginClient.Instance.Client.IsPending);
        Assert.Equal("SceneLogin", _rig.Current);
    }

    [Fact]
    public void Facebook_signs_in_through_the_provider_and_a_denial_without_a_signed_in_user_shows_nothing()
    {
        ToLoginScene();
        Login.m_UseFacebookButton!.OnClick.Invoke();
        _rig.Step(2);
        var denied = Task.Run(() => _rig.PlayBrowser(allow: false));
        _rig.StepUntil(() => denied.IsCompleted && !FacebookLoginClient.Instance.Client.IsPending);
        // A dialog could still open some frames after the sign-in has ended, so ten more frames
        // pass before its absence is asserted.
        _rig.Step(10);
        Assert.Null(_rig.OpenDialog);

        Login.m_UseFacebookButton.OnClick.Invoke();
        _rig.Step(2);
        // The earlier denial must leave the client able to start again, and this shows that a new
        // sign-in is under way before the browser answers.
        Assert.True(FacebookLoginClient.Instance.Client.IsPending);
        var allowed = Task.Run(() => _rig.PlayBrowser());
        Assert.True(ReachedPrizeList());
        var login = _rig.Requests.Single(r => r.Url.Contains("/auth/login/facebook", StringComparison.Ordinal));
        // Unlike the LINE login, the Facebook body carries no ID token.
        Assert.Matches("^access_token=[^&]+&language=ja$", login.Body);
        Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0));
        Assert.Equal(LoginTypes.FACEBOOK, HighlightCurrentLoginMethod.GetCurrentLoginType());
        var query = OAuthLoopback.ParseQuery(new Uri(_rig.Requests.First(r => r.Url.Contains("/oauth/facebook/token", StringComparison.Ordinal)).Url).Query.TrimStart('?'));
        Assert.Empty(query); // the code and verifier travel in the body, not the address
        ScanLogs();
    }

    [Fact]
    public void A_second_press_replaces_a_pending_sign_in()
    {
        ToLoginScene();
        Login.m_UseLineButton!.OnClick.Invoke();
        _rig.Step(2);
        Login.m_UseLineButton.OnClick.Invoke();
        _rig.Step(2);
        Assert.Equal(2, _rig.Opened.Count);
        // Both presses queued an address; dropping the older one makes the browser answer the
        // second sign-in, the one that has to be alive.
        _rig.Opened.TryDequeue(out _);
        var browser = Task.Run(() => _rig.PlayBrowser());
        Assert.True(ReachedPrizeList());
        Assert.Equal(1, _rig.Count("/auth/login/line"));
    }

    [Theory]
    [InlineData(LoginTypes.LINE, true)]
    [InlineData(LoginTypes.MAIL, true)]
    [InlineData(LoginTypes.NONE, false)]
    [InlineData(LoginTypes.APPLE, false)] // no copy of the hidden Apple button
    public void The_previous_login_method_is_shown_as_a_working_copy(LoginTypes stored, bool shown)
    {
        // Stored before the boot, so the highlight is decided by the saved preference and not by
        // anything done in this run.
        HighlightCurrentLoginMethod.SaveCurrentLoginType(stored);
        ToLoginScene();
        var highlight = Login.m_HighlightCurrentLoginMethod!;
        Assert.Equal(shown, highlight.isShowPreviousLogin);
        Assert.Equal(shown, highlight.m_PreviousLoginPanel!.ActiveSelf);
        Assert.Equal(!shown, highlight.m_Icon!.ActiveSelf);
        // Among the highlight's buttons only the copy for the stored method may be active, and
        // none when there is nothing to show.
        Assert.Equal(shown ? 1 : 0, highlight.m_LoginButtonList.Count(e => e.m_Button!.Node.ActiveSelf));
        if (!shown) return;
        var entry = highlight.m_HighlightedLoginButton!;
        Assert.Equal(stored, entry.LoginType);
        // The copy must carry the same label as the button it is linked to.
        Assert.Equal(entry.LinkedButton!.Node.GetComponentInChildren<Kranova.Engine.UI.Text>()!.Value, entry.Button!.Node.GetComponentInChildren<Kranova.Engine.UI.Text>()!.Value);
        entry.Button.OnClick.Invoke();
        _rig.Step(3);
        // Pressing the copy has to start the real method: LINE opens one browser address, while
        // mail opens the form.
        if (stored == LoginTypes.LINE) Assert.Single(_rig.Opened);
        else Assert.True(Login.IsMailFormOpen);
    }

    [Fact]
    public void The_back_action_leaves_the_mail_form_and_does_nothing_on_the_menu()
    {
        ToLoginScene();
        Assert.False(Login.m_PrevButton!.Node.ActiveSelf);
        OpenMailForm();
        Assert.Equal(LocalizedText.Current.mail_address_login_button_text, Login.m_Title!.Value);
        Assert.True(Login.m_PrevButton.Node.ActiveSelf);
        Login.OnPrevButtonClicked(true);
        Assert.False(Login.IsMailFormOpen);
        Assert.Equal(LocalizedText.Current.login_select_title, Login.m_Title.Value);
        // The second call comes when the menu is already showing, so nothing is left to go back to
        // and both scene and menu stay.
        Login.OnPrevButtonClicked(true);
        Assert.Equal("SceneLogin", _rig.Current);
        Assert.True(Login.m_LoginMenu!.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_moves_through_the_methods_presses_them_and_Escape_leaves_the_form()
    {
        ToLoginScene();
        // Each key press takes one frame down and one frame up, so that the next press counts as a
        // new one.
        _rig.Host.ScriptedInput!.SetKey(Kranova.Engine.Input.Key.Tab, true);
        _rig.Step();
        _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Tab, false);
        _rig.Step();
        Assert.Same(Login.m_UseLineButton!.Node, Kranova.Engine.Input.EventSystem.Selected);
        // The first Tab selected LINE and two more reach the mail button, so one other stop lies
        // between them.
        for (var i = 0; i < 2; i++)
        {
            _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Tab, true);
            _rig.Step();
            _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Tab, false);
            _rig.Step();
        }
        Assert.Same(Login.m_UseMailAddressButton!.Node, Kranova.Engine.Input.EventSystem.Selected);
        _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Enter, true);
        _rig.Step();
        _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Enter, false);
        _rig.Step(3);
        Assert.True(Login.IsMailFormOpen);
        _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Escape, true);
        _rig.Step();
        _rig.Host.ScriptedInput.SetKey(Kranova.Engine.Input.Key.Escape, false);
        _rig.Step(3);
        Assert.False(Login.IsMailFormOpen);
        Assert.Equal("SceneLogin", _rig.Current);
    }

    [Theory]
    [InlineData("/users/apply")]
    [InlineData("/users/remind")]
    public void The_registration_and_reminder_links_ask_for_their_page(string page)
    {
        ToLoginScene();
        OpenMailForm();
        var link = page == "/users/apply" ? Login.m_LoginUseMail!.m_SignUp! : Login.m_LoginUseMail!.m_LinkRemind!;
        link.OnClick.Invoke();
        // The page is handed to the web view scene through this preference, which is already set
        // when the click returns, before the scene changes.
        Assert.Equal(page, Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneCustomWebView"));
        Assert.Equal(0, _rig.Count("/auth/checkToken"));
    }

    [Fact]
    public void The_Apple_button_stays_hidden_and_the_hall_refuses_an_Apple_login()
    {
        ToLoginScene();
        Assert.False(Login.m_UseAppleIDButton!.Node.ActiveSelf);
        // The hidden button cannot start this login, so the request class is run directly, and
        // stepping frames carries its routine to the end.
        var apple = new AuthAppleLogin("code-from-apple");
        var routine = Kranova.Engine.Routine.StartUnowned(apple.DoAppleLogin());
        Assert.True(_rig.StepUntil(() => routine.IsDone));
        // A result that is present but false means the hall answered with a refusal, as opposed to
        // the request getting no answer.
        Assert.NotNull(apple.Result);
        Assert.False(apple.Result!.result);
        Assert.Equal("UNSUPPORTED_PROVIDER", apple.Result.error_code);
        Assert.Equal("authorization_code=code-from-apple&language=ja", _rig.Requests.Single(r => r.Url.Contains("/auth/login/apple", StringComparison.Ordinal)).Body);
    }

    /// <summary>No token, code, verifier, ID token or password of this run in any log line of the app or the hall.</summary>
    void ScanLogs()
    {
        var secrets = new List<string> { Prefs.GetString(DF.PREFS_KEY_API_TOKEN) };
        foreach (var (_, url, body) in _rig.Requests)
        {
            // Both the body and the address of each request are searched. The length test applies
            // to all the listed keys, because && stands outside the pattern; shorter values could
            // match ordinary log text by chance.
            foreach (var field in OAuthLoopback.ParseQuery(body).Concat(OAuthLoopback.ParseQuery(new Uri(url).Query.TrimStart('?'))))
                if (field.Key is "access_token" or "id_token" or "code" or "code_verifier" or "password" or "app_key" or "token" && field.Value.Length >= 8)
                    secrets.Add(field.Value);
        }
        var logs = _rig.AppLog.ToString() + string.Join("\n", _rig.HallLog);
        // With empty logs the search below would pass without having proved anything.
        Assert.NotEmpty(logs);
        // Empty values are left out because every string contains the empty one, which would make
        // the check fail each time.
        foreach (var secret in secrets.Where(s => s != "").Distinct())
            Assert.DoesNotContain(secret, logs);
    }
}
