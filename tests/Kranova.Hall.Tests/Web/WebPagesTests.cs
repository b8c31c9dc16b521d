/*
 * Drives the hall's web pages over HTTP as a browser with a login cookie would, and checks the
 * answers against the hall's accounts, ledger, files and JSON API. Browser fetches a page, and
 * PostAsync takes the form token out of that page's HTML and sends it with the fields. Messages
 * reads from a reply what the page tells the app. The tests that only read pages use the shared
 * hall; those that post start a hall of their own, so that balances and file counts start from a
 * known state.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Kranova.Hall.Tests.Web;

public sealed partial class WebPagesTests : IClassFixture<SharedHall>
{
    private readonly SharedHall _shared;

    public WebPagesTests(SharedHall shared) => _shared = shared;

    private sealed class Browser : IDisposable
    {
        private readonly HttpClient _client;

        /// <summary>
        /// A null cookie makes a visitor who is not signed in. The jar binds the cookie to the
        /// hall's address, so the client sends it by itself with the requests.
        /// </summary>
        public Browser(HallFixture hall, string? cookie)
        {
            var jar = new CookieContainer();
            if (cookie is not null)
                jar.Add(hall.Host.BaseAddress, new Cookie(hall.Host.Options.LoginCookieName, cookie));
            _client = HallFixture.CreateClient(hall.Host.CertificatePath, cookies: jar);
            // The paths given to GetAsync and PostAsync begin with a slash, so the one at the end
            // of the address has to go.
            Base = hall.Host.BaseAddress.ToString().TrimEnd('/');
        }

        public string Base { get; }

        public async Task<string> GetAsync(string path, HttpStatusCode expected = HttpStatusCode.OK)
        {
            using var response = await _client.GetAsync(Base + path);
            Assert.Equal(expected, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
            return await response.Content.ReadAsStringAsync();
        }

        /// <summary>Posts a form, carrying the form token of the page it was taken from.</summary>
        public async Task<string> PostAsync(string path, string fromPage, string fields, HttpStatusCode expected = HttpStatusCode.OK)
        {
            // A page without a token, such as the empty string, makes a post without the
            // form_token field; tests use this to post as a stranger or as a foreign form. The
            // caller must have percent-encoded the fields, since they are joined to the body as
            // they are.
            var token = FormToken().Match(fromPage);
            var body = (token.Success ? "form_token=" + token.Groups[1].Value + "&" : "") + fields;
            using var response = await _client.PostAsync(Base + path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
            Assert.Equal(expected, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>
    /// Matches only when name and value stand side by side in this order and the token is
    /// lower-case hex; a change to the form's markup would make the posts go out without a token.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([0-9a-f]+)\"")]
    private static partial Regex FormToken();

    [GeneratedRegex("data-app-messages=\"([^\"]*)\"")]
    private static partial Regex AppMessages();

    /// <summary>
    /// The attribute holds the messages joined by a bar: "a|b" gives "a" and "b". A page without
    /// the attribute and one with an empty attribute both give an empty array, because the failed
    /// match has an empty group and empty entries are removed.
    /// </summary>
    private static string[] Messages(string html) =>
        AppMessages().Match(html).Groups[1].Value.Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Asks for the same path three times: with a valid cookie, with none, and with a cookie that
    /// names no session. The last two must both get the page with the notice and status 200, not an
    /// error or a redirect to some other status.
    /// </summary>
    [Theory]
    [InlineData("/users")]
    [InlineData("/users/delivery")]
    [InlineData("/users/digital_gifts")]
    [InlineData("/rankings")]
    [InlineData("/notices")]
    [InlineData("/pages/about")]
    [InlineData("/inquiry")]
    [InlineData("/inquiry/index/105/2")]
    [InlineData("/tickets2")]
    [InlineData("/users/coupon_point")]
    [InlineData("/smsCheck")]
    [InlineData("/subscription/index")]
    [InlineData("/privacy")]
    [InlineData("/terms")]
    [InlineData("/users/apply")]
    [InlineData("/users/remind")]
    [InlineData("/points/index")]
    [InlineData("/inquiries")]
    [InlineData("/booths/app")]
    [InlineData("/prizes/category/12")]
    public async Task Every_page_shows_the_signed_in_user_or_says_who_is_not(string path)
    {
        var hall = _shared.Hall;
        var id = hall.Host.Accounts.CheckToken(_shared.Token).User!.Id;
        using var signedIn = new Browser(hall, _shared.Cookie);
        var page = await signedIn.GetAsync(path);
        Assert.Contains($"ゲスト さん（ID {id}）", page);
        Assert.Contains("<html lang=\"ja\">", page);
        Assert.Contains("width=device-width", page);

        using var stranger = new Browser(hall, null);
        Assert.Contains("ログインしていません", await stranger.GetAsync(path));
        using var forged = new Browser(hall, "not-a-session");
        Assert.Contains("ログインしていません", await forged.GetAsync(path));
    }

    /// <summary>
    /// The link keeps the path in its percent-encoded form, as the keyword row shows, and carries
    /// the hall's own port, which is why the expected text is built at run time.
    /// </summary>
    [Theory]
    [InlineData("/prizes/category/12", "/prizes/category/12")]
    [InlineData("/prizes/keyword-search/%E3%81%AD%E3%81%93", "/prizes/keyword-search/%E3%81%AD%E3%81%93")]
    [InlineData("/prizes", "/prizes")]
    public async Task Prize_links_of_the_web_host_lead_into_the_app(string path, string linkPath)
    {
        var hall = _shared.Hall;
        using var browser = new Browser(hall, null);
        Assert.Contains($"href=\"kranova://127.0.0.1:{hall.Host.Port}{linkPath}\"", await browser.GetAsync(path));
    }

    [Fact]
    public async Task Points_page_credits_the_ledger_and_tells_the_app_the_amount()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        using var browser = new Browser(hall, cookie);
        var page = await browser.GetAsync("/points/index");

        // The first purchase sends two messages, the amount and the first payment; the second one
        // below sends only its amount. Both posts use the token of the page fetched before the
        // first, so a token must outlast one use.
        var done = await browser.PostAsync("/points/index", page, "amount=500");
        Assert.Equal(["onChargeCompleteCredit_500", "onFirstPayment"], Messages(done));
        var again = await browser.PostAsync("/points/index", page, "amount=1000");
        Assert.Equal(["onChargeCompleteCredit_1000"], Messages(again));
        Assert.Contains("AppBridge.postMessage", again);

        // 500 and 1000 on top of the welcome points. The stored balance, the sum of the ledger's
        // entries and the API's answer are separate ways to the number and must agree.
        var expected = hall.Host.Options.WelcomePoints + 1500;
        Assert.Equal(expected, hall.Host.Ledger.Points(user));
        Assert.Equal(expected, hall.Host.Ledger.PointLedgerSum(user));
        Assert.Equal(expected, (await hall.GetJsonAsync($"{hall.Api}/points/index/?token={token}")).GetProperty("data").GetInt32());

        // An amount that is not on offer is answered with status 200 and no message. The balance
        // is compared only after the next post, so that one check covers both refusals.
        var refused = await browser.PostAsync("/points/index", page, "amount=777");
        Assert.Empty(Messages(refused));
        // A form without this session's token (another site's form) changes nothing.
        await browser.PostAsync("/points/index", "", "amount=500", HttpStatusCode.BadRequest);
        Assert.Equal(expected, hall.Host.Ledger.Points(user));
    }

    [Fact]
    public async Task Phone_check_sends_a_code_verifies_it_grants_tickets_and_tells_the_app()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        using var browser = new Browser(hall, cookie);
        var page = await browser.GetAsync("/smsCheck");
        // Five digits are refused with the hint that eleven are needed. The next number has eleven
        // once its hyphens are left out, and is accepted.
        Assert.Contains("携帯電話番号（11桁）", await browser.PostAsync("/smsCheck", page, "phone=12345"));
        var sent = await browser.PostAsync("/smsCheck", page, "phone=090-1234-5678");
        Assert.Contains("認証コード", sent);

        // Single also proves that the refused number above caused no message: the outbox holds
        // exactly one file.
        var sms = Directory.GetFiles(Path.Combine(hall.Folder, "outbox")).Single();
        if (!OperatingSystem.IsWindows()) // file modes are Unix's
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sms));
        var code = Regex.Match(File.ReadAllText(sms), @"認証コードは (\d{6})").Groups[1].Value;
        // The wrong code is 000000, unless that happens to be the one sent; then it is 111111.
        // Without this choice the test could, rarely, send the right code here.
        Assert.Contains("正しくない", await browser.PostAsync("/smsCheck", page, "code=" + (code == "000000" ? "111111" : "000000")));
        // Counted after the failed attempt and just before the right code, so the difference of 3
        // belongs to the verification alone.
        var tickets = hall.Host.Ledger.TicketCount(user);
        var done = await browser.PostAsync("/smsCheck", page, "code=" + code);
        Assert.Equal(["onCompletePhoneNumberVerification"], Messages(done));
        Assert.Equal(tickets + 3, hall.Host.Ledger.TicketCount(user));
        var profile = await hall.GetJsonAsync($"{hall.Api}/users/getUserProfiles/?token={token}");
        Assert.True(profile.GetProperty("is_sms_check").GetBoolean());
        // Latin-1 turns each byte into one character, so a binary file can be searched as text
        // without decoding errors. The digits are the start of the number above without its
        // hyphens.
        Assert.DoesNotContain("0901234", File.ReadAllText(hall.Host.Database.FilePath, Encoding.Latin1));
    }

    [Fact]
    public async Task Delivery_gift_subscription_and_coupon_pages_do_what_they_say_once()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        // The wins are recorded directly in the hall's service, without playing, to give the user
        // two prizes: the first is to be delivered, the second exchanged for a gift.
        var wins = (Kranova.Hall.Plays.PrizeWins)hall.Host.Services.GetService(typeof(Kranova.Hall.Plays.PrizeWins))!;
        var first = wins.RecordWin(user, 101);
        var second = wins.RecordWin(user, 102);
        using var browser = new Browser(hall, cookie);
        var page = await browser.GetAsync("/users/delivery");
        Assert.Contains(hall.Host.Catalogue.PrizeOf(hall.Host.Catalogue.FindBooth(101)!).Name, page);

        // The same request sent twice: the first tells the app of a first delivery, the second is
        // refused because the prize has already been requested. The second win can still be
        // exchanged.
        Assert.Equal(["onFirstDeliveryRequest"], Messages(await browser.PostAsync("/users/delivery", page, $"id={first}&action=deliver")));
        Assert.Contains("配送依頼できません", await browser.PostAsync("/users/delivery", page, $"id={first}&action=deliver"));
        Assert.Contains("デジタルギフトに交換しました", await browser.PostAsync("/users/delivery", page, $"id={second}&action=gift"));
        Assert.Matches("KRN-[0-9A-F]{12}", await browser.GetAsync("/users/digital_gifts"));
        Assert.True((await hall.GetJsonAsync($"{hall.Api}/users/getUserProfiles/?token={token}")).GetProperty("is_first_delivery").GetBoolean());
        Assert.Contains("ゲスト さん", await browser.GetAsync("/rankings"));

        var sub = await browser.GetAsync("/subscription/index");
        var tickets = hall.Host.Ledger.TicketCount(user);
        Assert.Equal(["onCompleteSubscriptionPurchase"], Messages(await browser.PostAsync("/subscription/index", sub, "action=join")));
        // Joining again gives no message, and the count below, taken before both posts, has risen
        // by 5 and not by 10.
        Assert.Empty(Messages(await browser.PostAsync("/subscription/index", sub, "action=join")));
        Assert.Equal(tickets + 5, hall.Host.Ledger.TicketCount(user));

        var coupon = await browser.GetAsync("/users/coupon_point");
        var points = hall.Host.Ledger.Points(user);
        // The code is accepted in lower case, and its upper-case spelling then counts as the same,
        // used coupon. With the unknown code refused too, the three posts add 50 points in all.
        Assert.Contains("50KP", await browser.PostAsync("/users/coupon_point", coupon, "code=kranova"));
        Assert.Contains("使用済み", await browser.PostAsync("/users/coupon_point", coupon, "code=KRANOVA"));
        Assert.Contains("正しくありません", await browser.PostAsync("/users/coupon_point", coupon, "code=NOPE"));
        Assert.Equal(points + 50, hall.Host.Ledger.PointLedgerSum(user));
    }

    /// <summary>
    /// Races 48 requests of one session against each other. If the check for an existing plan and
    /// the grant of tickets were separate steps, two requests could both pass the check, and the
    /// count or the number of success messages would be too high.
    /// </summary>
    [Fact]
    public async Task Joining_the_monthly_plan_from_many_tabs_at_once_grants_its_tickets_once()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        var user = hall.Host.Accounts.CheckToken(token).User!.Id;
        var tickets = hall.Host.Ledger.TicketCount(user);
        // ToList matters: a lazy sequence would build new browsers each time it is walked, so the
        // posts would not use the opened connections and the clean-up would dispose others. The
        // browsers share the cookie, but each has its own client.
        var browsers = Enumerable.Range(0, 48).Select(_ => new Browser(hall, cookie)).ToList();
        try
        {
            // Each tab has its page (and its connection) open before they all press the button.
            var page = (await Task.WhenAll(browsers.Select(b => b.GetAsync("/subscription/index"))))[0];
            // One page's token serves the 48 posts. PostAsync also demands status 200 from each,
            // so the losers of the race must get a normal page, not an error.
            var replies = await Task.WhenAll(browsers.Select(b => b.PostAsync("/subscription/index", page, "action=join")));
            Assert.Single(replies, r => Messages(r).Contains("onCompleteSubscriptionPurchase"));
            Assert.Equal(tickets + 5, hall.Host.Ledger.TicketCount(user));
        }
        finally
        {
            browsers.ForEach(b => b.Dispose());
        }
    }

    [Fact]
    public async Task Registration_turns_the_guest_into_an_e_mail_user_and_the_reminder_resets_the_password()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        using var browser = new Browser(hall, cookie);
        var apply = await browser.GetAsync("/users/apply");
        // The two passwords differ in their last letter, so nothing is registered and the next
        // post can still use the address. The encoded display name there is the one that /users
        // shows afterwards.
        Assert.Contains("一致しません", await browser.PostAsync("/users/apply", apply, "email=k%40example.jp&password=abcdefgh&password_confirm=abcdefgx&agree=yes"));
        Assert.Contains("登録しました", await browser.PostAsync("/users/apply", apply, "email=k%40example.jp&password=abcdefgh&password_confirm=abcdefgh&display_name=%E3%81%91%E3%82%93&agree=yes"));
        Assert.Equal("normal", (await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={token}")).GetProperty("login_type").GetString());
        Assert.Contains("けん さん", await browser.GetAsync("/users"));

        using var stranger = new Browser(hall, null);
        // An unknown address gets the same answer as a known one, so the page does not reveal who
        // is registered. That no mail was written shows only in the missing outbox directory.
        Assert.Contains("メールを送信しました", await stranger.PostAsync("/users/remind", "", "email=nobody%40example.jp"));
        Assert.False(Directory.Exists(Path.Combine(hall.Folder, "outbox")));
        await stranger.PostAsync("/users/remind", "", "email=k%40example.jp");
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(hall.Folder, "outbox")).Single());
        var link = new Uri(Regex.Match(mail, @"https://\S+").Value);
        // The query is cut after "?t=" and unescaped to get the bare value; it is escaped again
        // for the form, and the log is searched for the bare form at the end.
        var secret = Uri.UnescapeDataString(link.Query["?t=".Length..]);
        Assert.Contains("新しいパスワード", await stranger.GetAsync(link.PathAndQuery));
        Assert.Contains("変更しました", await stranger.PostAsync("/users/remind/reset", "", $"t={Uri.EscapeDataString(secret)}&password=newpass123&password_confirm=newpass123"));
        // The link has been used by the post before, so a second reset with it is refused. That
        // the first password stayed is proved by the API sign-in below, which uses newpass123.
        Assert.Contains("有効期限", await stranger.PostAsync("/users/remind/reset", "", $"t={Uri.EscapeDataString(secret)}&password=other1234&password_confirm=other1234"));
        var (handover, _) = await hall.PostFormAsync($"{hall.Api}/users/old_app_handover", "language=ja&mailaddress=k%40example.jp&password=newpass123");
        Assert.True(handover.GetProperty("result").GetBoolean(), handover.ToString());
        Assert.DoesNotContain(hall.Log, l => l.Contains(secret));
    }

    [Fact]
    public async Task Closing_the_account_tells_the_app_and_ends_the_token()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        using var browser = new Browser(hall, cookie);
        var page = await browser.GetAsync("/users");
        // Without the confirmation the account stays open, which the next post depends on: it
        // still needs the session of this cookie.
        Assert.Contains("チェックを入れて", await browser.PostAsync("/users/quit", page, ""));
        Assert.Equal(["onCompleteQuit"], Messages(await browser.PostAsync("/users/quit", page, "confirm=yes")));
        // The API still recognises the old token but reports its status as quit, while the web
        // page treats the same cookie as not signed in.
        Assert.Equal("quit", (await hall.GetJsonAsync($"{hall.Api}/auth/checkToken/?token={token}")).GetProperty("status").GetString());
        Assert.Contains("ログインしていません", await browser.GetAsync("/users"));
    }

    [Fact]
    public async Task Inquiry_keeps_booth_branch_and_a_checked_photo()
    {
        await using var hall = await HallFixture.StartHttpAsync();
        var (_, _, cookie) = await hall.NewGuestAsync();
        using var browser = new Browser(hall, cookie);
        var page = await browser.GetAsync("/inquiry/index/105/2");
        Assert.Contains("ブース 105-2", page);
        Assert.Contains("onCheckFilePermission_showFilePermissionNotice", page);
        Assert.Contains("onCheckCameraPermission_showCameraPermissionNotice", page);

        using var bitmap = new SkiaSharp.SKBitmap(40, 30);
        bitmap.Erase(SkiaSharp.SKColors.Orange);
        using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        // Base64 can contain a plus sign, which a form would read as a space, so the whole data
        // URL is escaped.
        var photo = Uri.EscapeDataString("data:image/png;base64," + Convert.ToBase64String(png.ToArray()));
        var done = await browser.PostAsync("/inquiry", page, $"booth_id=105&branch=2&subject=%E4%B8%8D%E5%85%B7%E5%90%88&body=%E5%8B%95%E3%81%8B%E3%81%AA%E3%81%84&photo={photo}");
        Assert.Contains("受け付けました", done);
        Assert.Single(Directory.GetFiles(Path.Combine(hall.Folder, "inquiries")));
        // Valid Base64 with the PNG type in front, but no picture behind it: the contents are
        // checked, not just the label.
        Assert.Contains("読み込めません", await browser.PostAsync("/inquiry", page, "subject=a&body=b&photo=" + Uri.EscapeDataString("data:image/png;base64,AAAA")));
        Assert.Contains("ブース 105", await browser.GetAsync("/inquiries"));
    }
}
