/*
 * Sends a running hall bad tokens, bad path numbers, oversized or malformed bodies, unknown routes
 * and refused logins, and checks the status and body that come back. The tests share one hall
 * through the class fixture, along with the token, cookie and key it holds, so a test must not
 * rely on the hall or its log being untouched. Refusals from the API go through AssertRefusal,
 * which fixes their JSON shape; unknown routes and web pages have their own checks.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Kranova.Hall.Tests;

/// <summary>Bad requests get a clear refusal in error_code and error_message, never a crash or a stack trace.</summary>
public sealed class BadRequestTests : IClassFixture<SharedHall>
{
    /// <summary>
    /// xUnit builds the test class anew for each test case but creates the fixture once, so state
    /// that must outlive a case sits here and not in the class.
    /// </summary>
    private readonly SharedHall _shared;

    public BadRequestTests(SharedHall shared) => _shared = shared;

    private HallFixture Hall => _shared.Hall;

    [Theory]
    [InlineData("/points/index/?token=not-a-token", "INVALID_TOKEN")]
    [InlineData("/points/index/", "INVALID_TOKEN")]
    [InlineData("/prizes/?token=" + "x", "INVALID_TOKEN")]
    public async Task Unknown_token_is_refused_with_200_and_the_token_error(string path, string code)
    {
        // No expected status is passed, unlike the malformed path numbers below: the app is told
        // of a bad token in the body, under errors.token as well as error_code.
        var json = await Hall.GetJsonAsync(Hall.Api + path);
        AssertRefusal(json, code);
        Assert.True(json.GetProperty("errors").TryGetProperty("token", out _));
    }

    [Theory]
    [InlineData("/booths/index/abc/1001")]
    [InlineData("/booths/index/101/-1")]
    [InlineData("/booths/index/99999999999/1001")]
    [InlineData("/prizes/categoryprizes/1.5")]
    [InlineData("/plays/checkPlayPointTicket/101/x/1001")]
    [InlineData("/prizes/getPrizeDialogInfo/%20")]
    public async Task Malformed_path_number_is_a_400_refusal(string path)
    {
        // The token is a good one, so the refusal can only come from the path. The cases cover
        // text, a negative number, a fraction, an escaped space, and 99999999999, which does not
        // fit an int (at most 2147483647).
        var json = await Hall.GetJsonAsync($"{Hall.Api}{path}/?token={_shared.Token}", HttpStatusCode.BadRequest);
        AssertRefusal(json, "INVALID_PARAMETER");
    }

    [Fact]
    public async Task Oversized_body_is_a_413_refusal()
    {
        // The prefix is 16 characters and the padding 65,536, so the body is 65,552 bytes: just
        // over 64 KiB, and well formed apart from its size.
        var big = "language=ja&pad=" + new string('a', 64 * 1024);
        // Expect: 100-continue lets the hall refuse before the body is sent, so the refusal is read, not a broken pipe.
        var request = new HttpRequestMessage(HttpMethod.Post, $"{Hall.Api}/users/add") { Content = new StringContent(big, Encoding.UTF8, "application/x-www-form-urlencoded") };
        request.Headers.ExpectContinue = true;
        using var response = await Hall.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        AssertRefusal(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement, "REQUEST_TOO_LARGE");
    }

    [Fact]
    public async Task Oversized_body_without_a_length_is_a_413_refusal()
    {
        // The body is 8 + 100,000 = 100,008 bytes.
        var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("app_key=" + new string('a', 100_000))));
        var request = new HttpRequestMessage(HttpMethod.Post, $"{Hall.Api}/auth/login") { Content = content };
        // Chunked sending leaves out Content-Length. Without this line the client would take the
        // length from the seekable MemoryStream and send it, and the test would only repeat the
        // one above; here the hall must find the excess while reading.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.ExpectContinue = true;
        using var response = await Hall.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        AssertRefusal(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement, "REQUEST_TOO_LARGE");
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0x70, 0x70, 0x5F, 0x6B, 0x65, 0x79, 0x3D, 0xFF, 0xFE, 0x00 })]
    [InlineData(new byte[] { 0x3D, 0x31 })]
    [InlineData(new byte[] { 0x61, 0x3D, 0x01, 0x02 })]
    public async Task Malformed_form_body_is_a_400_refusal(byte[] body)
    {
        // ByteArrayContent sends the bytes as they stand, where a string would be encoded again.
        // It sets no Content-Type, so the form type is added by hand to make the hall parse the
        // body as a form.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await Hall.Client.PostAsync($"{Hall.Api}/auth/login", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        AssertRefusal(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement, "MALFORMED_REQUEST");
    }

    [Fact]
    public async Task Form_without_content_type_is_read_as_the_app_sends_it()
    {
        // StringContent would add a text/plain header by itself; ByteArrayContent adds none, which
        // is the case under test.
        var content = new ByteArrayContent("language=ja"u8.ToArray());
        using var response = await Hall.Client.PostAsync($"{Hall.Api}/users/add", content);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(json.GetProperty("result").GetBoolean());
    }

    [Theory]
    [InlineData("GET", "/1.0/no/such/path")]
    [InlineData("DELETE", "/1.0/auth/login")]
    public async Task Unknown_route_or_method_answers_json(string method, string path)
    {
        // The base address ends in a slash, so the path's leading one is trimmed to avoid a double
        // slash that would change the route asked for.
        using var response = await Hall.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), Hall.Host.BaseAddress + path.TrimStart('/')));
        // Both statuses are accepted because the cases differ: one path is unknown, the other
        // exists but not for DELETE. Either way the body must be JSON with an error code.
        Assert.True((int)response.StatusCode is 404 or 405);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.False(json.GetProperty("result").GetBoolean());
        Assert.NotEqual("", json.GetProperty("error_code").GetString());
    }

    [Fact]
    public async Task Unknown_web_page_is_a_404_page()
    {
        using var response = await Hall.Client.GetAsync(Hall.Host.BaseAddress + "no/such/page");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // MediaType leaves out the charset, so the check holds whether or not one is sent.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("ページが見つかりません", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Refused_logins_carry_code_and_message()
    {
        var (bad, _) = await Hall.PostFormAsync($"{Hall.Api}/auth/login", "app_key=nonsense&language=ja");
        AssertRefusal(bad, "INVALID_APP_KEY");
        var (missing, _) = await Hall.PostFormAsync($"{Hall.Api}/auth/login/line", "access_token=abc&id_token=def&language=ja");
        AssertRefusal(missing, "PROVIDER_TOKEN_INVALID");
        var (apple, _) = await Hall.PostFormAsync($"{Hall.Api}/auth/login/apple", "authorization_code=abc&language=ja");
        AssertRefusal(apple, "UNSUPPORTED_PROVIDER");
    }

    [Fact]
    public async Task Log_has_one_line_per_request_without_secrets()
    {
        // The test makes its own request so that the line it looks for exists whatever order the
        // tests run in.
        await Hall.GetJsonAsync($"{Hall.Api}/points/index/?token={_shared.Token}");
        var lines = Hall.Log.ToArray();
        Assert.Contains(lines, l => l.StartsWith("GET /1.0/points/index/ 200 ") && l.EndsWith("ms"));
        // The search covers the whole shared log, including lines written for other tests. Looking
        // for "token=" catches a logged query string even when the token in it is not the shared
        // one.
        Assert.DoesNotContain(lines, l => l.Contains(_shared.Token) || l.Contains(_shared.Cookie) || l.Contains(_shared.Key) || l.Contains("token="));
    }

    /// <summary>
    /// GetProperty throws when a key is absent, so result, error_code and error_message are all
    /// required. The stack-frame marker "   at " is searched for in the whole reply, since a trace
    /// could sit in another key than the message.
    /// </summary>
    private static void AssertRefusal(JsonElement json, string code)
    {
        Assert.False(json.GetProperty("result").GetBoolean());
        Assert.Equal(code, json.GetProperty("error_code").GetString());
        var message = json.GetProperty("error_message").GetString();
        Assert.False(string.IsNullOrEmpty(message));
        Assert.DoesNotContain("Exception", message);
        Assert.DoesNotContain("   at ", json.ToString());
    }
}
