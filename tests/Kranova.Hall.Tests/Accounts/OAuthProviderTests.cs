/*
 * Runs complete sign-ins over HTTP against the hall's test OAuth endpoints and checks what a
 * client gets back at each step. DecideAsync posts the consent form and returns the query of the
 * redirect; the code in it is traded at the token endpoint together with the same verifier, and
 * VerifyAsync then asks about the access token. Each test case starts its own hall, whose clock is
 * moved by hand, so later checks depend on how far it has advanced and which token was revoked.
 * The ID token test opens the same folder with two halls in turn to show that the signing key
 * outlives the first.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kranova.Hall.OAuth;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.WebUtilities;

namespace Kranova.Hall.Tests.Accounts;

/// <summary>The test provider as an app's sign-in meets it: consent or denial, tokens, verify, revoke and the ID token.</summary>
public class OAuthProviderTests
{
    /// <summary>
    /// Only compared and parsed, not requested: the tests stop at the redirect answer. The
    /// authorize and token steps must send the same value.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:51234/callback";

    /// <summary>
    /// URL-safe alphabet without padding. A 32-byte SHA-256 hash gives 44 characters ending in one
    /// '=', so 43 remain.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        // Convert accepts only the standard alphabet with padding to a multiple of four, so both
        // are restored first. A length of 42 gets two '=' and 43 gets one; the outer % 4 turns the
        // 4 that a length of 44 would yield into 0.
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }

    // The consent form's answer: where the provider sends the browser back.
    private static async Task<Dictionary<string, string>> DecideAsync(HallFixture hall, string provider, string verifier, string state, string nonce, string decision)
    {
        // The PKCE S256 challenge: the hash goes out now, the verifier itself only with the token
        // request, where the provider can hash it and compare.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // State and nonce are escaped because a raw '&' or '#' in them would split or cut the
        // form. Subject and name are fixed; the ID token test expects them back as its sub and
        // name claims.
        var consent = $"response_type=code&client_id={TestOAuthProvider.ClientId}&redirect_uri={Uri.EscapeDataString(Redirect)}" +
            $"&code_challenge={challenge}&code_challenge_method=S256&state={Uri.EscapeDataString(state)}&nonce={Uri.EscapeDataString(nonce)}" +
            $"&subject=alice&name=Alice&decision={decision}";
        using var answer = await hall.Client.PostAsync($"{hall.Host.BaseAddress}oauth/{provider}/authorize",
            new StringContent(consent, Encoding.UTF8, "application/x-www-form-urlencoded"));
        // This needs a client that leaves redirects unfollowed, since the answer's own Location
        // header is what gets read.
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!;
        Assert.StartsWith(Redirect, location.ToString());
        // ParseQuery unescapes the values, so callers can compare them with the raw state they
        // passed in.
        return QueryHelpers.ParseQuery(location.Query).ToDictionary(q => q.Key, q => q.Value.ToString());
    }

    /// <summary>
    /// Returns the status instead of asserting it, because callers expect refusals as well as
    /// successes. A refusal must still carry a JSON body, or parsing throws.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> VerifyAsync(HallFixture hall, string provider, string token)
    {
        using var response = await hall.Client.GetAsync($"{hall.Host.BaseAddress}oauth/{provider}/verify?access_token={Uri.EscapeDataString(token)}");
        // Clone makes the element independent of the JsonDocument it was parsed from, which is not
        // kept.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Theory]
    [InlineData("line")]
    [InlineData("facebook")]
    public async Task A_denial_returns_the_state_unchanged_and_a_token_verifies_until_revoked_or_expired(string provider)
    {
        await using var hall = await HallFixture.StartHttpAsync();
        // A state the app did not make (another sign-in's, with characters that need escaping) comes back as it was sent:
        // checking it is the app's job.
        const string odd = "not-ours &?=#%/+ 状態";
        // 43 characters is the shortest verifier PKCE allows; the other verifiers here, of 50 and
        // 60, are also within its range.
        var denied = await DecideAsync(hall, provider, new string('d', 43), odd, "n0", "deny");
        Assert.Equal("access_denied", denied["error"]);
        Assert.Equal(odd, denied["state"]);
        Assert.False(denied.ContainsKey("code"));

        var verifier = new string('v', 50);
        var allowed = await DecideAsync(hall, provider, verifier, odd, "n1", "allow");
        Assert.Equal(odd, allowed["state"]);
        // Repeats the redirect and client id of the authorize step. The verifier can go in
        // unescaped because it consists of plain letters.
        var (grant, _) = await hall.PostFormAsync($"{hall.Host.BaseAddress}oauth/{provider}/token",
            $"grant_type=authorization_code&code={allowed["code"]}&redirect_uri={Uri.EscapeDataString(Redirect)}&client_id={TestOAuthProvider.ClientId}&code_verifier={verifier}");
        var access = grant.GetProperty("access_token").GetString()!;

        var (status, live) = await VerifyAsync(hall, provider, access);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(TestOAuthProvider.ClientId, live.GetProperty("client_id").GetString());
        Assert.Contains("profile", live.GetProperty("scope").GetString()!.Split(' '));
        // The token lives for an hour, 3600 seconds, with 100 seconds of slack. After the
        // ten-minute advance both bounds drop by 600, to 2900 and 3000.
        Assert.InRange(live.GetProperty("expires_in").GetInt64(), 3500, 3600);
        hall.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.InRange((await VerifyAsync(hall, provider, access)).Body.GetProperty("expires_in").GetInt64(), 2900, 3000);
        // Another provider's token, and nonsense, are refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await VerifyAsync(hall, provider == "line" ? "facebook" : "line", access)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await VerifyAsync(hall, provider, "x")).Status);

        // Revoked: refused, by verify and by the hall's own login.
        var revokeUrl = $"{hall.Host.BaseAddress}oauth/{provider}/revoke";
        // A revoke naming another client must fail and also leave the token working, which can
        // only be checked before the real revoke.
        await hall.PostFormAsync(revokeUrl, $"access_token={access}&client_id=someone-else", HttpStatusCode.BadRequest);
        Assert.Equal(HttpStatusCode.OK, (await VerifyAsync(hall, provider, access)).Status);
        await hall.PostFormAsync(revokeUrl, $"access_token={access}&client_id={TestOAuthProvider.ClientId}");
        var (revokedStatus, revoked) = await VerifyAsync(hall, provider, access);
        Assert.Equal(HttpStatusCode.BadRequest, revokedStatus);
        Assert.Equal("invalid_request", revoked.GetProperty("error").GetString());
        Assert.False(string.IsNullOrEmpty(revoked.GetProperty("error_description").GetString()));
        // The grant may come without an ID token; the login then gets an empty field, and the
        // revoked access token must still be refused.
        var idToken = grant.TryGetProperty("id_token", out var id) ? id.GetString() : "";
        var (login, _) = await hall.PostFormAsync($"{hall.Api}/auth/login/{provider}", $"access_token={access}&id_token={idToken}&language=ja");
        Assert.False(login.GetProperty("result").GetBoolean());

        // Expired: a second sign-in's token, an hour on.
        var again = await DecideAsync(hall, provider, verifier, "s2", "n2", "allow");
        var (second, _) = await hall.PostFormAsync($"{hall.Host.BaseAddress}oauth/{provider}/token",
            $"grant_type=authorization_code&code={again["code"]}&redirect_uri={Uri.EscapeDataString(Redirect)}&client_id={TestOAuthProvider.ClientId}&code_verifier={verifier}");
        // 3601 seconds, one more than the longest lifetime accepted above, counted from this
        // second sign-in.
        hall.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var (expiredStatus, expired) = await VerifyAsync(hall, provider, second.GetProperty("access_token").GetString()!);
        Assert.Equal(HttpStatusCode.BadRequest, expiredStatus);
        Assert.Contains("expired", expired.GetProperty("error_description").GetString());
    }

    [Fact]
    public async Task The_id_token_is_signed_with_the_stored_key_and_carries_nonce_audience_and_expiry()
    {
        // A unique folder keeps parallel runs apart, while both halls below open the same one.
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first hall's block because the restarted hall is given the same
            // tokens.
            string idToken, access;
            await using (var hall = await HallFixture.StartHttpAsync(folder: folder))
            {
                var verifier = new string('w', 60);
                var code = (await DecideAsync(hall, "line", verifier, "st", "nonce-42", "allow"))["code"];
                var (grant, _) = await hall.PostFormAsync($"{hall.Host.BaseAddress}oauth/line/token",
                    $"grant_type=authorization_code&code={code}&redirect_uri={Uri.EscapeDataString(Redirect)}&client_id={TestOAuthProvider.ClientId}&code_verifier={verifier}");
                idToken = grant.GetProperty("id_token").GetString()!;
                access = grant.GetProperty("access_token").GetString()!;

                var parts = idToken.Split('.');
                Assert.Equal(3, parts.Length);
                // Taken from the settings table, where it is stored as Base64, so the check proves
                // that the stored key did the signing.
                var key = Convert.FromBase64String((string)hall.Host.Database.Read(c => HallDatabase.Scalar(c, "SELECT value FROM settings WHERE name = 'oauth_signing_key'"))!);
                // The HMAC covers the two encoded parts and the dot between them exactly as sent,
                // not the decoded JSON.
                Assert.Equal(parts[2], Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]))));
                var claims = JsonDocument.Parse(FromBase64Url(parts[1])).RootElement;
                // Read from the hall's clock because iat must match to the second; the clock must
                // not be advanced between the token request and here.
                var now = hall.Clock.GetUtcNow().ToUnixTimeSeconds();
                Assert.Equal("nonce-42", claims.GetProperty("nonce").GetString());
                Assert.Equal(TestOAuthProvider.ClientId, claims.GetProperty("aud").GetString());
                Assert.Equal("alice", claims.GetProperty("sub").GetString());
                Assert.Equal("Alice", claims.GetProperty("name").GetString());
                Assert.StartsWith("https://", claims.GetProperty("iss").GetString());
                Assert.Equal(now, claims.GetProperty("iat").GetInt64());
                Assert.True(claims.GetProperty("exp").GetInt64() > now);
            }

            // The key lives in the database: a restarted hall still accepts the token it signed.
            await using (var restarted = await HallFixture.StartHttpAsync(folder: folder))
            {
                var (login, _) = await restarted.PostFormAsync($"{restarted.Api}/auth/login/line", $"access_token={access}&id_token={idToken}&language=ja");
                Assert.True(login.GetProperty("result").GetBoolean(), login.ToString());
            }
        }
        finally
        {
            // Runs after both await using blocks have disposed their halls, also when an assertion
            // fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
