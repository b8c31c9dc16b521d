/*
 * Runs the push service end to end in a hall that each test starts for itself. An installation
 * trades its secret for a push token through TokenAsync, RegisterAsync binds that token to an
 * account, and SendAsync posts a message to the account as the operator. Link then plays the app:
 * it connects with the same secret, reads a hello frame followed by any held messages, and
 * acknowledges them by id. Tests look at the outcome both through the frames and through
 * PushService itself, polling with WaitUntilAsync where the hall works in the background.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Games;
using Kranova.Hall.Push;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Push;

/// <summary>
/// The push service against a real hall: tokens per installation, binding to the last account, connections over the
/// WebSocket, messages held for an away installation up to a day, the operator's call refusing what is not a message.
/// </summary>
public sealed class PushServiceTests
{
    private const string OperatorKey = "push-operator-key-0123456789abcdef";
    private static readonly string SecretA = new('a', 43);
    private static readonly string SecretB = "B0-_" + new string('b', 40);

    /// <summary>
    /// Registers an OperatorAccess built with a key the tests know, so that they can call the
    /// operator's addresses. It adds no routes of its own.
    /// </summary>
    private sealed class Key : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions hall) => services.AddSingleton(new OperatorAccess(hall.DataDirectory, OperatorKey));

        public void Map(WebApplication app)
        {
        }
    }

    /// <summary>
    /// The test's own configure runs after the module is added, so it has the last word on the
    /// options. Passing a folder lets two halls run one after the other on the same data.
    /// </summary>
    private static Task<HallFixture> StartAsync(string? folder = null, Action<HallOptions>? configure = null) =>
        HallFixture.StartHttpAsync(folder: folder, configure: o =>
        {
            o.Modules.Add(new Key());
            configure?.Invoke(o);
        });

    /// <summary>
    /// Returns a null token when the answer has no token property. The body is parsed whatever the
    /// status, so refusals must be JSON too, including the 404 given when the service is off.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Token)> TokenAsync(HallFixture hall, string secret)
    {
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["installation"] = secret });
        using var response = await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/push/token"), content);
        var text = await response.Content.ReadAsStringAsync();
        var json = JsonDocument.Parse(text).RootElement;
        return (response.StatusCode, json.TryGetProperty("token", out var t) ? t.GetString() : null);
    }

    /// <summary>
    /// The API token names the account and travels in the query, while the push token goes in the
    /// form body. The result is true even for a push token the hall never issued, so tests check
    /// BoundUser or Installations to learn whether anything was bound.
    /// </summary>
    private static async Task<JsonElement> RegisterAsync(HallFixture hall, string apiToken, string pushToken)
    {
        var (json, _) = await hall.PostFormAsync($"{hall.Api}/users/setRegistrationToken/?token={apiToken}", "registration_token=" + Uri.EscapeDataString(pushToken));
        return json;
    }

    /// <summary>
    /// Posts a message to one user as the operator; withKey false leaves the key header out to
    /// provoke a refusal. The user is a string so that a test can name one that does not exist.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Json)> SendAsync(HallFixture hall, string user, Dictionary<string, string> form, bool withKey = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(hall.Host.BaseAddress, $"/operator/users/{user}/push"))
        {
            Content = new FormUrlEncodedContent(form),
        };
        if (withKey) request.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        using var response = await hall.Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A body that does not start with a brace gives a default JsonElement, on which
        // GetProperty throws, so callers should check the status before reading fields. Clone lets
        // the element outlive its document.
        return (response.StatusCode, text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    private static long UserOf(HallFixture hall, string apiToken) => hall.Host.Accounts.CheckToken(apiToken).User!.Id;

    /// <summary>One app's connection, as the app makes it (the hall's certificate pinned, the secret in a header).</summary>
    private sealed class Link : IAsyncDisposable
    {
        private readonly ClientWebSocket _ws = new();

        /// <summary>
        /// Throws WebSocketException when the hall refuses the upgrade, which is what the tests for
        /// bad secrets and for the switched-off service expect.
        /// </summary>
        public static async Task<Link> OpenAsync(HallFixture hall, string secret)
        {
            var link = new Link();
            var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(hall.Host.CertificatePath));
            // The raw bytes must equal those of the hall's own certificate file. Chain and name
            // errors are ignored, since the exact match decides, and a missing certificate is
            // refused.
            link._ws.Options.RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData);
            link._ws.Options.SetRequestHeader(PushApi.InstallationHeader, secret);
            // UriBuilder keeps the host and port of the base address and changes just the scheme
            // and the path.
            var address = new UriBuilder(hall.Host.BaseAddress) { Scheme = "wss", Path = "/push/connect" }.Uri;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await link._ws.ConnectAsync(address, timeout.Token);
            return link;
        }

        public WebSocketState State => _ws.State;

        /// <summary>The next frame, or null when none comes within the wait (or the hall closed the link).</summary>
        public async Task<JsonElement?> NextAsync(double seconds = 5)
        {
            // A whole message has to fit in these 8192 bytes, because every piece is appended at
            // the current length.
            var buffer = new byte[8192];
            // Cancelling a pending receive aborts a ClientWebSocket, so a link that has timed out
            // here cannot be read again. Tests therefore put a wait that expects silence last on
            // its link.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                // One message may arrive in several pieces; parsing has to wait for EndOfMessage
                // or it could meet half a JSON text.
                do
                {
                    result = await _ws.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                    length += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                return JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (WebSocketException)
            {
                // The connection broke without a close handshake. For the tests that counts the
                // same as a close frame: nothing more will come.
                return null;
            }
        }

        public Task SendAsync(string json) => _ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>
        /// The id is written as a JSON number, for example {"type":"ack","id":7}. The hall sends no
        /// reply, so a test that needs the effect has to poll for it.
        /// </summary>
        public Task AckAsync(JsonElement message) => SendAsync($"{{\"type\":\"ack\",\"id\":{message.GetProperty("id").GetInt64()}}}");

        public async ValueTask DisposeAsync()
        {
            // Only an open socket gets a close handshake, and it may take two seconds at most.
            // Failures are swallowed because an exception thrown while disposing would hide the
            // assertion that really failed.
            try
            {
                if (_ws.State == WebSocketState.Open)
                {
                    using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", grace.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            _ws.Dispose();
        }
    }

    /// <summary>
    /// The body is derived from the title, so a test can work out the expected text: カテゴリ3 gives
    /// "カテゴリ3 の本文". Without a deep link the field is left out rather than sent empty.
    /// </summary>
    private static Dictionary<string, string> Message(string title, string? deepLink = null)
    {
        var form = new Dictionary<string, string> { ["title"] = title, ["body"] = title + " の本文" };
        if (deepLink != null) form["deepLink"] = deepLink;
        return form;
    }

    /// <summary>
    /// Polls up to 200 times, 20 ms apart, so it gives up after about four seconds and returns at
    /// once when the condition already holds. The final assertion evaluates the condition again, so
    /// it must stay true once reached.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++) await Task.Delay(20);
        Assert.True(condition());
    }

    [Fact]
    public async Task Each_installation_has_its_own_token_the_same_on_every_request_and_after_a_restart()
    {
        // A random folder chosen here, not by the fixture, so that the second hall can open what
        // the first one left.
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string tokenA;
            // The block disposes the first hall before the second one starts on the same folder.
            await using (var hall = await StartAsync(folder))
            {
                var first = await TokenAsync(hall, SecretA);
                var again = await TokenAsync(hall, SecretA);
                var other = await TokenAsync(hall, SecretB);
                Assert.Equal(HttpStatusCode.OK, first.Status);
                Assert.StartsWith("kp1_", first.Token);
                Assert.Equal(first.Token, again.Token);
                Assert.NotEqual(first.Token, other.Token);
                tokenA = first.Token!;
                // Neither the secret nor the token is kept or logged in clear.
                var logged = string.Join("\n", hall.Log);
                Assert.DoesNotContain(SecretA, logged);
                Assert.DoesNotContain(tokenA, logged);
                // The two hash columns are joined into one string per row, so a single Contains
                // for each value covers both.
                var stored = hall.Host.Database.Read(c => Storage.HallDatabase.Query(c, "SELECT secret_hash || token_hash FROM push_installations", r => r.GetString(0)));
                Assert.DoesNotContain(stored, s => s.Contains(SecretA, StringComparison.Ordinal) || s.Contains(tokenA, StringComparison.Ordinal));
            }
            if (!OperatingSystem.IsWindows()) // file modes are Unix's
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, PushService.KeyFileName)));
            // With the first hall gone, the same token can only come from what the folder holds.
            await using (var hall = await StartAsync(folder))
                Assert.Equal(tokenA, (await TokenAsync(hall, SecretA)).Token);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("short")]
    [InlineData("")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa/")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa aaa")]
    public async Task A_secret_that_is_not_one_gets_no_token_and_no_connection(string secret)
    {
        await using var hall = await StartAsync();
        // Comparing tuples checks the status and the missing token in one go.
        Assert.Equal((HttpStatusCode.BadRequest, null), await TokenAsync(hall, secret));
        if (secret.Contains(' ', StringComparison.Ordinal)) return; // not a header value a client can send
        await Assert.ThrowsAnyAsync<WebSocketException>(() => Link.OpenAsync(hall, secret));
        // Neither the refused token request nor the refused connection may leave an installation
        // behind.
        Assert.Empty(hall.Host.Services.GetRequiredService<PushService>().Installations());
    }

    [Fact]
    public async Task With_the_service_off_there_is_no_token_and_the_registration_binds_nothing()
    {
        await using var hall = await StartAsync(configure: o => o.RunPush = false);
        Assert.Equal(HttpStatusCode.NotFound, (await TokenAsync(hall, SecretA)).Status);
        await Assert.ThrowsAnyAsync<WebSocketException>(() => Link.OpenAsync(hall, SecretA));
        var (_, apiToken, _) = await hall.NewGuestAsync();
        // Registration still answers true with push switched off, so the app's call succeeds as
        // usual; the empty list below shows that nothing was stored.
        Assert.True((await RegisterAsync(hall, apiToken, "kp1_never-issued")).GetProperty("result").GetBoolean());
        Assert.Empty(hall.Host.Services.GetRequiredService<PushService>().Installations());
    }

    [Fact]
    public async Task The_token_belongs_to_the_account_that_registered_it_last_and_a_message_reaches_only_that_account()
    {
        await using var hall = await StartAsync();
        var push = hall.Host.Services.GetRequiredService<PushService>();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, first, _) = await hall.NewGuestAsync();
        var (_, second, _) = await hall.NewGuestAsync();
        // Only SecretA has asked for a token, so there is exactly one installation and Single can
        // pick it.
        var installation = push.Installations().Single().Id;

        Assert.True((await RegisterAsync(hall, first, token)).GetProperty("result").GetBoolean());
        Assert.Equal(UserOf(hall, first), push.BoundUser(installation));
        Assert.True((await RegisterAsync(hall, second, token)).GetProperty("result").GetBoolean());
        Assert.Equal(UserOf(hall, second), push.BoundUser(installation));
        // A token the hall never issued binds nothing.
        Assert.True((await RegisterAsync(hall, first, "kp1_" + new string('x', 43))).GetProperty("result").GetBoolean());
        // Still the second account: an unknown token must not disturb an existing binding either.
        // The invented one has the right prefix, so it is not refused for a wrong beginning.
        Assert.Equal(UserOf(hall, second), push.BoundUser(installation));

        // The first account lost the installation when the second registered, so its message finds
        // none. The second account's message finds one, but with no link open yet connected is 0
        // and the message is held.
        var toFirst = await SendAsync(hall, UserOf(hall, first).ToString(), Message("前のアカウント"));
        Assert.Equal(0, toFirst.Json.GetProperty("installations").GetInt32());
        var toSecond = await SendAsync(hall, UserOf(hall, second).ToString(), Message("今のアカウント"));
        Assert.Equal(1, toSecond.Json.GetProperty("installations").GetInt32());
        Assert.Equal(0, toSecond.Json.GetProperty("connected").GetInt32());

        await using var link = await Link.OpenAsync(hall, SecretA);
        // The first frame on a connection is the hello, which carries the installation's token.
        // Held messages follow it, so each test reads the hello before looking for a message.
        Assert.Equal(token, (await link.NextAsync())!.Value.GetProperty("token").GetString());
        Assert.Equal("今のアカウント", (await link.NextAsync())!.Value.GetProperty("title").GetString());
        Assert.Null(await link.NextAsync(0.5));
    }

    [Fact]
    public async Task A_message_held_for_the_previous_account_is_not_handed_to_the_next_one()
    {
        await using var hall = await StartAsync();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, first, _) = await hall.NewGuestAsync();
        var (_, second, _) = await hall.NewGuestAsync();
        await RegisterAsync(hall, first, token);
        await SendAsync(hall, UserOf(hall, first).ToString(), Message("前のアカウントへ"));
        // The account changes after the message was accepted and before the app connects. That
        // order is the point: the message is already waiting for this installation when its owner
        // changes.
        await RegisterAsync(hall, second, token);

        await using var link = await Link.OpenAsync(hall, SecretA);
        Assert.Equal("hello", (await link.NextAsync())!.Value.GetProperty("type").GetString());
        Assert.Null(await link.NextAsync(0.5));
    }

    [Fact]
    public async Task A_connected_app_gets_a_message_at_once_and_an_acknowledged_one_never_again()
    {
        await using var hall = await StartAsync();
        var push = hall.Host.Services.GetRequiredService<PushService>();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, apiToken, _) = await hall.NewGuestAsync();
        await RegisterAsync(hall, apiToken, token);
        var user = UserOf(hall, apiToken).ToString();

        await using (var link = await Link.OpenAsync(hall, SecretA))
        {
            Assert.Equal("hello", (await link.NextAsync())!.Value.GetProperty("type").GetString());
            // Having read the hello is not taken as proof that the hall already counts the
            // connection. Waiting for it keeps the connected assertion below from depending on
            // timing.
            await WaitUntilAsync(() => push.ConnectionCount == 1);
            var form = Message("カテゴリ3", "kranova://prizelist?category=3");
            // The data carries a deepLink of its own to show which one wins: the form's deepLink
            // field replaces it, while campaign passes through untouched.
            form["data"] = """{"campaign":"winter","deepLink":"overridden"}""";
            var sent = await SendAsync(hall, user, form);
            Assert.Equal(HttpStatusCode.OK, sent.Status);
            Assert.Equal(1, sent.Json.GetProperty("connected").GetInt32());
            var message = (await link.NextAsync())!.Value;
            Assert.Equal("message", message.GetProperty("type").GetString());
            Assert.Equal("カテゴリ3", message.GetProperty("title").GetString());
            Assert.Equal("カテゴリ3 の本文", message.GetProperty("body").GetString());
            Assert.Equal("kranova://prizelist?category=3", message.GetProperty("data").GetProperty("deepLink").GetString());
            Assert.Equal("winter", message.GetProperty("data").GetProperty("campaign").GetString());
            await link.AckAsync(message);
            // Waits until the acknowledgement is recorded before the second message is sent.
            // Single also relies on this order, as it throws once Recent holds two messages.
            await WaitUntilAsync(() => push.Recent().Single().DeliveredAt != null);

            // Not acknowledged: it comes again on the next connection.
            await SendAsync(hall, user, Message("二通目"));
            Assert.Equal("二通目", (await link.NextAsync())!.Value.GetProperty("title").GetString());
        }
        // Leaving the block above closed the link, but the hall notices in its own time.
        // Reconnecting before the count reaches zero would test replacement instead of a fresh
        // connection.
        await WaitUntilAsync(() => push.ConnectionCount == 0);
        await using (var again = await Link.OpenAsync(hall, SecretA))
        {
            Assert.Equal("hello", (await again.NextAsync())!.Value.GetProperty("type").GetString());
            var resent = (await again.NextAsync())!.Value;
            Assert.Equal("二通目", resent.GetProperty("title").GetString());
            await again.AckAsync(resent);
            // Looks at what still waits for the installation. The third connection may open only
            // after this reaches zero, or the message could rightly be sent once more.
            await WaitUntilAsync(() => push.Waiting(push.Installations().Single().Id).Count == 0);
        }
        await using (var third = await Link.OpenAsync(hall, SecretA))
        {
            Assert.Equal("hello", (await third.NextAsync())!.Value.GetProperty("type").GetString());
            Assert.Null(await third.NextAsync(0.5));
        }
    }

    [Theory]
    [InlineData(23.9, true)]
    [InlineData(24.1, false)]
    public async Task A_message_waits_a_day_for_an_installation_that_is_away(double hoursAway, bool arrives)
    {
        await using var hall = await StartAsync();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, apiToken, _) = await hall.NewGuestAsync();
        await RegisterAsync(hall, apiToken, token);
        await SendAsync(hall, UserOf(hall, apiToken).ToString(), Message("留守中のお知らせ"));
        // Moves the hall's clock, not real time. The cases lie six minutes either side of 24
        // hours: at 23.9 the message is still handed over, at 24.1 it has lapsed.
        hall.Clock.Advance(TimeSpan.FromHours(hoursAway));

        await using var link = await Link.OpenAsync(hall, SecretA);
        Assert.Equal("hello", (await link.NextAsync())!.Value.GetProperty("type").GetString());
        // An expected message gets five seconds, while expected silence costs only half a second.
        // A null result gives a null title below, which matches the lapsed case.
        var next = await link.NextAsync(arrives ? 5 : 0.5);
        Assert.Equal(arrives ? "留守中のお知らせ" : null, next?.GetProperty("title").GetString());
    }

    [Fact]
    public async Task A_second_connection_of_an_installation_replaces_the_first_and_garbage_from_the_app_is_ignored()
    {
        await using var hall = await StartAsync();
        var push = hall.Host.Services.GetRequiredService<PushService>();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, apiToken, _) = await hall.NewGuestAsync();
        await RegisterAsync(hall, apiToken, token);

        await using var first = await Link.OpenAsync(hall, SecretA);
        Assert.NotNull(await first.NextAsync());
        await first.SendAsync("not json");
        // Valid JSON with the shape of an acknowledgement, but its id is a string where AckAsync
        // sends a number.
        await first.SendAsync("""{"type":"ack","id":"1"}""");
        await using var second = await Link.OpenAsync(hall, SecretA);
        Assert.NotNull(await second.NextAsync());
        Assert.Null(await first.NextAsync()); // closed by the hall
        // NextAsync also returns null for a link that is merely silent, so the count is needed to
        // show that the hall has let the first connection go.
        Assert.Equal(1, push.ConnectionCount);

        await SendAsync(hall, UserOf(hall, apiToken).ToString(), Message("新しい接続へ"));
        Assert.Equal("新しい接続へ", (await second.NextAsync())!.Value.GetProperty("title").GetString());
    }

    /// <summary>
    /// Rows go just past each rule: titles and bodies are one character over their limit, and the
    /// large data is MaxDataBytes letters plus the 8 bytes of JSON around them. Data must be an
    /// object whose values are strings, hence the rows with an array and with a number.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, bool, HttpStatusCode, string> Refusals() => new()
    {
        // Why, the form, whether the key is sent, the answer, and what the refusal's reason says.
        { "no key", new() { ["title"] = "t" }, false, HttpStatusCode.Unauthorized, "" },
        { "unknown user", new() { ["title"] = "t" }, true, HttpStatusCode.NotFound, "unknown user" },
        { "no title or body", new() { ["deepLink"] = "kranova://prizelist" }, true, HttpStatusCode.BadRequest, "a title or a body" },
        { "title too long", new() { ["title"] = new string('あ', PushService.MaxTitle + 1) }, true, HttpStatusCode.BadRequest, "the title is longer" },
        { "body too long", new() { ["body"] = new string('あ', PushService.MaxBody + 1) }, true, HttpStatusCode.BadRequest, "the body is longer" },
        { "data not an object", new() { ["title"] = "t", ["data"] = "[\"a\"]" }, true, HttpStatusCode.BadRequest, "JSON object" },
        { "data with a number", new() { ["title"] = "t", ["data"] = "{\"n\":1}" }, true, HttpStatusCode.BadRequest, "JSON object" },
        { "data not json", new() { ["title"] = "t", ["data"] = "{" }, true, HttpStatusCode.BadRequest, "JSON object" },
        { "data too large", new() { ["title"] = "t", ["data"] = "{\"x\":\"" + new string('x', PushService.MaxDataBytes) + "\"}" }, true, HttpStatusCode.BadRequest, "larger than" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_operator_call_refuses_what_is_not_a_message_for_a_user(string why, Dictionary<string, string> form, bool withKey, HttpStatusCode status, string reason)
    {
        await using var hall = await StartAsync();
        var (_, apiToken, _) = await hall.NewGuestAsync();
        // The label is more than a description here: "unknown user" swaps the real id for one that
        // does not exist. Renaming that row without this line would send to the guest instead.
        var user = why == "unknown user" ? "999999" : UserOf(hall, apiToken).ToString();
        var (got, json) = await SendAsync(hall, user, form, withKey);
        Assert.Equal(status, got);
        // An empty reason means the body is not examined, as for the missing key, where there may
        // be no JSON to read.
        if (reason.Length > 0) Assert.Contains(reason, json.GetProperty("error").GetString());
        // A refused call must not be recorded either, whatever the reason.
        Assert.Empty(hall.Host.Services.GetRequiredService<PushService>().Recent());
    }

    [Fact]
    public async Task The_operator_page_lists_installations_and_messages_escaped_and_sends_from_its_own_form_only()
    {
        await using var hall = await StartAsync();
        var token = (await TokenAsync(hall, SecretA)).Token!;
        var (_, apiToken, _) = await hall.NewGuestAsync();
        await RegisterAsync(hall, apiToken, token);
        var user = UserOf(hall, apiToken).ToString();
        await SendAsync(hall, user, Message("<b>太字</b>"));

        using var page = new HttpRequestMessage(HttpMethod.Get, new Uri(hall.Host.BaseAddress, "/operator/push"));
        page.Headers.Add(OperatorAccess.KeyHeader, OperatorKey);
        var html = await (await hall.Client.SendAsync(page)).Content.ReadAsStringAsync();
        Assert.Contains("&lt;b&gt;太字&lt;/b&gt;", html);
        Assert.DoesNotContain("<b>太字", html);
        // No link was ever opened, so the message is listed as held and not as delivered.
        Assert.Contains("held until", html);
        Assert.DoesNotContain(token, html);
        // Without the key or a session the page redirects. The redirect itself is asserted, so the
        // client must not follow it.
        Assert.Equal(HttpStatusCode.Redirect, (await hall.Client.GetAsync(new Uri(hall.Host.BaseAddress, "/operator/push"))).StatusCode);

        // The page's own form, from a signed-in session: sent, and back to the page.
        var access = hall.Host.Services.GetRequiredService<OperatorAccess>();
        // Opens the session directly on the service, so the test needs no sign-in request; the
        // cookie is then added by hand.
        var session = access.OpenSession();
        // Scheme, host and port without a path, which is the form a browser gives the Origin
        // header.
        var origin = hall.Host.BaseAddress.GetLeftPart(UriPartial.Authority);
        // Posts the page's form with a valid session cookie and lets the caller vary the origin
        // and the form token. A null origin leaves the header out.
        async Task<HttpResponseMessage> PostFromPage(string? from, string formToken)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(hall.Host.BaseAddress, "/operator/push/send"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["f"] = "1",
                    ["form_token"] = formToken,
                    ["user"] = user,
                    ["title"] = "ページから",
                    ["deepLink"] = "kranova://charge",
                }),
            };
            request.Headers.Add("Cookie", $"{OperatorAccess.CookieName}={session}");
            if (from != null) request.Headers.Add("Origin", from);
            return await hall.Client.SendAsync(request);
        }
        using (var signedIn = new HttpRequestMessage(HttpMethod.Get, new Uri(hall.Host.BaseAddress, "/operator/push")))
        {
            signedIn.Headers.Add("Cookie", $"{OperatorAccess.CookieName}={session}");
            // The page embeds the token that FormToken returns for this session, so the posts
            // below send what a browser would submit.
            Assert.Contains(access.FormToken(session), await (await hall.Client.SendAsync(signedIn)).Content.ReadAsStringAsync());
        }
        var sent = await PostFromPage(origin, access.FormToken(session));
        Assert.Equal(HttpStatusCode.Redirect, sent.StatusCode);
        Assert.Equal("/operator/push?sent=1", sent.Headers.Location!.OriginalString);
        // Each refused post has one thing wrong, first the origin and then the form token, so each
        // check is shown to work without the other.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostFromPage("https://evil.example", access.FormToken(session))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostFromPage(origin, "wrong")).StatusCode);
        // Newest first, and only two: neither forbidden post was recorded.
        Assert.Equal(["ページから", "<b>太字</b>"], hall.Host.Services.GetRequiredService<PushService>().Recent().Select(m => m.Content.Title));

        // A form posted with no operator session does nothing.
        using var forged = new FormUrlEncodedContent(new Dictionary<string, string> { ["f"] = "1", ["user"] = user, ["title"] = "forged" });
        Assert.Equal(HttpStatusCode.Unauthorized, (await hall.Client.PostAsync(new Uri(hall.Host.BaseAddress, "/operator/push/send"), forged)).StatusCode);
        Assert.Equal(2, hall.Host.Services.GetRequiredService<PushService>().Recent().Count);
    }
}
