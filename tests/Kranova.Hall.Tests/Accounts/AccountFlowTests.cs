/*
 * Runs the hall's account and sign-in flows over HTTP against a server started anew for each test
 * that needs one. A guest gets a key tied to its installation's UUID, and signing in with both
 * gives a token and a web session cookie. The tests follow these through expiry, logout, closing,
 * and the hand-over of an e-mail account to another installation. The provider tests play the
 * app's part in an OAuth login with PKCE against TestOAuthProvider. Some tests also read hall.Host
 * directly, to compare an answer with the account behind it.
 */
using System.Security.Cryptography;
using System.Text;
using Kranova.Hall.OAuth;

namespace Kranova.Hall.Tests.Accounts;

public sealed class AccountFlowTests
{
    /// <summary>
    /// A second installation, which must differ from HallFixture.UserAgentUuid for the binding
    /// tests to mean anything.
    /// </summary>
    private const string OtherUuid = "9b2d4a1c-0000-4c1e-8f00-1234567890ab";

    [Fact]
    public async Task Guest_gets_a_key_signs_in_with_uuid_and_key_and_the_token_checks_answer()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (key, token, cookie) = await hall.NewGuestAsync();
        Assert.Matches("^[0-9a-f]{40}$", key);
        Assert.NotEqual(token, cookie);

        // The query carries a header-like piece after the token, and the check must still find the
        // token.
        Assert.True((await hall.GetJsonAsync($"{hall.Api}/auth/isValidToken/?token={token}&User-Agent:%20Kranova/1.0.0")).GetProperty("result").GetBoolean());
        var check = await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={token}&User-Agent:%20Kranova/1.0.0");
        Assert.True(check.GetProperty("result").GetBoolean());
        Assert.Equal("guest", check.GetProperty("login_type").GetString());
        Assert.Equal(hall.Host.Options.WelcomePoints, (await hall.GetJsonAsync($"{hall.Api}/points/index/?token={token}")).GetProperty("data").GetInt32());

        // The key is bound to the installation that first used it.
        var (elsewhere, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={OtherUuid}-{key}&language=ja");
        Assert.False(elsewhere.GetProperty("result").GetBoolean());
        // app_key is the UUID, a dash and the key. The UUID has dashes of its own, but the key is
        // 40 hex digits, so it is what follows the last dash. The refused try before this must not
        // have spoiled the key for its owner.
        var (again, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={HallFixture.UserAgentUuid}-{key}&language=ja");
        Assert.True(again.GetProperty("result").GetBoolean());
    }

    [Fact]
    public async Task Tokens_expire_and_can_be_revoked_and_a_closed_account_reads_quit()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.TokenLifetime = TimeSpan.FromHours(1));
        var (_, token, _) = await hall.NewGuestAsync();
        // The hall reads this clock, so two hours pass at once and overtake the one-hour lifetime.
        hall.Clock.Advance(TimeSpan.FromHours(2));
        Assert.False((await hall.GetJsonAsync($"{hall.Api}/auth/isValidToken/?token={token}")).GetProperty("result").GetBoolean());
        var expired = await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={token}");
        // isValidToken only says no; checkToken gives the reason. The status stays empty here,
        // because "quit" is kept for closed accounts.
        Assert.Equal("TOKEN_EXPIRED", expired.GetProperty("error_code").GetString());
        Assert.Equal("", expired.GetProperty("status").GetString());

        // Made after the clock moved, so this token is still within its hour and only the logout
        // can end it.
        var (_, fresh, _) = await hall.NewGuestAsync(OtherUuid);
        var (logout, _) = await hall.PostFormAsync($"{hall.Api}/auth/logout/?token={fresh}", "");
        Assert.True(logout.GetProperty("result").GetBoolean());
        Assert.Equal("TOKEN_REVOKED", (await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={fresh}")).GetProperty("error_code").GetString());

        var (key, third, _) = await hall.NewGuestAsync("11111111-2222-3333-4444-555555555555");
        // The account's id is looked up through the token while that still works; closing comes
        // after.
        hall.Host.Accounts.CloseAccount(hall.Host.Accounts.CheckToken(third).User!.Id);
        var quit = await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={third}");
        Assert.False(quit.GetProperty("result").GetBoolean());
        Assert.Equal("quit", quit.GetProperty("status").GetString());
        // Closing must stop the key too, or the app could simply sign in again for a new token.
        var (relogin, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key=11111111-2222-3333-4444-555555555555-{key}&language=ja");
        Assert.False(relogin.GetProperty("result").GetBoolean());
    }

    [Fact]
    public async Task E_mail_hand_over_refuses_a_taken_installation_then_works_from_a_fresh_one()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        // A guest on this installation gives itself an e-mail sign-in and becomes "normal".
        var (_, guestToken, _) = await hall.NewGuestAsync();
        var guest = hall.Host.Accounts.CheckToken(guestToken).User!;
        // The address has a capital and a plus sign, and the password has a space, an ampersand
        // and an equals sign: characters that suffer when a form is encoded or decoded wrongly.
        Assert.True(hall.Host.Accounts.RegisterEmail(guest.Id, "Mika+test@example.jp", "p@ss w0rd&=", "ミカ").Ok);
        // The guest's old token now reads "normal", so registering changed the same account and
        // did not make a new one.
        Assert.Equal("normal", (await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={guestToken}")).GetProperty("login_type").GetString());

        // Another guest now owns the second installation; handing the e-mail account over to it is refused.
        using var second = HallFixture.CreateClient(hall.Host.CertificatePath, OtherUuid);
        // This guest takes the second UUID, which is what makes the hand-over below refusable.
        await hall.NewGuestAsync(OtherUuid);
        // The address is in lower case here, unlike at registration, so the lookup must ignore
        // case.
        var body = "language=ja&mailaddress=" + Uri.EscapeDataString("mika+test@example.jp") + "&password=" + Uri.EscapeDataString("p@ss w0rd&=");
        // Guards the test itself: a bare plus in a form body means a space, so the address would
        // no longer be the one registered.
        Assert.Contains("%2B", body);
        var (refused, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", body, client: second);
        // The address and password are right, so the refusal comes from the installation alone.
        Assert.Equal("UNMATCHED_UUID", refused.GetProperty("error_code").GetString());

        // The app renews its installation UUID and asks once more.
        const string renewed = "aaaaaaaa-bbbb-4ccc-8ddd-eeeeeeeeeeee";
        using var third = HallFixture.CreateClient(hall.Host.CertificatePath, renewed);
        // The body is the same as in the refused call. Only the client differs, which shows that
        // the installation's UUID travels with the client and not in the form.
        var (handed, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", body, client: third);
        Assert.True(handed.GetProperty("result").GetBoolean(), handed.ToString());
        var key = handed.GetProperty("app_key").GetString();
        var (login, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={renewed}-{key}&language=ja", client: third);
        Assert.True(login.GetProperty("result").GetBoolean());
        // The new key must open the same account, not a fresh guest.
        Assert.Equal(guest.Id, hall.Host.Accounts.CheckToken(login.GetProperty("data").GetString()).User!.Id);

        // A wrong password is refused even from the installation that now holds the account.
        var (wrong, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "language=ja&mailaddress=mika%2Btest%40example.jp&password=nope", client: third);
        Assert.Equal("INVALID_LOGIN", wrong.GetProperty("error_code").GetString());
        // The stored value names its hashing scheme, so the password is not kept as it was typed.
        Assert.StartsWith("pbkdf2-sha256$", hall.Host.Accounts.Find(guest.Id)!.PasswordHash);
    }

    [Fact]
    public async Task Handing_the_account_over_signs_the_old_installation_out()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, oldToken, oldCookie) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(oldToken).User!;
        Assert.True(hall.Host.Accounts.RegisterEmail(user.Id, "old@example.jp", "password1", "").Ok);

        const string fresh = "aaaaaaaa-bbbb-4ccc-8ddd-eeeeeeeeeeee";
        using var newDevice = HallFixture.CreateClient(hall.Host.CertificatePath, fresh);
        var (handed, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "mailaddress=old%40example.jp&password=password1", client: newDevice);
        Assert.True(handed.GetProperty("result").GetBoolean(), handed.ToString());

        // Both ways in from the old installation must end: its token here and its web session
        // below.
        var check = await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={oldToken}");
        Assert.Equal("TOKEN_REVOKED", check.GetProperty("error_code").GetString());
        Assert.Null(hall.Host.Accounts.UserOfWebSession(oldCookie));
        // The key from the hand-over, joined to the new UUID, gives a valid token, so the revoking
        // did not reach the new installation.
        var (login, _) = await hall.PostFormAsync($"{hall.Api}/auth/login", $"app_key={fresh}-{handed.GetProperty("app_key").GetString()}&language=ja", client: newDevice);
        Assert.Equal(Kranova.Hall.Accounts.TokenState.Valid, hall.Host.Accounts.CheckToken(login.GetProperty("data").GetString()).State);
    }

    /// <summary>
    /// Each version serves one of the two user id paths and answers 404 on the other, so the rows
    /// mirror each other.
    /// </summary>
    [Theory]
    [InlineData("1.0", "/auth/user_id_hash", "/users/userId")]
    [InlineData("2.0", "/users/userId", "/auth/user_id_hash")]
    public async Task Api_version_is_a_setting_and_switches_the_user_id_path(string version, string served, string notServed)
    {
        await using var hall = await HallFixture.StartHttpAsync(version);
        Assert.EndsWith("/" + version, hall.Api);
        var (_, token, _) = await hall.NewGuestAsync();
        var id = await hall.GetJsonAsync($"{hall.Api}{served}/?token={token}");
        Assert.Equal(hall.Host.Accounts.CheckToken(token).User!.Id.ToString(), id.GetProperty("data").GetString());
        await hall.GetJsonAsync($"{hall.Api}{notServed}/?token={token}", System.Net.HttpStatusCode.NotFound);
        // This path is asked for under 1.0 in both rows, so it must answer even when the hall is
        // set to 2.0.
        await hall.GetJsonAsync($"{hall.Host.BaseAddress}1.0/booths/getCameraStatus/101/?token={token}");
    }

    [Theory]
    [InlineData("line")]
    [InlineData("facebook")]
    public async Task Provider_login_runs_end_to_end_through_the_test_provider_with_pkce(string provider)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        // 9 + 50 = 59 characters, within the 43 to 128 that PKCE allows.
        var verifier = "verifier-" + new string('v', 50);
        // The S256 challenge is the base64url form of the verifier's SHA-256. The provider sees
        // only this now and the verifier itself at the exchange.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:51234/callback";
        var authorize = $"{hall.Host.BaseAddress}oauth/{provider}/authorize?response_type=code&client_id={TestOAuthProvider.ClientId}" +
            $"&redirect_uri={Uri.EscapeDataString(redirect)}&code_challenge={challenge}&code_challenge_method=S256&state=st1&nonce=n1&scope=profile";
        // The page must offer the button that allows the login; the form it would send is built by
        // hand below.
        using (var page = await hall.Client.GetAsync(authorize))
            Assert.Contains("許可する", await page.Content.ReadAsStringAsync());

        // The name is アリス in percent-encoded UTF-8 and should come out as the account's display
        // name.
        var consent = $"response_type=code&client_id={TestOAuthProvider.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}" +
            $"&code_challenge={challenge}&code_challenge_method=S256&state=st1&nonce=n1&subject=alice&name=%E3%82%A2%E3%83%AA%E3%82%B9&decision=allow";
        using var answer = await hall.Client.PostAsync(authorize, new StringContent(consent, Encoding.UTF8, "application/x-www-form-urlencoded"));
        // The answer is read from the Location header, so the client must not follow redirects:
        // nothing listens at the callback address.
        var location = answer.Headers.Location!;
        Assert.StartsWith(redirect, location.ToString());
        var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(location.Query);
        // The state must come back unchanged, as the app uses it to match the answer to its own
        // request.
        Assert.Equal("st1", query["state"]);
        var code = query["code"].ToString();

        var tokenUrl = $"{hall.Host.BaseAddress}oauth/{provider}/token";
        string Exchange(string v) => $"grant_type=authorization_code&code={code}&redirect_uri={Uri.EscapeDataString(redirect)}&client_id={TestOAuthProvider.ClientId}&code_verifier={v}";
        var (grant, _) = await hall.PostFormAsync(tokenUrl, Exchange(verifier));
        var access = grant.GetProperty("access_token").GetString();
        var idToken = grant.GetProperty("id_token").GetString();
        // Only the line provider gives an id token; for facebook the field is there but empty.
        Assert.Equal(provider == "line", idToken!.Length > 0);
        // A code works once.
        await hall.PostFormAsync(tokenUrl, Exchange(verifier), System.Net.HttpStatusCode.BadRequest);

        // The line login sends both tokens, the other only the access token.
        var body = provider == "line" ? $"access_token={access}&id_token={idToken}&language=ja" : $"access_token={access}&language=ja";
        var (login, response) = await hall.PostFormAsync($"{hall.Api}/auth/login/{provider}", body);
        Assert.True(login.GetProperty("result").GetBoolean(), login.ToString());
        // Single fails on a second Set-Cookie header, so the login cookie must be the only one.
        Assert.Contains(hall.Host.Options.LoginCookieName + "=", response.Headers.GetValues("Set-Cookie").Single());
        var user = hall.Host.Accounts.CheckToken(login.GetProperty("data").GetString()).User!;
        Assert.Equal("アリス", user.DisplayName);
        // The access token may be used again, unlike the code, and the same provider user must
        // lead to the same account.
        var (second, _) = await hall.PostFormAsync($"{hall.Api}/auth/login/{provider}", body);
        Assert.Equal(user.Id, hall.Host.Accounts.CheckToken(second.GetProperty("data").GetString()).User!.Id);
        if (provider == "line")
        {
            // Only the last two characters of the id token are changed. The access token is still
            // good, so the refusal shows that the id token is checked as well.
            var (forged, _) = await hall.PostFormAsync($"{hall.Api}/auth/login/line", $"access_token={access}&id_token={idToken![..^2]}xx&language=ja");
            Assert.False(forged.GetProperty("result").GetBoolean());
        }
    }

    /// <summary>
    /// Two rows fail on the address, one outside host and one in a local network; the third has a
    /// good address but the plain method. The challenge has the 43 characters of a real S256 value,
    /// so its length is not the reason.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/cb", "S256")]
    [InlineData("http://192.168.1.2:5000/cb", "S256")]
    [InlineData("http://127.0.0.1:5000/cb", "plain")]
    public async Task Authorise_page_refuses_non_loopback_redirects_and_plain_pkce(string redirect, string method)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var url = $"{hall.Host.BaseAddress}oauth/line/authorize?response_type=code&client_id={TestOAuthProvider.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}" +
            $"&code_challenge={new string('a', 43)}&code_challenge_method={method}";
        using var response = await hall.Client.GetAsync(url);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The rows cover CR, LF, NUL and DEL in different places. The redirect ends up in a response
    /// header, where a line break could start a header of its own.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/cb\r\nSet-Cookie: a=b")]
    [InlineData("http://127.0.0.1:5000/cb\n")]
    [InlineData("http://127.0.0.1:5000/cb?x=\r")]
    [InlineData("http://127.0.0.1:5000/c\u0000b")]
    [InlineData("http://127.0.0.1:5000/c\u007fb")]
    public async Task A_redirect_with_control_characters_is_answered_400_on_the_page_and_on_its_form(string redirect)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var challenge = new string('a', 43);
        // Escaping sends the control characters as %0D, %0A and so on, so they arrive at the hall
        // intact and it has to refuse them after decoding.
        var query = $"response_type=code&client_id={TestOAuthProvider.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}" +
            $"&code_challenge={challenge}&code_challenge_method=S256&state=st1";
        using (var page = await hall.Client.GetAsync($"{hall.Host.BaseAddress}oauth/line/authorize?{query}"))
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, page.StatusCode);
        // Allowing and denying both answer with a redirect, so both need the check; a form can be
        // posted without opening the page first.
        foreach (var decision in new[] { "allow", "deny" })
        {
            // The query text serves as the form body too, since both use the same encoding.
            using var answer = await hall.Client.PostAsync($"{hall.Host.BaseAddress}oauth/line/authorize",
                new StringContent($"{query}&subject=alice&name=a&decision={decision}", Encoding.UTF8, "application/x-www-form-urlencoded"));
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.StatusCode);
        }
    }

    /// <summary>
    /// The allowed rows show that port, path and query are free. The refused ones hide another host
    /// behind a tab, a line break or a backslash, add a user part or a fragment, extend the
    /// localhost name, or leave out the scheme.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/cb", true)]
    [InlineData("http://localhost/cb?x=1", true)]
    [InlineData("http://[::1]:8/cb", true)]
    [InlineData("http://127.0.0.1\t.evil.example/cb", false)]
    [InlineData("http://127.0.0.1\n.evil.example/cb", false)]
    [InlineData("http://127.0.0.1\r\n.evil.example/cb", false)]
    [InlineData("http://127.0.0.1\\@evil.example/", false)]
    [InlineData("http://user@127.0.0.1/cb", false)]
    [InlineData("http://127.0.0.1/cb#frag", false)]
    [InlineData("http://localhost.evil.example/cb", false)]
    [InlineData("//127.0.0.1/cb", false)]
    public void Only_a_plain_loopback_http_address_is_a_redirect(string uri, bool allowed)
    {
        Assert.Equal(allowed, TestOAuthProvider.IsLoopbackRedirect(uri));
    }

    [Fact]
    public async Task Wrong_pkce_verifier_gets_no_token()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        // The provider is taken from the host's services, so the code is issued directly, without
        // the consent page.
        var oauth = (TestOAuthProvider)hall.Host.Services.GetService(typeof(TestOAuthProvider))!;
        var verifier = new string('k', 43);
        var code = oauth.IssueCode("line", "http://localhost:1/cb", TestOAuthProvider.Challenge(verifier), "bob", "Bob", "");
        Assert.Null(oauth.Exchange("line", code, "http://localhost:1/cb", TestOAuthProvider.ClientId, new string('j', 43)));
        // The verifier is right this time, yet the answer is still null: the failed try has used
        // up the code, so a verifier cannot be guessed by repeated tries.
        Assert.Null(oauth.Exchange("line", code, "http://localhost:1/cb", TestOAuthProvider.ClientId, verifier));
    }

    /// <summary>
    /// Base64 with the URL alphabet and no padding: a 32-byte hash gives 44 characters, the last of
    /// them "=", so 43 remain.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
