/*
 * Spends a hall's allowance of password checks, then checks the refusal and waits for the limit to
 * lift. Each case starts its own hall with small limits and a two-second window, so no counts
 * carry over between cases. One test reads the JSON replies of the e-mail hand-over, the other the
 * status and text of browser pages. The wait is in real time, so the attempts and the refused
 * request have to fit into one window.
 */
using System.Net;
using System.Text;

namespace Kranova.Hall.Tests.Accounts;

/// <summary>Password checks are limited per account and for the whole hall; a refusal says so and the limit lifts after its window.</summary>
public sealed class PasswordLimitTests
{
    /// <summary>
    /// A longer window slows each case by the same amount; a shorter one risks lifting the limit
    /// before the refusal is seen.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(2);

    [Theory]
    // (attempts on one address allowed, on the whole hall, addresses tried in turn)
    [InlineData(3, 100, 1)]
    [InlineData(100, 3, 4)]
    public async Task The_e_mail_hand_over_answers_the_error_reply_past_the_limit_and_recovers_after_the_window(int perAccount, int perHall, int addresses)
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o =>
        {
            o.PasswordAttemptsPerAccount = perAccount;
            o.PasswordAttemptsPerHall = perHall;
            o.PasswordWindow = Window;
        });
        var (_, token, _) = await hall.NewGuestAsync();
        // A real registered address, so the same correct password can be refused past the limit
        // and accepted after the window.
        Assert.True(hall.Host.Accounts.RegisterEmail(hall.Host.Accounts.CheckToken(token).User!.Id, "known@example.jp", "password1", "").Ok);
        // With four addresses, i = 0, 1, 2 gives known, nobody1, nobody2: each is tried once, so
        // only the hall's limit can be reached. With one address, each attempt hits "known".
        string Body(int i) => $"mailaddress={(i % addresses == 0 ? "known" : "nobody" + i % addresses)}%40example.jp&password=wrong-one";

        var limit = Math.Min(perAccount, perHall);
        for (var i = 0; i < limit; i++)
            Assert.Equal("INVALID_LOGIN", (await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", Body(i))).Json.GetProperty("error_code").GetString());
        // Past the limit even the right password is refused, with the reply the app shows.
        var (refused, response) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "mailaddress=known%40example.jp&password=password1");
        Assert.False(refused.GetProperty("result").GetBoolean());
        Assert.Equal("TOO_MANY_ATTEMPTS", refused.GetProperty("error_code").GetString());
        Assert.Contains("しばらく", refused.GetProperty("error_message").GetString());
        Assert.True(response.Headers.RetryAfter is not null);
        // Only meaningful when the account limit was the one reached: the hall's 100 still has
        // room. In the other row this address would be refused too.
        if (perAccount < perHall)
        {
            // Another address is not held back by this one's limit.
            Assert.Equal("INVALID_LOGIN", (await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "mailaddress=other%40example.jp&password=x")).Json.GetProperty("error_code").GetString());
        }

        // The extra half second keeps the retry clear of the window's edge.
        await Task.Delay(Window + TimeSpan.FromMilliseconds(500));
        var (handed, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "mailaddress=known%40example.jp&password=password1");
        Assert.True(handed.GetProperty("result").GetBoolean(), handed.ToString());
    }

    /// <summary>
    /// Neither form has to succeed: below the limit even an unknown reset secret gets a 200 page,
    /// so a 429 can only mean the limit.
    /// </summary>
    [Theory]
    [InlineData("/users/apply", "email=new%40example.jp&password=abcdefgh&password_confirm=abcdefgh&agree=yes")]
    [InlineData("/users/remind/reset", "t=unknown-reset-secret&password=abcdefgh&password_confirm=abcdefgh")]
    public async Task Pages_that_hash_a_password_refuse_past_the_hall_s_limit_with_a_page_saying_so(string path, string fields)
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o =>
        {
            o.PasswordAttemptsPerAccount = 100;
            o.PasswordAttemptsPerHall = 2;
            o.PasswordWindow = Window;
        });
        using var browser = HallFixture.CreateClient(hall.Host.CertificatePath);
        async Task<HttpResponseMessage> Post() =>
            await browser.PostAsync($"{hall.Host.BaseAddress}{path.TrimStart('/')}", new StringContent(fields, Encoding.UTF8, "application/x-www-form-urlencoded"));
        // Uses up exactly the two attempts allowed for the hall; the account limit of 100 stays
        // out of reach.
        for (var i = 0; i < 2; i++)
            using (var ok = await Post()) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var refused = await Post();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("しばらく", await refused.Content.ReadAsStringAsync());
        await Task.Delay(Window + TimeSpan.FromMilliseconds(500));
        using var again = await Post();
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }
}
