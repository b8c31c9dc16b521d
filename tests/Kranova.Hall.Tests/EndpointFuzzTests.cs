/*
 * Reads the hall's own route table and sends each route and method 14 requests whose path values,
 * query and body are drawn from the lists below. One Random with a fixed seed is passed through
 * all the helpers, so the order of draws decides every request: a changed list, route or draw
 * shifts all that follow. Failures are gathered and reported together at the end, and then the
 * hall's log is searched for errors and for the guest's token and cookie.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests;

/// <summary>
/// Every mapped endpoint, signed in and not, fed hostile path values, queries and bodies from a fixed seed: none may
/// answer 500, show a stack trace or log an unforeseen error.
/// </summary>
public sealed partial class EndpointFuzzTests
{
    /// <summary>
    /// These go into the path as they stand, many already percent-encoded. 2147483648 is one more
    /// than an int can hold, and "&lt;b&gt;x&lt;/b&gt;" contains a slash, so it also adds a path
    /// segment.
    /// </summary>
    private static readonly string[] PathValues =
    [
        "0", "-1", "1", "101", "1001", "2147483648", "99999999999999999999", "1e3", "0x10", "１２３", "%00", "%E2%80%AE",
        "..%2F..%2Fhall.db", "..%5C..%5C..%5C..%5Chall.db", "%2e%2e", "<b>x</b>", "%F0%9F%98%80", "%C3%28", "%ED%A0%80",
        new string('9', 400), new string('a', 3000),
    ];

    private static readonly string[] FieldNames =
    [
        "password", "code", "t", "language", "email", "subject", "redirect_uri", "photo", "password_confirm", "mailaddress", "flag",
        "display_name", "code_challenge", "client_id", "branch", "app_key", "action", "state", "response_type", "registration_token",
        "phone", "nonce", "name", "id_token", "id", "grant_type", "decision", "confirm", "code_verifier", "code_challenge_method",
        "booth_id", "body", "auto_use", "amount", "agree", "access_token", "key", "ticket_ids", "camera", "on",
    ];

    /// <summary>
    /// Body writes these unescaped, so "%zz" or "+" reaches the form parser as typed. Several sit
    /// one past a range: 2147483648 and -2147483649 for int, 9223372036854775808 for long.
    /// </summary>
    private static readonly string[] FieldValues =
    [
        "", "0", "-1", "-100", "100", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e308", "NaN", "1.5", "１００",
        "ja", "zh-TW", "-", "--", "a-b", "%", "%zz", "%C3%28", "%ED%A0%80", "%F0%9F%98%80", "<script>alert(1)</script>", "\"'><x>",
        "../../../etc/passwd", "plain", "S256", "code", "https://evil.example/", "http://127.0.0.1:1/cb", "a@b.c", "09012345678",
        "+", "%2B", "%26", "%3D", new string('x', 3000),
    ];

    private static readonly string[] ContentTypes =
    [
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=iso-8859-1", "application/json",
        "multipart/form-data; boundary=zz", "multipart/form-data", "text/plain", "", "application/x-www-form-urlencoded; charset=\"",
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Hostile_requests_to_every_endpoint_never_fail_the_hall(bool booths)
    {
        await using var hall = booths ? await HallFixture.StartAsync() : await HallFixture.StartHttpAsync();
        var (_, token, cookie) = await hall.NewGuestAsync();
        var endpoints = Routes(hall.Host);
        Assert.NotEmpty(endpoints);

        // Two clients are kept: one with neither uuid nor login cookie, and one whose cookie
        // container holds the guest's login cookie for the hall's address.
        using var anonymous = HallFixture.CreateClient(hall.Host.CertificatePath, uuid: null);
        var cookies = new CookieContainer();
        cookies.Add(hall.Host.BaseAddress, new Cookie(hall.Host.Options.LoginCookieName, cookie));
        using var signedIn = HallFixture.CreateClient(hall.Host.CertificatePath, cookies: cookies);
        // The token is read with the signed-in client, from a page served to that login. If it is
        // null, every body goes out without it.
        var formToken = await FormTokenAsync(signedIn, hall.Host.BaseAddress);

        var random = new Random(20261223);
        var failures = new List<string>();
        var sent = 0;
        foreach (var (pattern, method) in endpoints)
        {
            for (var round = 0; round < 14; round++)
            {
                var path = FillPath(pattern, random, round);
                // Rounds 0, 3, 6, 9 and 12 send no query. Of the others, 1, 5 and 13 carry a bad
                // token and the rest the guest's real one.
                var query = round % 3 == 0 ? "" : $"?token={(round % 4 == 1 ? "bad" : token)}&{Field(random)}={Value(random)}&t={Value(random)}";
                // Rounds 4 and 9 go out without the cookie. Round 4 still has the real token in
                // its query; round 9 has no query and so no login at all.
                var client = round % 5 == 4 ? anonymous : signedIn;
                using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(hall.Host.BaseAddress, path + query));
                // Only these methods get a body, with the form token on even rounds, so that
                // requests both with and without it are tried.
                if (method is "POST" or "PUT" or "PATCH")
                    request.Content = Body(random, round % 2 == 0 ? formToken : null);
                using var response = await client.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                sent++;
                if ((int)response.StatusCode >= 500 || text.Contains("   at ", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal))
                    failures.Add($"{method} {path}{query} -> {(int)response.StatusCode} {text[..Math.Min(text.Length, 300)]}");
            }
        }

        // A full run sends 14 requests for each route, so the test fails if the rounds are cut to
        // 10 or fewer.
        Assert.True(sent > endpoints.Count * 10, $"{sent} requests");
        // An error the hall caught and answered politely leaves no trace in the reply, so the log
        // is searched as well.
        var logged = hall.Log.Where(l => l.StartsWith("error in", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0 && logged.Count == 0,
            $"{failures.Count} of {sent} requests failed:\n{string.Join("\n", failures.Take(20))}\nlogged:\n{string.Join("\n", logged.Take(20))}");
        Assert.DoesNotContain(hall.Log, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(cookie, StringComparison.Ordinal));
    }

    /// <summary>
    /// An endpoint that names no methods counts as GET, and one that names several gives a pair for
    /// each. Sorting ordinally after Distinct makes the order independent of how routes were
    /// registered, which the fixed seed needs to repeat the same requests.
    /// </summary>
    private static List<(string Pattern, string Method)> Routes(HallHost host)
    {
        var source = host.Services.GetRequiredService<EndpointDataSource>();
        return [.. source.Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => ("/" + e.RoutePattern.RawText!.TrimStart('/'), m)))
            .Where(r => !r.Item1.StartsWith("/socket.io", StringComparison.Ordinal))
            .Distinct()
            .OrderBy(r => r.Item1, StringComparer.Ordinal).ThenBy(r => r.m, StringComparer.Ordinal)];
    }

    /// <summary>
    /// In round 0 each parameter becomes 101 without using the Random, so "/a/{x}/{y}" gives
    /// "/a/101/101" and gets at least one request with plausible numbers. Later rounds draw
    /// separately for each parameter.
    /// </summary>
    private static string FillPath(string pattern, Random random, int round) =>
        RouteParameter().Replace(pattern, _ => round == 0 ? "101" : PathValues[random.Next(PathValues.Length)]);

    private static string Field(Random random) => FieldNames[random.Next(FieldNames.Length)];

    private static string Value(Random random) => FieldValues[random.Next(FieldValues.Length)];

    private static HttpContent Body(Random random, string? formToken)
    {
        var fields = new List<string>();
        if (formToken is not null)
            fields.Add("form_token=" + formToken);
        // The upper bound is exclusive, so there are 0 to 11 drawn fields besides the form token.
        // About one in ten is a name with no equals sign.
        var count = random.Next(0, 12);
        for (var i = 0; i < count; i++)
            fields.Add(random.Next(10) == 0 ? Field(random) : $"{Field(random)}={Value(random)}");
        // Duplicates of one field, a field name alone and a stray separator.
        if (random.Next(3) == 0)
            fields.Add($"{fields.LastOrDefault()?.Split('=')[0] ?? "a"}={Value(random)}");
        var text = string.Join(random.Next(6) == 0 ? "&&" : "&", fields);
        // About one body in eight is random bytes instead of the text built above, so the parser
        // also meets input that is no form.
        var content = new ByteArrayContent(random.Next(8) == 0 ? RandomBytes(random) : Encoding.UTF8.GetBytes(text));
        var type = ContentTypes[random.Next(ContentTypes.Length)];
        // The empty entry sends no Content-Type header. TryAddWithoutValidation lets malformed
        // types through, such as the charset with a lone quote, which the typed header would
        // reject.
        if (type.Length > 0)
            content.Headers.TryAddWithoutValidation("Content-Type", type);
        return content;
    }

    private static byte[] RandomBytes(Random random)
    {
        // Between 1 and 599 bytes.
        var bytes = new byte[random.Next(1, 600)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static async Task<string?> FormTokenAsync(HttpClient client, Uri baseAddress)
    {
        var page = await client.GetStringAsync(new Uri(baseAddress, "/users"));
        var match = FormTokenField().Match(page);
        return match.Success ? match.Groups[1].Value : null;
    }

    /// <summary>
    /// Matches a route parameter with its braces, including any constraint inside them, so
    /// "{id:int}" is replaced whole.
    /// </summary>
    [GeneratedRegex(@"\{[^}]+\}")]
    private static partial Regex RouteParameter();

    /// <summary>
    /// The pattern expects name directly before value and lower-case hex digits. If the page's
    /// markup changes, nothing fails here: FormTokenAsync returns null and the bodies simply go
    /// without a token.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([0-9a-f]+)\"")]
    private static partial Regex FormTokenField();
}
