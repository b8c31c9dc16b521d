/*
 * Checks the parts of the network code that need no server: how addresses, error codes, form
 * bodies and headers are put together, and how the login cookie is found. The constructor
 * registers staging settings with a fixed host and version 2.0, and the address tests compare
 * whole strings against them. The token and user agent are read from the stored preferences at
 * each call, so a test stores them first and then asks for the address.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Tests.App;

namespace Kranova.Tests.Net;

/// <summary>Addresses of the endpoint table, error codes, the form body and the login cookie.</summary>
public sealed class UrlAndFormTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor's body, so the harness already exists when
    /// the settings are registered.
    /// </summary>
    readonly AppHarness _app = new();

    public UrlAndFormTests()
    {
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging),
            new ProductFlavors { m_UrlApi = "https://api.test", m_BaseApiVersion = "2.0" });
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looked up on each use and not cached, since each test has a harness of its own.
    /// </summary>
    static NetworkManager Net => NetworkManager.Instance;

    /// <summary>
    /// The result is wholly empty, without host, version or token, even when a token is asked for.
    /// Callers can therefore tell an unknown endpoint by the empty string.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(40)]
    [InlineData(53)]
    [InlineData(61)]
    [InlineData(-1)]
    public void A_number_without_a_path_gives_an_empty_address(int number)
    {
        Assert.Equal("", Net.GetUrl((NetworkManager.ApiTypes)number, true));
        Assert.Equal("", Net.GetUrl((NetworkManager.ApiTypes)number, "1.0", false));
    }

    [Fact]
    public void Addresses_join_host_version_path_and_token()
    {
        // With no token stored the parameter is still added, with nothing after the equals sign.
        Assert.Equal("https://api.test/2.0/auth/isValidToken/?token=", Net.GetUrl(NetworkManager.ApiTypes.AUTH_IS_VALID_TOKEN, true));
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "abc123");
        Assert.Equal("https://api.test/2.0/points/index/?token=abc123", Net.GetUrl(NetworkManager.ApiTypes.POINTS_INDEX, true));
        Assert.Equal("https://api.test/2.0/version", Net.GetUrl(NetworkManager.ApiTypes.VERSION, false));
        // A version passed in takes the place of the settings' 2.0, and the {0} field is left for
        // the caller to fill.
        Assert.Equal("https://api.test/1.0/booths/getCameraStatus/{0}", Net.GetUrl(NetworkManager.ApiTypes.BOOTHS_CAMERA_STATUS, "1.0", false));
        Assert.Equal("https://api.test/2.0/users/userId/?token=abc123", Net.GetUrl(NetworkManager.ApiTypes.AUTH_USER_ID_HASH, true));
    }

    /// <summary>
    /// Registering under the same path replaces the constructor's settings. The same endpoint is
    /// users/userId under 2.0 and auth/user_id_hash under 1.0.
    /// </summary>
    [Fact]
    public void Under_version_1_0_the_user_id_hash_has_its_own_path()
    {
        Kranova.Engine.Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging),
            new ProductFlavors { m_UrlApi = "https://api.test", m_BaseApiVersion = "1.0" });
        Assert.Equal("https://api.test/1.0/auth/user_id_hash", Net.GetUrl(NetworkManager.ApiTypes.AUTH_USER_ID_HASH, false));
    }

    /// <summary>
    /// Slash, question mark and equals sign in the keyword become %2F, %3F and %3D, so it stays one
    /// path segment and cannot start a query. The token is escaped as well: t&amp;k becomes t%26k.
    /// </summary>
    [Fact]
    public void Path_fields_are_numbers_or_escaped_text_and_the_token_follows()
    {
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "t&k");
        Assert.Equal("https://api.test/2.0/booths/index/12/345/?token=t%26k", Net.GetUrlWithFields(NetworkManager.ApiTypes.BOOTHS_INDEX_BOOTHID_FORMAT, 12, 345));
        Assert.Equal("https://api.test/2.0/prizes/keywordSearch/%E3%81%AC%E3%81%84%2F..%3Fx%3D1/?token=t%26k",
            Net.GetUrlWithFields(NetworkManager.ApiTypes.PRIZES_KEYWORD_SEARCH, "ぬい/..?x=1"));
    }

    /// <summary>
    /// The name "User-Agent: " goes into the address as it is, colon and space included; only the
    /// value is escaped. The "&amp;token=" inside the value thus stays part of it and adds no
    /// second token.
    /// </summary>
    [Fact]
    public void The_token_check_carries_the_user_agent_escaped_after_the_token()
    {
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "abc");
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/1.0.0 A&token=evil UUID:u");
        Assert.Equal("https://api.test/2.0/auth/checkToken/?token=abc&User-Agent: Kranova%2F1.0.0%20A%26token%3Devil%20UUID%3Au",
            Net.GetCheckTokenUrl());
    }

    [Theory]
    [InlineData(false, 0, 35, "[NE035]")]
    [InlineData(true, 404, 37, "[NE404:37]")]
    [InlineData(false, 500, 29, "[NE50029]")]
    [InlineData(true, 0, 0, "[NE0:0]")]
    public void Error_codes_join_status_and_number(bool post, long status, int number, string code) =>
        Assert.Equal(code, NetworkManager.ErrorCode(post, status, (NetworkManager.ApiTypes)number));

    /// <summary>
    /// The cases sit on the edges of both ranges, 300 to 399 and 500 to 599. A 4xx and status 0, no
    /// reply, fall outside and get the ordinary error dialog.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(399, true)]
    [InlineData(404, false)]
    [InlineData(500, true)]
    [InlineData(599, true)]
    [InlineData(600, false)]
    [InlineData(0, false)]
    public void Only_3xx_and_5xx_are_server_errors(long status, bool server) => Assert.Equal(server, NetworkManager.IsServerError(status));

    /// <summary>
    /// The body is parsed back to show that the escaping loses nothing. A plus sign must become
    /// %2B, since form parsing reads a bare one as a space.
    /// </summary>
    [Theory]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("1+1 2", "1%2B1%202")]
    [InlineData("ぬい", "%E3%81%AC%E3%81%84")]
    [InlineData("plain-._~", "plain-._~")]
    [InlineData("", "")]
    public void Form_values_are_escaped_so_they_cannot_add_a_field(string value, string escaped)
    {
        var body = FormBody.Of(("app_key", value), ("language", "ja")).ToString();
        Assert.Equal($"app_key={escaped}&language=ja", body);
        var parsed = System.Web.HttpUtility.ParseQueryString(body);
        Assert.Equal(value, parsed["app_key"]);
        Assert.Equal(2, parsed.Count);
    }

    /// <summary>
    /// The name must match in full and in case, and the value runs from the first equals sign to
    /// the first semicolon, so "a=b" survives. Null means no such cookie, while an empty string
    /// means the cookie is there without a value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "kranova_session=abc" }, "abc")]
    [InlineData(new[] { "kranova_session=abc; Path=/; HttpOnly" }, "abc")]
    [InlineData(new[] { "other=1; Path=/", "kranova_session=v2; Secure" }, "v2")]
    [InlineData(new[] { "kranova_session_old=stale", "kranova_session=fresh" }, "fresh")]
    [InlineData(new[] { "xkranova_session=no" }, null)]
    [InlineData(new[] { "Kranova_Session=case" }, null)]
    [InlineData(new[] { "kranova_session" }, null)]
    [InlineData(new[] { "", ";", "=x" }, null)]
    [InlineData(new[] { "kranova_session=" }, "")]
    [InlineData(new[] { "kranova_session=a=b; Path=/" }, "a=b")]
    public void The_login_cookie_is_the_one_with_exactly_the_settings_name(string[] headers, string? expected) =>
        Assert.Equal(expected, SessionCookie.Find(headers, "kranova_session"));

    [Fact]
    public void The_user_header_is_sent_only_when_a_user_agent_is_stored()
    {
        Assert.Equal(("", ""), Net.GetUserAuthHeader());
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/1.0.0 X UUID:u");
        Assert.Equal(("User-Agent", "Kranova/1.0.0 X UUID:u"), Net.GetUserAuthHeader());
    }
}
