/*
 * Checks the building blocks of signing in one by one, without the app: the cipher and its key
 * file, the language taken from the locale, ID token claims, the PKCE challenge, the provider
 * token file and the local server that receives the redirect. The stores and the locale reader are
 * static and take their path, clock or variable source from settable members. Tests point these at
 * a private folder or at fixed values, and the clock and the variable source are put back
 * afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Kranova.Account;
using Kranova.Startup;
using static Kranova.App.ApplicationLanguageUtil;

namespace Kranova.Tests.Account;

/// <summary>The pieces under the login flows: the password cipher, the locale, ID tokens, PKCE and the token file.</summary>
public sealed class AccountPartsTests : IDisposable
{
    /// <summary>
    /// A new name for each test case, so that key and token files of one do not show up in another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-parts-" + Guid.NewGuid().ToString("N"));

    public AccountPartsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The clock is static and outlives the test; left replaced, later tests would see a time
        // that stands still.
        OAuthTokenStore.UtcNow = () => DateTimeOffset.UtcNow;
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sixteen ASCII characters are sixteen bytes, the length AES needs for the initialisation
    /// vector and for a 128-bit key.
    /// </summary>
    const string Iv = "abcdefghijklmnop";
    const string Key = "ABCDEFGHIJKLMNOP";

    [Theory]
    [InlineData("secret", "secret")]
    [InlineData("p a+s&s=w 日本", "p a+s&s=w 日本")]
    [InlineData("first line\nsecond", "first line")] // stored whole, read back up to the break
    [InlineData("", "")]
    public void The_password_cipher_round_trips_up_to_a_line_break(string plain, string read)
    {
        var stored = AesCrypto.Encrypt(plain, Iv, Key);
        // Holds for the empty text too: the padding fills a whole block of 16 bytes, so something
        // is stored.
        Assert.NotEqual(plain, stored);
        Assert.Equal(read, AesCrypto.Decrypt(stored, Iv, Key));
        // Decrypts with the platform's own AES, which shows that the full text is stored, second
        // line included, and that only Decrypt cuts at the break.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        Assert.Equal(plain, Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(stored), Encoding.UTF8.GetBytes(Iv)))); // standard AES-128-CBC, PKCS#7
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void Text_that_does_not_decrypt_reads_as_empty(string stored) => Assert.Equal("", AesCrypto.Decrypt(stored, Iv, Key));

    [Fact]
    public void Another_key_or_a_short_key_gives_empty_text()
    {
        var stored = AesCrypto.Encrypt("secret", Iv, Key);
        // Only asks for a different text: a wrong key usually breaks the padding, but by chance
        // the padding can look valid and leave garbage.
        Assert.NotEqual("secret", AesCrypto.Decrypt(stored, Iv, "ZZZZZZZZZZZZZZZZ"));
        // Here it is the vector that has the wrong length, 5 bytes for 16; Encrypt answers with
        // empty text instead of throwing.
        Assert.Equal("", AesCrypto.Encrypt("secret", "short", Key));
    }

    [Fact]
    public void The_key_file_is_made_once_private_and_kept()
    {
        // The config folder does not exist yet, so the first Get has to create it along with the
        // file.
        AesKeyStore.FilePath = Path.Combine(_folder, "config", AesKeyStore.FileName);
        var first = AesKeyStore.Get();
        Assert.Equal(16, first.Iv.Length);
        Assert.Equal(16, first.Key.Length);
        Assert.Equal(first, AesKeyStore.Get());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AesKeyStore.FilePath));
        File.WriteAllText(AesKeyStore.FilePath, "{garbage");
        Assert.NotEqual(first, AesKeyStore.Get()); // an unreadable file makes a new key, never a crash
    }

    /// <summary>
    /// The encoding after the dot is ignored. For Chinese the region or script decides: CN, SG and
    /// Hans are simplified, TW, HK, MO and Hant traditional. A bare zh leaves that open and gives
    /// null, as do C, POSIX and languages the app does not have.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", systemLanguage.Japanese)]
    [InlineData("en_GB", systemLanguage.English)]
    [InlineData("zh_CN.UTF-8", systemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", systemLanguage.ChineseSimplified)]
    [InlineData("zh_Hans_CN", systemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", systemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", systemLanguage.ChineseTraditional)]
    [InlineData("zh_MO", systemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant", systemLanguage.ChineseTraditional)]
    [InlineData("zh", null)]
    [InlineData("zh.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("de_DE.UTF-8", null)]
    public void The_system_language_comes_from_the_locale(string locale, systemLanguage? expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));

    [Fact]
    public void The_first_locale_variable_that_is_set_counts()
    {
        var before = SystemLanguage.GetVariable;
        try
        {
            // An empty LC_ALL counts as not set, so LC_MESSAGES decides, ahead of LANG. Once
            // LC_ALL is C it is set and ends the search: the result is null although a Japanese
            // value stands behind it. The lambda reads the dictionary at each call, so the change
            // takes effect.
            var values = new Dictionary<string, string?> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ja_JP.UTF-8", ["LANG"] = "en_US.UTF-8" };
            SystemLanguage.GetVariable = n => values.GetValueOrDefault(n);
            Assert.Equal(systemLanguage.Japanese, SystemLanguage.Detect());
            values["LC_ALL"] = "C";
            Assert.Null(SystemLanguage.Detect());
        }
        finally { SystemLanguage.GetVariable = before; }
    }

    /// <summary>
    /// Builds a token in the JWT shape: header and claims in base64url, which means no padding and
    /// "-" and "_" for "+" and "/". The third part is fixed text, not a computed signature.
    /// </summary>
    static string Jwt(object claims)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return B64("""{"alg":"HS256"}"""u8.ToArray()) + "." + B64(Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(claims))) + ".sig";
    }

    /// <summary>
    /// The audience may be one string or a list that contains the app. A missing expiry is refused
    /// like a past one. The rows are built before the tests run, so valid tokens get a full day,
    /// 86400 seconds, and cannot run out in between.
    /// </summary>
    public static TheoryData<string, bool> IdTokens()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return new TheoryData<string, bool>
        {
            { Jwt(new { nonce = "n1", aud = "kranova-app", exp = now + 86400 }), true },
            { Jwt(new { nonce = "n1", aud = new[] { "other", "kranova-app" }, exp = now + 86400 }), true },
            { Jwt(new { nonce = "n2", aud = "kranova-app", exp = now + 86400 }), false },
            { Jwt(new { nonce = "n1", aud = "someone-else", exp = now + 86400 }), false },
            { Jwt(new { nonce = "n1", aud = "kranova-app", exp = now - 1 }), false },
            { Jwt(new { nonce = "n1", aud = "kranova-app" }), false },
            { "not.a-jwt", false },
            { "", false },
        };
    }

    /// <summary>
    /// IdTokenProblem returns null for a token that fits and something else otherwise, also for
    /// text that is no token at all, which must not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdTokens))]
    public void An_ID_token_must_carry_the_nonce_the_audience_and_time_left(string idToken, bool fits) =>
        Assert.Equal(fits, OAuthLoginClient.IdTokenProblem(idToken, "n1", "kranova-app") == null);

    [Fact]
    public void The_PKCE_challenge_is_the_base64url_SHA256_of_the_verifier()
    {
        // The example of RFC 7636, appendix B.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", OAuthLoginClient.Challenge("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
    }

    [Fact]
    public void Provider_tokens_are_kept_privately_until_they_expire_and_a_broken_file_holds_none()
    {
        OAuthTokenStore.FilePath = Path.Combine(_folder, "config", OAuthTokenStore.FileName);
        // The time is captured once and the clock is moved by hand: the entry lives 10 minutes, so
        // it is valid at once and no longer at 11. Get still returns the expired entry; only
        // IsValid turns false, because it asks the clock when read.
        var now = DateTimeOffset.UtcNow;
        OAuthTokenStore.UtcNow = () => now;
        OAuthTokenStore.Set("line", new OAuthTokenStore.Entry("access-1", "id-1", now.AddMinutes(10)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OAuthTokenStore.FilePath));
        Assert.True(OAuthTokenStore.Get("line")!.IsValid);
        Assert.Null(OAuthTokenStore.Get("facebook"));
        // The entry's text form must not show the access token, since such text easily ends up in
        // a log.
        Assert.DoesNotContain("access-1", OAuthTokenStore.Get("line")!.ToString());
        OAuthTokenStore.UtcNow = () => now.AddMinutes(11);
        Assert.False(OAuthTokenStore.Get("line")!.IsValid);
        // Cut-off JSON reads as no tokens instead of throwing.
        File.WriteAllText(OAuthTokenStore.FilePath, "[1,2");
        Assert.Null(OAuthTokenStore.Get("line"));
    }

    [Fact]
    public async Task The_loopback_answers_the_callback_while_another_connection_sends_nothing()
    {
        using var loopback = new OAuthLoopback();
        Assert.StartsWith("http://127.0.0.1:", loopback.RedirectUri);
        using var idle = new System.Net.Sockets.TcpClient();
        // This connection is open first and stays silent. A server that waited for its request
        // before accepting others would let the browser run into its 5 second limit.
        await idle.ConnectAsync(System.Net.IPAddress.Loopback, loopback.Port); // a browser's speculative connection
        using var browser = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // A request for another path gets 404 and must not complete Received, or the login would
        // end without a code.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await browser.GetAsync($"http://127.0.0.1:{loopback.Port}/favicon.ico")).StatusCode);
        Assert.False(loopback.Received.IsCompleted);
        var reply = await browser.GetAsync(loopback.RedirectUri + "?code=c1&state=s1");
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        var fields = await loopback.Received.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("c1", fields["code"]);
        Assert.Equal("s1", fields["state"]);
    }

    [Fact]
    public async Task A_stopped_loopback_hands_over_nothing()
    {
        var loopback = new OAuthLoopback();
        loopback.Dispose();
        // Dispose completes the waiting task with no fields, so that a login waiting for the
        // redirect ends instead of hanging. The time limit turns a hang into a failure.
        Assert.Empty(await loopback.Received.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Fields are found by name in either order, and values are percent-decoded after the split:
    /// a%2Bb becomes a+b.
    /// </summary>
    [Theory]
    [InlineData("code=abc&state=xyz", "abc", "xyz")]
    [InlineData("state=a%2Bb&code=c%20d", "c d", "a+b")]
    [InlineData("state=1&state=2&code=x", "x", "1")] // the first of a repeated field counts
    public void The_redirect_s_query_is_read_field_by_field(string query, string code, string state)
    {
        var fields = OAuthLoopback.ParseQuery(query);
        Assert.Equal(code, fields["code"]);
        Assert.Equal(state, fields["state"]);
    }
}
