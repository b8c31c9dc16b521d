using PuppeteerSharp;

namespace Kranova.Engine.WebView;

// Cookies live in the browser, shared by every page of the run.
public sealed partial class WebPage
{
    bool _acceptCookies = true;

    /// <summary>Whether pages may keep cookies. When off, stored cookies are removed and scripts cannot read or write <c>document.cookie</c>.</summary>
    public Task AcceptCookiesAsync(bool accept) => Queue(async () =>
    {
        _acceptCookies = accept;
        foreach (var tab in Tabs())
            await tab.SendAsync("Emulation.setDocumentCookieDisabled", new Dictionary<string, object> { ["disabled"] = !accept }).ConfigureAwait(false);
        if (!accept)
            await Require().SendAsync("Network.clearBrowserCookies").ConfigureAwait(false);
    });

    /// <summary>Removes every cookie of the browser.</summary>
    public Task RemoveAllCookiesAsync() => Queue(() => Require().SendAsync("Network.clearBrowserCookies"));

    /// <summary>
    /// Sets <paramref name="cookie"/> ("name=value", optionally followed by "; Path=…; Secure; HttpOnly;
    /// Max-Age=…") for <paramref name="domain"/>: a host ("www.example.com", a cookie for that host only),
    /// a domain with a leading dot (".example.com", for it and its subdomains) or an address. It is sent
    /// from the next request on, the first load included.
    /// </summary>
    public Task<bool> SetCookieAsync(string domain, string cookie) => Queue(async () =>
    {
        if (!_acceptCookies)
            return false;
        if (!CookieText.TryParse(domain, cookie, out var param, out var error))
        {
            Report(_callbacks.OnError, error);
            return false;
        }
        await Require().Page.SetCookieAsync(param).ConfigureAwait(false);
        return true;
    }, false);

    /// <summary>Completes once every cookie change queued before it has reached the browser's store.</summary>
    public Task FlushCookiesAsync() => Queue(() => Task.CompletedTask);

    /// <summary>The cookies the browser would send to <paramref name="url"/> (name and value).</summary>
    public Task<IReadOnlyList<(string Name, string Value)>> GetCookiesAsync(string url) => Queue<IReadOnlyList<(string, string)>>(async () =>
    {
        var cookies = await Require().Page.GetCookiesAsync(url).ConfigureAwait(false);
        return cookies.Select(c => (c.Name, c.Value)).ToArray();
    }, []);
}

/// <summary>Reads a "name=value; attributes" cookie text.</summary>
internal static class CookieText
{
    public static bool TryParse(string domain, string text, out CookieParam cookie, out string error)
    {
        cookie = new CookieParam();
        error = "";
        var parts = text.Split(';');
        var eq = parts[0].IndexOf('=');
        if (eq <= 0)
        {
            error = "A cookie needs the form name=value.";
            return false;
        }
        var name = parts[0][..eq].Trim();
        var value = parts[0][(eq + 1)..].Trim();
        if (name.Length == 0 || name.Any(c => char.IsControl(c) || c is ' ' or '=' or ',') || value.Any(char.IsControl))
        {
            error = "The cookie's name or value holds characters a cookie cannot carry.";
            return false;
        }
        domain = domain.Trim();
        if (domain.Length == 0)
        {
            error = "A cookie needs a domain.";
            return false;
        }
        cookie.Name = name;
        cookie.Value = value;
        cookie.Path = "/";
        if (domain.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(domain, UriKind.Absolute, out var uri))
            {
                error = $"'{domain}' is not an address.";
                return false;
            }
            cookie.Url = uri.GetLeftPart(UriPartial.Authority) + "/";
        }
        else if (domain.StartsWith('.'))
        {
            cookie.Domain = domain;
        }
        else
        {
            cookie.Url = "https://" + domain + "/";
        }
        foreach (var raw in parts.Skip(1))
        {
            var attr = raw.Trim();
            var aeq = attr.IndexOf('=');
            var key = (aeq < 0 ? attr : attr[..aeq]).Trim().ToLowerInvariant();
            var val = aeq < 0 ? "" : attr[(aeq + 1)..].Trim();
            switch (key)
            {
                case "path" when val.StartsWith('/'):
                    cookie.Path = val;
                    break;
                case "secure":
                    cookie.Secure = true;
                    break;
                case "httponly":
                    cookie.HttpOnly = true;
                    break;
                case "max-age" when long.TryParse(val, out var seconds):
                    cookie.Expires = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + seconds;
                    break;
                case "expires" when DateTimeOffset.TryParse(val, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out var at):
                    cookie.Expires = at.ToUnixTimeSeconds();
                    break;
            }
        }
        return true;
    }
}
