/*
 * Exercises the token check that SceneManager makes before certain scenes and actions, using a
 * local HTTPS server instead of a mock. The constructor starts the server, builds the app with
 * settings made for it, registers bare templates for the two scenes under test and stores a token
 * and a user agent. A test sets the answer with Reply, starts a transition or an action, and pumps
 * the app until the awaited state appears, because the answer arrives asynchronously. What was
 * sent is then read from the server's recorded requests, and what the app made of the answer from
 * the current scene, the open dialog and Prefs.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Tests.Dialogs;
using Kranova.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace Kranova.Tests.App;

/// <summary>Stands in for the web view scene's class name in the token check tests.</summary>
public sealed class SceneCustomWebView : SceneBase;

/// <summary>The token check before the game and the web pages, against a real HTTPS server.</summary>
public sealed class TokenCheckTests : IDisposable
{
    readonly TestHttpsServer _server;
    readonly NetHarness _app;

    public TokenCheckTests()
    {
        // Has to come first, since the app's settings are derived from the running server.
        _server = TestHttpsServer.Start();
        _app = new NetHarness(NetHarness.SettingsFor(_server));
        foreach (var name in new[] { nameof(SceneGame), nameof(SceneCustomWebView) })
            Resources.RegisterTemplate(AppPaths.Scene(name), () => Ui.Template(name, r =>
            {
                r.Rect.Stretch();
                // AddComponent takes its type at compile time, so the name has to be turned into a
                // type by a branch.
                if (name == nameof(SceneGame)) r.AddComponent<SceneGame>();
                else r.AddComponent<SceneCustomWebView>();
            }));
        Prefs.SetString("apiToken", "tok-123");
        // The "&x=1" inside the agent is there on purpose: pasted unescaped into a query it would
        // become a field of its own.
        Prefs.SetString("appUserAgent", "Kranova/1.0 Agent&x=1 UUID:abc");
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Stop();
    }

    SceneManager M => SceneManager.Instance;

    /// <summary>
    /// Gives the same JSON with the default status 200 to whatever request comes in, until the
    /// handler is replaced.
    /// </summary>
    void Reply(string json) => _server.Handler = c => c.Response.WriteAsync(json);

    /// <summary>
    /// Counted by path, so other requests the app may send do not disturb the number.
    /// </summary>
    int TokenChecks => _server.Requests.Count(r => r.PathAndQuery.Contains("/auth/checkToken", StringComparison.Ordinal));

    /// <summary>
    /// The open pages are matched as whole strings: "/inquiry" skips the check, but "/inquiry/"
    /// with its trailing slash does not.
    /// </summary>
    [Theory]
    [InlineData("/users/apply", false)]
    [InlineData("/users/remind", false)]
    [InlineData("/inquiry", false)]
    [InlineData("/inquiry/index", false)]
    [InlineData("/points/index", true)]
    [InlineData("", true)]
    [InlineData("/inquiry/", true)]
    public void The_web_view_checks_the_token_except_for_the_open_pages(string page, bool checks)
    {
        Prefs.SetString("stReqWebView", page);
        Reply("""{"result":true}""");
        M.Transition("SceneCustomWebView", true);
        Assert.True(_app.PumpUntil(() => M.CurrentScene?.Name == "SceneCustomWebView"));
        Assert.Equal(checks ? 1 : 0, TokenChecks);
    }

    [Fact]
    public void A_valid_token_lets_the_game_scene_in_and_the_query_carries_token_and_agent()
    {
        Reply("""{"result":true,"login_type":"sns"}""");
        M.Transition("SceneGame", true);
        // The change counts as running from the call on, before the server has answered; this is
        // what shuts out a second change meanwhile.
        Assert.True(M.IsTransition);
        Assert.True(_app.PumpUntil(() => M.CurrentScene?.Name == "SceneGame"));
        var seen = Assert.Single(_server.Requests);
        Assert.Contains("/auth/checkToken/?token=tok-123&User-Agent:", seen.PathAndQuery);
        Assert.DoesNotContain("&x=1", seen.PathAndQuery); // the agent cannot add a field
        // The header carries the agent unaltered, while the query above must not let its ampersand
        // through.
        Assert.Equal("Kranova/1.0 Agent&x=1 UUID:abc", seen.Headers["User-Agent"]);
    }

    [Fact]
    public void A_second_change_during_the_check_is_dropped()
    {
        Reply("""{"result":true}""");
        M.Transition("SceneGame", true);
        M.Transition("SceneCustomWebView", true);
        Assert.True(_app.PumpUntil(() => M.CurrentScene?.Name == "SceneGame"));
        // Keeps the app running a little longer, so that a second change that was merely delayed
        // would still show up and fail the test.
        _app.Pump(0.3);
        Assert.Equal("SceneGame", M.CurrentScene?.Name);
        Assert.Equal(1, TokenChecks);
    }

    [Fact]
    public void A_refused_token_shows_the_server_s_texts_and_quit_clears_the_sign_in_only_after_closing()
    {
        Prefs.SetString("userId", "someone@example.com");
        Prefs.SetInt("login_type", 2);
        Reply("""{"result":false,"status":"quit","error_code":"E-TOKEN","error_message":"Please sign in again."}""");
        M.Transition("SceneGame", true);
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        var dialog = _app.OpenDialog!;
        Assert.Equal("E-TOKEN", dialog.m_Caption!.Value);
        Assert.Equal("Please sign in again.", dialog.m_Description!.Value);
        Assert.Equal(LocalizedText.Current.ok, dialog.ButtonElements.Single().ButtonText);
        Assert.False(dialog.m_CloseButton!.Node.ActiveSelf);
        // The refusal has already ended the pending change while the dialog is still open.
        Assert.False(M.IsTransition);
        // Receiving "quit" alone clears nothing; the sign-in goes only when the button is pressed.
        Assert.Equal("someone@example.com", Prefs.GetString("userId"));

        _app.PressDialogButton();
        Assert.Equal("", Prefs.GetString("userId", "missing"));
        Assert.False(Prefs.HasKey("login_type"));
        // The stored token survives the clearing of the sign-in.
        Assert.Equal("tok-123", Prefs.GetString("apiToken"));
        _app.Pump(0.6);
        Assert.Null(M.CurrentScene); // no change happened
    }

    [Fact]
    public void A_refusal_without_quit_keeps_the_sign_in()
    {
        Prefs.SetString("userId", "someone@example.com");
        Reply("""{"result":false,"status":"ng","error_code":"E1","error_message":"no"}""");
        var ran = false;
        M.CheckTokenBeforeAction(() => ran = true);
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        _app.PressDialogButton();
        // The action runs only after an accepted token; closing the refusal dialog does not run it
        // either.
        Assert.False(ran);
        Assert.Equal("someone@example.com", Prefs.GetString("userId"));
    }

    /// <summary>
    /// Only a stored 4 together with the reply "normal" is rewritten, to 3. A stored 2 stays 2
    /// although the server says "normal" there as well.
    /// </summary>
    [Theory]
    [InlineData(4, "normal", 3)]
    [InlineData(4, "guest", 4)]
    [InlineData(2, "normal", 2)]
    public void A_guest_whose_token_check_says_normal_becomes_an_e_mail_user(int stored, string loginType, int after)
    {
        Prefs.SetInt("login_type", stored);
        // With two dollar signs only doubled braces insert a value, so the single braces stay part
        // of the JSON.
        Reply($$"""{"result":true,"login_type":"{{loginType}}"}""");
        var ran = false;
        M.CheckTokenBeforeAction(() => ran = true);
        Assert.True(_app.PumpUntil(() => ran));
        Assert.Equal(after, Prefs.GetInt("login_type"));
    }

    [Fact]
    public void Changing_the_language_posts_its_code_to_the_server()
    {
        Reply("""{"result":true}""");
        ApplicationLanguageUtil.setApplicationLanguage(ApplicationLanguageUtil.systemLanguage.ChineseTraditional);
        ApplicationLanguageUtil.ChangeServerLanguage();
        // The flag is raised within the call and drops once the request is over, which lets the
        // test wait on it.
        Assert.True(ApplicationLanguageUtil.IsRunChangeServerLanguage);
        Assert.True(_app.PumpUntil(() => !ApplicationLanguageUtil.IsRunChangeServerLanguage));
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("/2.0/users/changeLangTheme/?token=tok-123", seen.PathAndQuery);
        Assert.Equal("code=zh-TW", seen.Body);
        Assert.Equal("重試", LocalizedText.Current.Retry_dialog_ok);
    }

    [Fact]
    public void A_failing_token_check_logs_neither_the_token_nor_the_cookie()
    {
        var lines = new StringWriter();
        Kranova.Engine.Logging.Log.Output = lines;
        try
        {
            // The same secret sits in the stored cookie and in the server's Set-Cookie header, so
            // a leak from the request or from the response is caught.
            Prefs.SetString("session_cookie", "cookie-secret-9");
            _server.Handler = c =>
            {
                c.Response.StatusCode = 404;
                c.Response.Headers.Append("Set-Cookie", "kranova_session=cookie-secret-9; Path=/");
                return c.Response.WriteAsync("{}");
            };
            M.Transition("SceneGame", true);
            Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
            Assert.Contains("[NE40435]", _app.OpenDialog!.m_Description!.Value);
        }
        finally
        {
            // Reset even when an assertion fails, because the log output is static and later tests
            // would otherwise write into this writer.
            Kranova.Engine.Logging.Log.Output = null!;
        }
        // The first check below also proves that the capture worked; an empty log would pass the
        // other two.
        var all = lines.ToString();
        Assert.Contains("AUTH_CHECK_TOKEN", all); // the failure is logged, without its secrets
        Assert.DoesNotContain("tok-123", all);
        Assert.DoesNotContain("cookie-secret-9", all);
    }
}
