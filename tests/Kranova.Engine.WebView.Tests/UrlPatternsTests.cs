/*
 * Checks the rules that need no live browser: how an address is judged against the patterns, which
 * origins count as equal, how cookie text is read, and how the browser is found and its arguments
 * are built. The tests call the parsers and builders directly, mostly with tables of inputs.
 * Parsers report bad input through a false result, while a failed browser launch throws. The last
 * test makes a temporary directory and removes it again.
 */
namespace Kranova.Engine.WebView.Tests;

public sealed class UrlPatternsTests
{
    /// <summary>
    /// The hook is tried first: with "ads\." in all three patterns the result is Hook. With it in
    /// allow and deny only, the result is Allow. An empty pattern counts as absent, since as a
    /// regular expression it would match every address. An allow pattern only lifts a denial, so
    /// "only-this" does not block other sites.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "https://www.example.com/a", UrlDecision.Allow)]
    [InlineData("", "", "", "myapp://charge", UrlDecision.Hook)]
    [InlineData("", "", "", "intent://scan/#Intent;end", UrlDecision.Hook)]
    [InlineData("", "", "", "about:blank", UrlDecision.Allow)]
    [InlineData("", "", "", "data:text/html,hi", UrlDecision.Allow)]
    [InlineData("", "", "^https://youtu\\.be/|youtube\\.com", "https://youtu.be/xyz", UrlDecision.Hook)]
    [InlineData("", "", "^https://youtu\\.be/|youtube\\.com", "https://m.youtube.com/watch?v=1", UrlDecision.Hook)]
    [InlineData("", "", "^https://youtu\\.be/", "http://youtu.be/xyz", UrlDecision.Allow)]
    [InlineData("", "ads\\.", "", "https://ads.example.com/x", UrlDecision.Deny)]
    [InlineData("ads\\.example\\.com/ok", "ads\\.", "", "https://ads.example.com/ok", UrlDecision.Allow)]
    [InlineData("ads\\.", "ads\\.", "ads\\.", "https://ads.example.com/x", UrlDecision.Hook)]
    [InlineData("only-this", "", "", "https://other.example/", UrlDecision.Allow)]
    public void Decides_by_hook_then_scheme_then_deny_unless_allowed(string allow, string deny, string hook, string url, UrlDecision expected)
    {
        Assert.True(UrlPatterns.TryCreate(allow, deny, hook, out var patterns, out _));
        Assert.Equal(expected, patterns.Decide(url));
    }

    /// <summary>
    /// Each row breaks a different argument: an unclosed group, an unclosed character class, and a
    /// repeat whose minimum of 2 is above its maximum of 1.
    /// </summary>
    [Theory]
    [InlineData("(", "", "")]
    [InlineData("", "[a-", "")]
    [InlineData("", "", "a{2,1}")]
    public void Invalid_patterns_are_refused_with_a_reason(string allow, string deny, string hook)
    {
        Assert.False(UrlPatterns.TryCreate(allow, deny, hook, out var patterns, out var error));
        // A refusal still yields a usable object, the shared None instance, so the out value is
        // not null.
        Assert.Same(UrlPatterns.None, patterns);
        Assert.StartsWith("Invalid URL pattern", error);
    }

    [Fact]
    public void A_pattern_that_runs_away_counts_as_no_match()
    {
        // Null is accepted for a pattern, just as an empty string is.
        Assert.True(UrlPatterns.TryCreate(null, null, "^(a+)+$", out var patterns, out _));
        Assert.Equal(UrlDecision.Allow, patterns.Decide("https://x/" + new string('a', 5000) + "!"));
    }
}

public sealed class OriginSetTests
{
    /// <summary>
    /// Only scheme, host and port count. Host case and the path are ignored, and a missing port
    /// equals the default, so https with :443 matches https without it. The host must match whole:
    /// a name that merely begins with the allowed one is refused, and so is text that is no
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com", "https://www.example.com", true)]
    [InlineData("https://www.example.com/", "https://WWW.Example.com:443", true)]
    [InlineData("https://www.example.com/path?q", "https://www.example.com", true)]
    [InlineData("https://www.example.com", "http://www.example.com", false)]
    [InlineData("https://www.example.com", "https://www.example.com:8443", false)]
    [InlineData("https://www.example.com", "https://evil.example.com", false)]
    [InlineData("https://www.example.com", "https://www.example.com.evil.net", false)]
    [InlineData("https://127.0.0.1:5001", "https://127.0.0.1:5001", true)]
    [InlineData("https://www.example.com", "://", false)]
    [InlineData("https://www.example.com", "null", false)]
    [InlineData("https://www.example.com", "", false)]
    public void Compares_scheme_host_and_port(string allowed, string origin, bool expected) =>
        Assert.Equal(expected, new OriginSet([allowed]).Contains(origin));

    /// <summary>
    /// Such entries are dropped when the set is built, so even the identical text is not found in
    /// it afterwards.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an origin")]
    [InlineData("myapp://host")]
    public void Non_web_origins_are_never_allowed(string text)
    {
        var set = new OriginSet([text]);
        Assert.Empty(set.Origins);
        Assert.False(set.Contains(text));
    }
}

public sealed class CookieTextTests
{
    /// <summary>
    /// A plain host gives a URL and no domain, while a leading dot gives a domain and no URL. A
    /// full address is cut to its root, so /x becomes /. Only the first equals sign splits the
    /// text: "a=b=c" is the name a with the value "b=c".
    /// </summary>
    [Theory]
    [InlineData("www.example.com", "sid=abc", "sid", "abc", null, "https://www.example.com/")]
    [InlineData(".example.com", "sid=abc; Path=/app; Secure; HttpOnly", "sid", "abc", ".example.com", null)]
    [InlineData("https://127.0.0.1:5001/x", "a=b=c", "a", "b=c", null, "https://127.0.0.1:5001/")]
    public void Reads_name_value_and_where_it_goes(string domain, string text, string name, string value, string? cookieDomain, string? url)
    {
        Assert.True(CookieText.TryParse(domain, text, out var cookie, out _));
        Assert.Equal((name, value, cookieDomain, url), (cookie.Name, cookie.Value, cookie.Domain, cookie.Url));
    }

    [Fact]
    public void Attributes_set_path_flags_and_expiry()
    {
        Assert.True(CookieText.TryParse(".example.com", "sid=abc; Path=/app; Secure; HttpOnly; Max-Age=60", out var cookie, out _));
        Assert.Equal("/app", cookie.Path);
        Assert.True(cookie.Secure);
        Assert.True(cookie.HttpOnly);
        // Max-Age counts from now but is stored as an absolute time in Unix seconds. The range of
        // 50 to 70 around the expected 60 absorbs the time that passes between parsing and
        // checking.
        Assert.InRange(cookie.Expires!.Value, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 50, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 70);
    }

    /// <summary>
    /// In order: no equals sign, an empty name, a space in the name, a line break in the value, no
    /// domain, and an address without a host.
    /// </summary>
    [Theory]
    [InlineData("example.com", "novalue")]
    [InlineData("example.com", "=abc")]
    [InlineData("example.com", "bad name=abc")]
    [InlineData("example.com", "sid=a\nb")]
    [InlineData("", "sid=abc")]
    [InlineData("https://", "sid=abc")]
    public void Malformed_cookies_are_refused(string domain, string text) =>
        Assert.False(CookieText.TryParse(domain, text, out _, out _));
}

public sealed class BrowserLaunchTests
{
    [Fact]
    public void Flags_keep_the_user_agent_whole_and_drop_the_sandbox_only_as_root()
    {
        // The agent text holds spaces, double quotes and a line break. The argument must stay in
        // one piece, so the whole value is wrapped in double quotes, the inner ones become single
        // quotes and the line break is dropped.
        var settings = new BrowserSettings { UserAgent = "App/1.0 (X11; \"quoted\")\n" };
        var asRoot = BrowserHost.BuildArgs(settings, runningAsRoot: true);
        var asUser = BrowserHost.BuildArgs(settings, runningAsRoot: false);

        Assert.Contains("--no-sandbox", asRoot);
        Assert.DoesNotContain("--no-sandbox", asUser);
        Assert.Contains("--user-agent=\"App/1.0 (X11; 'quoted')\"", asUser);
        Assert.DoesNotContain(asUser, a => a.Contains("ignore-certificate-errors", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_well_formed_key_hashes_are_trusted()
    {
        // A SHA-256 hash is 32 bytes long, so only this entry has the right size. "AAAA" is valid
        // base64 but decodes to 3 bytes, and "x --evil" would otherwise slip a further flag into
        // the arguments.
        var good = Convert.ToBase64String(new byte[32]);
        var args = BrowserHost.BuildArgs(new BrowserSettings { TrustedSpkiHashes = [good, "x --evil", "AAAA"] }, false);
        Assert.Contains("--ignore-certificate-errors-spki-list=" + good, args);
        Assert.DoesNotContain(args, a => a == "--ignore-certificate-errors" || a.Contains("evil"));
    }

    [Fact]
    public async Task A_missing_browser_is_reported_in_plain_words()
    {
        // A failed search gives null and does not throw; the exception comes only when a launch is
        // tried.
        Assert.Null(ChromiumLocator.Find(null, pathVariable: "/nonexistent"));
        var e = await Assert.ThrowsAsync<BrowserUnavailableException>(() =>
            BrowserHost.LaunchAsync(new BrowserSettings { ExecutablePath = "/nonexistent/chromium" }));
        Assert.Contains("/nonexistent/chromium", e.Message);

        // Creating the service does not fail even with a bad path. The error appears when a page
        // first needs the browser, and Problem then keeps the message for later reading.
        var service = new BrowserService(new BrowserSettings { ExecutablePath = "/nonexistent/chromium" });
        await Assert.ThrowsAsync<BrowserUnavailableException>(() => WebPage.CreateAsync(service, new WebPageCallbacks(), new WebPageOptions()));
        Assert.Contains("/nonexistent/chromium", service.Problem);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Chromium_is_found_on_the_path()
    {
        var dir = Directory.CreateTempSubdirectory("path-");
        try
        {
            var exe = Path.Combine(dir.FullName, "chromium");
            File.WriteAllText(exe, "#!/bin/sh\n");
            // The file exists but was written without execute permission, so the search passes
            // over it.
            Assert.Null(ChromiumLocator.Find(null, dir.FullName));
            File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // The list is separated by colons, and a directory that does not exist is skipped
            // without ending the search.
            Assert.Equal(exe, ChromiumLocator.Find(null, "/nonexistent:" + dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
