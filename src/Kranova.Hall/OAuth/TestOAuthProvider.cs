using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kranova.Hall.Accounts;
using Kranova.Hall.Storage;

namespace Kranova.Hall.OAuth;

/// <summary>
/// The hall's own OAuth 2.0 provider standing in for LINE and Facebook: authorisation code flow with PKCE (S256) and
/// loopback redirects, as a desktop app signs in. LINE also gets an ID token (a JWT signed with HS256).
/// </summary>
public sealed class TestOAuthProvider
{
    /// <summary>Providers served.</summary>
    public static readonly IReadOnlyList<string> Providers = ["line", "facebook"];

    /// <summary>The client id the app registers with.</summary>
    public const string ClientId = "kranova-app";

    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan AccessLifetime = TimeSpan.FromHours(1);
    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly byte[] _signingKey;

    public TestOAuthProvider(HallDatabase database, HallOptions options)
    {
        _database = database;
        _options = options;
        _signingKey = LoadSigningKey(database);
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>Whether <paramref name="uri"/> is a loopback redirect an installed app may use (http, 127.0.0.1 / [::1] / localhost, any port).</summary>
    public static bool IsLoopbackRedirect(string uri) =>
        // A control character would either be dropped by the parser or end up in the Location header.
        !uri.Any(char.IsControl)
        && Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
        && parsed.Scheme == Uri.UriSchemeHttp
        && (parsed.Host is "127.0.0.1" or "[::1]" or "localhost")
        && string.IsNullOrEmpty(parsed.UserInfo)
        && string.IsNullOrEmpty(parsed.Fragment);

    /// <summary>Checks an authorisation request; returns an error text or null.</summary>
    public static string? CheckAuthorizeRequest(string provider, string responseType, string clientId, string redirectUri, string challenge, string method)
    {
        if (!Providers.Contains(provider)) return "unsupported provider";
        if (responseType != "code") return "response_type must be code";
        if (clientId != ClientId) return "unknown client_id";
        if (!IsLoopbackRedirect(redirectUri)) return "redirect_uri must be a loopback http address";
        if (method != "S256") return "code_challenge_method must be S256";
        if (challenge.Length is < 43 or > 128 || !challenge.All(IsUnreserved)) return "invalid code_challenge";
        return null;
    }

    /// <summary>Issues an authorisation code for the signed-in test user.</summary>
    public string IssueCode(string provider, string redirectUri, string challenge, string subject, string name, string nonce)
    {
        var code = Secrets.NewToken();
        _database.Write((c, t) => HallDatabase.Execute(c,
            "INSERT INTO oauth_codes(code_hash, provider, client_id, redirect_uri, code_challenge, subject, name, nonce, expires_at) VALUES ($h, $p, $c, $r, $ch, $s, $n, $no, $e)",
            t, ("$h", Secrets.HashToken(code)), ("$p", provider), ("$c", ClientId), ("$r", redirectUri), ("$ch", challenge),
            ("$s", subject), ("$n", name), ("$no", nonce), ("$e", HallTime.ToDb(Now + CodeLifetime))));
        return code;
    }

    /// <summary>Exchanges a code and its PKCE verifier for tokens; a code works once.</summary>
    public TokenGrant? Exchange(string provider, string code, string redirectUri, string clientId, string verifier)
    {
        if (clientId != ClientId || verifier.Length is < 43 or > 128 || !verifier.All(IsUnreserved))
            return null;
        return _database.Write((c, t) =>
        {
            var row = HallDatabase.Query(c,
                "SELECT provider, redirect_uri, code_challenge, subject, name, nonce, expires_at, used FROM oauth_codes WHERE code_hash = $h",
                r => (Provider: r.GetString(0), Redirect: r.GetString(1), Challenge: r.GetString(2), Subject: r.GetString(3), Name: r.GetString(4),
                    Nonce: r.GetString(5), Expires: r.GetString(6), Used: r.GetInt64(7) != 0), t, ("$h", Secrets.HashToken(code))).FirstOrDefault();
            if (row.Provider is null)
                return null;
            HallDatabase.Execute(c, "UPDATE oauth_codes SET used = 1 WHERE code_hash = $h", t, ("$h", Secrets.HashToken(code)));
            if (row.Used || row.Provider != provider || row.Redirect != redirectUri || HallTime.FromDb(row.Expires) <= Now
                || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Challenge(verifier)), Encoding.ASCII.GetBytes(row.Challenge)))
                return null;
            var access = Secrets.NewToken();
            HallDatabase.Execute(c, "INSERT INTO oauth_tokens(token_hash, provider, subject, name, expires_at) VALUES ($h, $p, $s, $n, $e)", t,
                ("$h", Secrets.HashToken(access)), ("$p", provider), ("$s", row.Subject), ("$n", row.Name), ("$e", HallTime.ToDb(Now + AccessLifetime)));
            var idToken = provider == "line" ? SignIdToken(row.Subject, row.Name, row.Nonce) : "";
            return new TokenGrant(access, idToken, (int)AccessLifetime.TotalSeconds);
        });
    }

    /// <summary>The identity behind an access token (and, for LINE, a matching ID token), or null.</summary>
    public ProviderIdentity? Verify(string provider, string accessToken, string idToken)
    {
        if (!Providers.Contains(provider) || accessToken.Length is 0 or > 200)
            return null;
        var row = _database.Read(c => HallDatabase.Query(c, "SELECT provider, subject, name, expires_at FROM oauth_tokens WHERE token_hash = $h",
            r => (Provider: r.GetString(0), Subject: r.GetString(1), Name: r.GetString(2), Expires: r.GetString(3)), null,
            ("$h", Secrets.HashToken(accessToken))).FirstOrDefault());
        if (row.Provider != provider || HallTime.FromDb(row.Expires) <= Now)
            return null;
        if (provider == "line")
        {
            var claims = ReadIdToken(idToken);
            if (claims is null || claims.Value.Subject != row.Subject)
                return null;
        }
        return new ProviderIdentity(provider, row.Subject, row.Name);
    }

    /// <summary>Scopes every access token of the test provider carries.</summary>
    public const string Scopes = "profile openid email";

    /// <summary>
    /// What the verify endpoint tells about an access token: the seconds it has left, or why it is refused
    /// ("invalid access token" for an unknown or revoked one, "access token expired").
    /// </summary>
    public (long SecondsLeft, string? Refusal) Inspect(string provider, string accessToken)
    {
        if (!Providers.Contains(provider) || accessToken.Length is 0 or > 200)
            return (0, "invalid access token");
        var row = _database.Read(c => HallDatabase.Query(c, "SELECT provider, expires_at FROM oauth_tokens WHERE token_hash = $h",
            r => (Provider: r.GetString(0), Expires: r.GetString(1)), null, ("$h", Secrets.HashToken(accessToken))).FirstOrDefault());
        if (row.Provider != provider)
            return (0, "invalid access token");
        var left = (long)Math.Floor((HallTime.FromDb(row.Expires) - Now).TotalSeconds);
        return left > 0 ? (left, null) : (0, "access token expired");
    }

    /// <summary>Revokes an access token; an unknown one is no error (nothing to revoke). False for a wrong client.</summary>
    public bool Revoke(string provider, string accessToken, string clientId)
    {
        if (clientId != ClientId)
            return false;
        if (accessToken.Length is > 0 and <= 200)
            _database.Write((c, t) => HallDatabase.Execute(c, "DELETE FROM oauth_tokens WHERE token_hash = $h AND provider = $p", t,
                ("$h", Secrets.HashToken(accessToken)), ("$p", provider)));
        return true;
    }

    /// <summary>The S256 challenge of a verifier.</summary>
    public static string Challenge(string verifier) =>
        Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private string SignIdToken(string subject, string name, string nonce)
    {
        var now = Now.ToUnixTimeSeconds();
        var header = Base64Url(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));
        var payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = "https://127.0.0.1/oauth/line",
            ["sub"] = subject,
            ["aud"] = ClientId,
            ["iat"] = now,
            ["exp"] = now + (long)AccessLifetime.TotalSeconds,
            ["nonce"] = nonce,
            ["name"] = name,
        }));
        var signature = Base64Url(HMACSHA256.HashData(_signingKey, Encoding.ASCII.GetBytes(header + "." + payload)));
        return header + "." + payload + "." + signature;
    }

    private (string Subject, long Expires)? ReadIdToken(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        var expected = Base64Url(HMACSHA256.HashData(_signingKey, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1])));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(parts[2])))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(FromBase64Url(parts[1]));
            var root = doc.RootElement;
            var subject = root.GetProperty("sub").GetString() ?? "";
            var expires = root.GetProperty("exp").GetInt64();
            if (root.GetProperty("aud").GetString() != ClientId || expires <= Now.ToUnixTimeSeconds())
                return null;
            return (subject, expires);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static byte[] LoadSigningKey(HallDatabase database) => database.Write((c, t) =>
    {
        var stored = HallDatabase.Scalar(c, "SELECT value FROM settings WHERE name = 'oauth_signing_key'", t) as string;
        if (stored is not null)
            return Convert.FromBase64String(stored);
        var key = RandomNumberGenerator.GetBytes(32);
        HallDatabase.Execute(c, "INSERT INTO settings(name, value) VALUES ('oauth_signing_key', $v)", t, ("$v", Convert.ToBase64String(key)));
        return key;
    });

    private static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }
}

/// <summary>Tokens handed to the app by the token endpoint.</summary>
public sealed record TokenGrant(string AccessToken, string IdToken, int ExpiresIn)
{
    public override string ToString() => "token grant";
}

/// <summary>A provider account.</summary>
public sealed record ProviderIdentity(string Provider, string Subject, string Name);
