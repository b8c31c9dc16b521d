using System.Security.Cryptography;
using System.Text;
using Kranova.Hall.Accounts;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Web;

/// <summary>One page request: the visitor (from the login cookie), their balance, and the form token of their session.</summary>
internal sealed class WebVisit
{
    private readonly string _session;
    private readonly byte[] _formKey;

    private WebVisit(HttpContext http, HallUser? user, string session, byte[] formKey)
    {
        Http = http;
        User = user;
        _session = session;
        _formKey = formKey;
    }

    public HttpContext Http { get; }
    public HallUser? User { get; }
    public IServiceProvider Services => Http.RequestServices;
    public PointsLedger Ledger => Services.GetRequiredService<PointsLedger>();
    public AccountService Accounts => Services.GetRequiredService<AccountService>();
    public HallDatabase Database => Services.GetRequiredService<HallDatabase>();
    public HallOptions Options => Services.GetRequiredService<HallOptions>();
    public DateTimeOffset Now => Options.Clock.GetUtcNow();

    /// <summary>The token forms of this visitor carry, bound to their session.</summary>
    public string FormToken => Convert.ToHexStringLower(HMACSHA256.HashData(_formKey, Encoding.UTF8.GetBytes("form:" + _session)));

    public static WebVisit Of(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<HallOptions>();
        var accounts = http.RequestServices.GetRequiredService<AccountService>();
        var session = http.Request.Cookies[options.LoginCookieName] ?? "";
        var user = accounts.UserOfWebSession(session);
        return new WebVisit(http, user, user is null ? "" : session, http.RequestServices.GetRequiredService<WebFormKey>().Key);
    }

    /// <summary>Reads a posted form and checks its form token; null with a page to show when it fails.</summary>
    public async Task<(FormBody? Form, IResult? Refusal)> ReadFormAsync(string title, long? limit = null)
    {
        var (form, refusal) = await FormBody.ReadAsync(Http.Request, limit ?? Options.MaxRequestBodyBytes);
        if (form is null)
            return (null, refusal);
        if (User is not null && !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(form["form_token"]), Encoding.ASCII.GetBytes(FormToken)))
            return (null, Page(title, "<div class=\"error\">画面の有効期限が切れました。もう一度開き直してください。</div>", status: 400));
        return (form, null);
    }

    /// <summary>A page framed for this visitor.</summary>
    public IResult Page(string title, string content, IEnumerable<string>? appMessages = null, int status = 200) =>
        PageShell.Page(title, User is null ? null : Accounts.Find(User.Id), User is null ? 0 : Ledger.Points(User.Id), content, appMessages, status);

    /// <summary>The sign-in notice as a page.</summary>
    public IResult SignInPage(string title) => Page(title, PageShell.SignInNeeded);

    public string Hidden => PageShell.FormToken(FormToken);
}

/// <summary>The key behind the form tokens, kept in the database so tokens survive a restart.</summary>
public sealed class WebFormKey
{
    public WebFormKey(HallDatabase database)
    {
        Key = database.Write((c, t) =>
        {
            if (HallDatabase.Scalar(c, "SELECT value FROM settings WHERE name = 'form_key'", t) is string stored)
                return Convert.FromBase64String(stored);
            var key = RandomNumberGenerator.GetBytes(32);
            HallDatabase.Execute(c, "INSERT INTO settings(name, value) VALUES ('form_key', $v)", t, ("$v", Convert.ToBase64String(key)));
            return key;
        });
    }

    public byte[] Key { get; }
}
