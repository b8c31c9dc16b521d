/*
 * Runs the network manager inside an engine host while a local HTTPS server plays the API, and
 * checks what the user sees and what the caller is told. A test sets the server's handler, hands a
 * request routine to the harness, then pumps frames until a dialog opens, a callback fires or the
 * routine ends. Handlers run on the server's threads, so delays and call counts there are real.
 * Status 0 stands for no reply at all, which is why the tests use -1 for a failure callback that
 * has not fired yet.
 */
using Kranova.App;
using Kranova.Engine.Logging;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Microsoft.AspNetCore.Http;
using Environment = Kranova.App.Environment;

namespace Kranova.Tests.Net;

/// <summary>The API transport against a real HTTPS server on 127.0.0.1, frames driven on a real clock.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Neither field is readonly: one test swaps in a second server and another a second harness.
    /// Dispose works on whatever the fields hold at the end, so a test that replaces one must first
    /// stop or dispose the old one itself.
    /// </summary>
    TestHttpsServer _server;
    NetHarness _app;

    // The engine host belongs to the thread that made it: set-up, test and clean-up stay on the test's thread.
    public NetworkManagerTests()
    {
        // The server has to be listening before the harness is built, because the settings are
        // made from its address and certificate.
        _server = TestHttpsServer.Start();
        _app = new NetHarness(NetHarness.SettingsFor(_server));
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Stop();
    }

    /// <summary>
    /// Builds a handler that gives the same status and body to each request. It returns a function,
    /// so a test can assign it as the whole handler or call it for a single request, as in
    /// Status(503)(c).
    /// </summary>
    static Func<HttpContext, Task> Status(int status, string body = "{}") => c =>
    {
        c.Response.StatusCode = status;
        return c.Response.WriteAsync(body);
    };

    /// <summary>
    /// A 5xx that outlasts the retries is a dead end for the caller: neither callback fires and the
    /// manager stays busy. The dialog offers no way out either, as the background, the back button
    /// and the close button are all disabled.
    /// </summary>
    [Fact]
    public void A_server_that_always_answers_500_is_asked_four_times_then_the_server_error_dialog_shows_and_the_request_never_ends()
    {
        _server.Handler = Status(500);
        var completed = false;
        long failed = -1;
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.VERSION, _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false),
            _ => completed = true, s => failed = s));

        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        var dialog = _app.OpenDialog!;
        // One first try and three retries, which is the count when no retryCount is passed.
        Assert.Equal(4, _server.Requests.Count);
        Assert.Equal(DialogNetworkUi.ServerErrorDialogName, dialog.Node.Name);
        Assert.Equal(LocalizedText.Current.dialog_network_server_error_caption, dialog.m_Caption!.Value);
        Assert.Equal(LocalizedText.Current.dialog_network_server_error, dialog.m_Description!.Value);
        Assert.False(dialog.CloseDialogWhenBackgroundClicked);
        Assert.False(dialog.CloseDialogPrevButtonClicked);
        Assert.False(dialog.m_CloseButton!.Node.ActiveSelf);

        // Frames keep running after the dialog is up, so a callback that came late would be caught
        // by the checks below.
        _app.Pump(0.3);
        Assert.True(_app.Network.IsSendRequest);
        Assert.False(completed);
        Assert.Equal(-1, failed);
    }

    /// <summary>
    /// The code in the text joins the status and the endpoint's number. A GET writes them side by
    /// side, so 404 and 35 give [NE40435]; a POST puts a colon between them, so 404 and 37 give
    /// [NE404:37]. AUTH_LOGIN has number 0, which is still written.
    /// </summary>
    [Theory]
    [InlineData(false, 404, NetworkManager.ApiTypes.AUTH_CHECK_TOKEN, "[NE40435]")]
    [InlineData(true, 404, NetworkManager.ApiTypes.SELECTED_PLAY_PAYMENT, "[NE404:37]")]
    [InlineData(true, 400, NetworkManager.ApiTypes.AUTH_LOGIN, "[NE400:0]")]
    public void A_refused_request_is_retried_then_shows_its_code_and_reports_the_status(bool post, int status, NetworkManager.ApiTypes type, string code)
    {
        _server.Handler = Status(status);
        long failed = -1;
        var url = _app.Network.GetUrl(type, true);
        _app.Run(post
            ? _app.Network.Post<SimpleResult>(type, url, FormBody.Of(("flag", "1")), onFailed: s => failed = s, errorRetry: false)
            : _app.Network.Get<SimpleResult>(type, url, onFailed: s => failed = s, errorRetry: false));

        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        Assert.Equal(4, _server.Requests.Count);
        Assert.Equal(LocalizedText.Current.dialog_network_error + code, _app.OpenDialog!.m_Description!.Value);
        // The failure is held back while the dialog is open. The caller learns the status only
        // after the button is pressed, and by then the manager is free for the next request.
        Assert.Equal(-1, failed);

        _app.PressDialogButton();
        Assert.True(_app.PumpUntil(() => failed != -1));
        Assert.Equal(status, failed);
        Assert.False(_app.Network.IsSendRequest);
    }

    [Fact]
    public void Without_a_server_a_token_check_shows_NE035_and_closing_the_dialog_reports_0()
    {
        // The new server listens on a port of its own and is never asked; its empty request list
        // below shows that the client kept to the address in its settings.
        _server.Stop();
        _server = TestHttpsServer.Start(); // keeps DisposeAsync balanced; the settings still name the old port
        long failed = -1;
        var url = _app.Network.GetUrl(NetworkManager.ApiTypes.AUTH_CHECK_TOKEN, true);
        _app.Run(_app.Network.Get<CheckTokenResult>(NetworkManager.ApiTypes.AUTH_CHECK_TOKEN, url, onFailed: s => failed = s, errorRetry: false));

        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        // Without a reply the status is 0, so the GET code is 0 followed by 35.
        Assert.EndsWith("[NE035]", _app.OpenDialog!.m_Description!.Value);
        Assert.Empty(_server.Requests);
        _app.OpenDialog.CloseDialog(false); // the close button, not the retry button
        Assert.True(_app.PumpUntil(() => failed != -1));
        Assert.Equal(0, failed);
    }

    /// <summary>
    /// Two different ways of getting no usable reply, one for each attempt: the first is cut off
    /// inside the JSON, the second comes after the time-out. Both must count as status 0, even
    /// though the first had already begun with a 200.
    /// </summary>
    [Fact]
    public void A_connection_dropped_mid_reply_or_a_reply_past_the_time_out_counts_as_no_reply()
    {
        var calls = 0;
        _server.Handler = async c =>
        {
            // Odd calls are cut off and even calls are late. The counter is interlocked because
            // the handler runs on server threads, where a timed-out call may still be in progress.
            if (Interlocked.Increment(ref calls) % 2 == 1)
            {
                await c.Response.WriteAsync("{\"result\":tr");
                // The flush sends the headers and the half-written JSON before the abort; without
                // it the client might see a connection that never answered at all.
                await c.Response.Body.FlushAsync();
                c.Abort();
                return;
            }
            // 2.5 seconds is well past the one-second time-out passed below.
            await Task.Delay(2500);
            await c.Response.WriteAsync("{}");
        };
        long failed = -1;
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.VERSION, _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false),
            onFailed: s => failed = s, retryCount: 1, timeout: 1, errorRetry: false));
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        Assert.EndsWith("[NE032]", _app.OpenDialog!.m_Description!.Value);
        // With retryCount 1 there are two attempts, so each kind of failure has happened exactly
        // once.
        Assert.Equal(2, calls);
        _app.PressDialogButton();
        Assert.True(_app.PumpUntil(() => failed != -1));
        Assert.Equal(0, failed);
    }

    /// <summary>
    /// Compares the two kinds of failed cycle when errorRetry is left at its default. A 5xx ends in
    /// the server error dialog, while a 4xx ends in a dialog whose button runs the whole cycle
    /// again.
    /// </summary>
    [Fact]
    public void With_error_retry_closing_the_dialog_starts_over_and_the_request_then_succeeds()
    {
        var calls = 0;
        // The third call would succeed, but this cycle stops after two, so the reply with a result
        // is never asked for here.
        _server.Handler = c => Interlocked.Increment(ref calls) <= 2 ? Status(503)(c) : c.Response.WriteAsync("""{"result":true}""");
        SimpleResult? result = null;
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.POINTS_INDEX,
            _app.Network.GetUrl(NetworkManager.ApiTypes.POINTS_INDEX, true), r => result = r, retryCount: 1));

        // 503 twice with one retry: the cycle fails; it is a server error, so that dialog shows and nothing retries.
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        Assert.Equal(DialogNetworkUi.ServerErrorDialogName, _app.OpenDialog!.Node.Name);

        // A 4xx cycle is what the retry dialog starts over.
        _app.Dispose();
        // The first request never ends and would keep the manager busy, so the second half needs a
        // fresh harness. The server is kept, and the counter is set back to 0 so that two failures
        // come first again.
        _app = new NetHarness(NetHarness.SettingsFor(_server));
        calls = 0;
        _server.Handler = c => Interlocked.Increment(ref calls) <= 2 ? Status(429)(c) : c.Response.WriteAsync("""{"result":true}""");
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.POINTS_INDEX,
            _app.Network.GetUrl(NetworkManager.ApiTypes.POINTS_INDEX, true), r => result = r, retryCount: 1));
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        _app.PressDialogButton();
        Assert.True(_app.PumpUntil(() => result != null));
        Assert.True(result!.Result);
        // Two refused calls in the first cycle, then one successful call in the cycle started by
        // the button.
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// The delays lie on either side of the one-second limit, with enough room that timer jitter
    /// should not move a case across it.
    /// </summary>
    [Theory]
    [InlineData(1200, true)]
    [InlineData(500, false)]
    public void The_busy_overlay_shows_only_for_a_reply_slower_than_a_second(int delayMs, bool shows)
    {
        _server.Handler = async c =>
        {
            await Task.Delay(delayMs);
            await c.Response.WriteAsync("""{"result":true}""");
        };
        var sawOverlay = false;
        SimpleResult? result = null;
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.VERSION,
            _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false), r => result = r));
        Assert.True(_app.PumpUntil(() =>
        {
            // The overlay is visible only between the one-second mark and the reply, so it is
            // sampled at each check and the sighting is kept. Looking once after the reply would
            // miss it.
            sawOverlay |= _app.Overlay.IsVisible;
            return result != null;
        }));
        Assert.Equal(shows, sawOverlay);
        Assert.False(_app.Overlay.IsVisible); // hidden again: this request hides it when it ends
    }

    /// <summary>
    /// The user agent decides two headers: when one is stored, User-Agent and the form's
    /// Content-Type are both sent, and when none is stored, neither is. The language header and the
    /// body are the same in both cases, and language 3 is sent as zh-TW.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headers_follow_the_stored_user_agent_and_the_language_is_always_sent(bool withAgent)
    {
        if (withAgent) Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/1.0.0 Test UUID:x");
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 3);
        var done = false;
        _app.Run(_app.Network.Post<SimpleResult>(NetworkManager.ApiTypes.USERS_ADD, _app.Network.GetUrl(NetworkManager.ApiTypes.USERS_ADD, false),
            FormBody.Of(("language", "zh-TW")), _ => done = true, requestHeader: _app.Network.GetUserAuthHeader()));
        Assert.True(_app.PumpUntil(() => done));

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("zh-TW", seen.Headers["Accept-Language"]);
        Assert.Equal(withAgent, seen.Headers.ContainsKey("User-Agent"));
        Assert.Equal(withAgent, seen.Headers.ContainsKey("Content-Type"));
        if (withAgent)
        {
            Assert.Equal("Kranova/1.0.0 Test UUID:x", seen.Headers["User-Agent"]);
            Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        }
        Assert.Equal("language=zh-TW", seen.Body);
    }

    /// <summary>
    /// A 200 that cannot be read as an object still counts as completed: the success callback fires
    /// with null, so callers must check for it. In the last case the two keys differ only in case,
    /// and the exact lower-case one decides the result.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    [InlineData("""{"result":true,"Result":false}""", true)]
    public void A_200_reply_is_decoded_or_delivered_as_absent(string body, bool decodes)
    {
        _server.Handler = Status(200, body);
        // A separate flag is needed because null is a valid outcome here; waiting for a non-null
        // result would never end in the first three cases.
        var called = false;
        SimpleResult? result = null;
        _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.VERSION, _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false),
            r => { called = true; result = r; }));
        Assert.True(_app.PumpUntil(() => called));
        Assert.Equal(decodes, result != null);
        if (decodes) Assert.True(result!.Result);
    }

    /// <summary>
    /// All three requests are started before any frame is pumped for them. Each reply takes 100 ms,
    /// so requests sent side by side would overlap in the handler and push MaxInFlight above 1.
    /// </summary>
    [Fact]
    public void Requests_go_one_at_a_time()
    {
        _server.Handler = async c =>
        {
            await Task.Delay(100);
            await c.Response.WriteAsync("""{"result":true}""");
        };
        var done = 0;
        for (var i = 0; i < 3; i++)
            _app.Run(_app.Network.Get<SimpleResult>(NetworkManager.ApiTypes.VERSION, _app.Network.GetUrl(NetworkManager.ApiTypes.VERSION, false), _ => done++));
        Assert.True(_app.PumpUntil(() => done == 3));
        Assert.Equal(3, _server.Requests.Count);
        Assert.Equal(1, _server.MaxInFlight);
    }

    /// <summary>
    /// The first cookie's name merely begins with the wanted one, so a prefix match would store
    /// "stale". The value is cut at the first semicolon and stored as it came, with %3D left
    /// undecoded.
    /// </summary>
    [Fact]
    public void The_login_cookie_is_taken_by_its_exact_name_among_several()
    {
        _server.Handler = c =>
        {
            c.Response.Headers.Append("Set-Cookie", "kranova_session_old=stale; Path=/");
            c.Response.Headers.Append("Set-Cookie", "theme=dark");
            c.Response.Headers.Append("Set-Cookie", "kranova_session=s3cr%3Dt; Path=/; HttpOnly; Secure");
            return c.Response.WriteAsync("""{"result":true,"data":"tok"}""");
        };
        LoginResult? result = null;
        _app.Run(_app.Network.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN, _app.Network.GetUrl(NetworkManager.ApiTypes.AUTH_LOGIN, false),
            FormBody.Of(("app_key", "k")), r => result = r));
        Assert.True(_app.PumpUntil(() => result != null));
        Assert.Equal("s3cr%3Dt", Prefs.GetString(DF.PREFS_SESSION_COOKIE));
        Assert.Equal("tok", result!.Token);
    }

    /// <summary>
    /// The cookie here has the right name, so only the endpoint can be the reason for ignoring it:
    /// a reply to USERS_ADD must not replace the login session.
    /// </summary>
    [Fact]
    public void A_reply_to_another_path_leaves_the_stored_cookie_alone()
    {
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, "kept");
        _server.Handler = c =>
        {
            c.Response.Headers.Append("Set-Cookie", "kranova_session=other");
            return c.Response.WriteAsync("{}");
        };
        var done = false;
        _app.Run(_app.Network.Post<SimpleResult>(NetworkManager.ApiTypes.USERS_ADD, _app.Network.GetUrl(NetworkManager.ApiTypes.USERS_ADD, false),
            "", _ => done = true));
        Assert.True(_app.PumpUntil(() => done));
        Assert.Equal("kept", Prefs.GetString(DF.PREFS_SESSION_COOKIE));
    }

    /// <summary>
    /// Plants three values that share the word SECRET: a token in the address and the reply body, a
    /// cookie in a reply header and a password in the form. One search of the log then covers them
    /// all. The request is refused on purpose, so the failure path does its logging too.
    /// </summary>
    [Fact]
    public void No_token_cookie_or_password_reaches_the_log()
    {
        var log = new StringWriter();
        var previous = Log.Output;
        // The log output is static, so it is put back in the finally block even when an assertion
        // throws; otherwise later tests would write into this buffer.
        Log.Output = log;
        try
        {
            Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "tok-SECRET-123");
            Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/1.0.0 UA");
            _server.Handler = c =>
            {
                c.Response.StatusCode = 403;
                c.Response.Headers.Append("Set-Cookie", "kranova_session=cookie-SECRET-456");
                return c.Response.WriteAsync("""{"token":"tok-SECRET-123"}""");
            };
            long failed = -1;
            _app.Run(_app.Network.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN,
                _app.Network.GetUrl(NetworkManager.ApiTypes.AUTH_LOGIN, true),
                FormBody.Of(("mailaddress", "a@b.c"), ("password", "pw-SECRET-789")), onFailed: s => failed = s,
                requestHeader: _app.Network.GetUserAuthHeader(), errorRetry: false));
            Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
            _app.PressDialogButton();
            Assert.True(_app.PumpUntil(() => failed == 403));
        }
        finally { Log.Output = previous; }
        var text = log.ToString();
        // Shows that the request was logged at all; an empty log would pass the next check without
        // proving anything.
        Assert.Contains("AUTH_LOGIN", text);
        Assert.DoesNotContain("SECRET", text);
    }

    /// <summary>
    /// The same server is called three times and only the certificate path changes, so the
    /// differing results come from the certificate check alone.
    /// </summary>
    [Fact]
    public void Only_the_pinned_certificate_is_trusted()
    {
        using var stranger = TestHttpsServer.Start();
        var settings = NetHarness.SettingsFor(stranger);
        settings.m_TrustedCertificatePath = _server.CertificatePath; // pinned: someone else's certificate
        Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), settings);
        var failed = SendDirect(settings);
        Assert.Equal(0, failed.Status);
        // The handshake fails before any HTTP reply exists, hence status 0 together with the
        // connection error flag.
        Assert.True(failed.IsConnectionError);

        settings.m_TrustedCertificatePath = ""; // no pin: the system's roots, which do not hold a self-signed one
        Assert.Equal(0, SendDirect(settings).Status);

        settings.m_TrustedCertificatePath = stranger.CertificatePath;
        Assert.Equal(200, SendDirect(settings).Status);
        // This server lent only its certificate file and was never contacted.
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Sends one GET without the network manager, so no retry or dialog gets in the way. The
    /// transport takes the certificate path in its constructor, so a new one is built per call to
    /// pick up the path just set. It blocks until the reply or the five-second time-out.
    /// </summary>
    static ApiReply SendDirect(ProductFlavors settings)
    {
        using var transport = new ApiTransport(settings.TrustedCertificatePath);
        return transport.SendAsync(new ApiRequest(HttpMethod.Get, settings.UrlApi + "/x", null, [], TimeSpan.FromSeconds(5))).GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(200, """{"api":"x","web":"www.example.test:8443"}""", "https://www.example.test:8443")]
    [InlineData(200, """{"web":"evil.test/phish?x="}""", "WWW")]
    [InlineData(200, """{"web":"user@evil.test"}""", "WWW")]
    [InlineData(200, "[]", "WWW")]
    [InlineData(404, """{"web":"www.example.test"}""", "WWW")]
    [InlineData(500, """{"web":"www.example.test"}""", "WWW")]
    public void The_configuration_sets_the_web_address_or_falls_back(int status, string body, string expected)
    {
        _server.Handler = Status(status, body);
        var routine = _app.Run(_app.Network.GetConfiguration());
        Assert.True(_app.PumpUntil(() => routine.IsDone));
        Assert.Equal(expected == "WWW" ? _server.Origin + "/www" : expected, Environment.Instance.GetWWWPath());
        // Exactly one request, also for 404 and 500: a refused configuration is not retried but
        // falls back at once.
        Assert.Equal("/configuration.json", Assert.Single(_server.Requests).PathAndQuery);
        Assert.False(_app.Network.IsSendRequest);
    }

    /// <summary>
    /// No reply is treated differently from a refusal: instead of falling back, the routine shows a
    /// dialog and asks again once it is closed. The code is [NE0], the status alone, as no endpoint
    /// number follows it.
    /// </summary>
    [Fact]
    public void The_configuration_fetch_without_a_reply_asks_again_after_the_dialog()
    {
        var settings = NetHarness.SettingsFor(_server);
        var origin = settings.m_UrlApi;
        settings.m_UrlApi = "https://127.0.0.1:1"; // nothing listens there
        Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), settings);
        _server.Handler = Status(200, """{"web":"web.example.test"}""");
        var routine = _app.Run(_app.Network.GetConfiguration());
        Assert.True(_app.PumpUntil(() => _app.OpenDialog != null));
        Assert.EndsWith("[NE0]", _app.OpenDialog!.m_Description!.Value);
        // The address is mended before the button is pressed, because the next attempt reads it
        // from this same registered settings object.
        settings.m_UrlApi = origin;
        _app.PressDialogButton();
        Assert.True(_app.PumpUntil(() => routine.IsDone));
        Assert.Equal("https://web.example.test", Environment.Instance.GetWWWPath());
    }
}
