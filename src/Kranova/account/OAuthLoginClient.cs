using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Net;
using Newtonsoft.Json.Linq;

namespace Kranova.Account;

/// <summary>How a browser sign-in ended.</summary>
public enum OAuthSignInStatus
{
    /// <summary>Tokens were received and stored.</summary>
    Success,

    /// <summary>The user declined, or did not finish within the time allowed.</summary>
    Cancelled,

    /// <summary>Anything else: a wrong state, a refused code, an ID token that does not fit, no browser.</summary>
    Error,
}

/// <summary>The outcome of a browser sign-in. <see cref="ToString"/> never shows the tokens.</summary>
public sealed record OAuthSignIn(OAuthSignInStatus Status, string AccessToken = "", string IdToken = "", string Error = "")
{
    /// <inheritdoc />
    public override string ToString() => Error == "" ? $"sign-in {Status}" : $"sign-in {Status}: {Error}";
}

/// <summary>The addresses and client id of one provider.</summary>
public sealed record OAuthEndpoints(string AuthorizeUrl, string TokenUrl, string ClientId);

/// <summary>
/// A provider sign-in through the system browser: the authorisation code flow with PKCE (S256) and a loopback
/// redirect on 127.0.0.1, the <c>state</c> checked, the code exchanged for tokens, which are kept in the
/// <see cref="OAuthTokenStore"/>. A denial, or a sign-in still pending after <see cref="SIGN_IN_TIMEOUT"/> seconds, ends
/// as cancelled; a second sign-in replaces a pending one, whose callback then never runs.
/// </summary>
public sealed class OAuthLoginClient(string provider, Func<OAuthEndpoints> endpoints)
{
    /// <summary>Seconds a sign-in may stay pending.</summary>
    public const float SIGN_IN_TIMEOUT = 300f;

    Pending? _pending;

    /// <summary>"line" or "facebook".</summary>
    public string Provider { get; } = provider;

    /// <summary>True while a sign-in waits for the browser.</summary>
    public bool IsPending => _pending != null;

    /// <summary>The stored tokens while they have not expired; null otherwise.</summary>
    public OAuthTokenStore.Entry? CurrentTokens => OAuthTokenStore.Get(Provider) is { IsValid: true } e ? e : null;

    sealed class Pending(OAuthLoopback loopback, string state, string verifier, string? nonce, OAuthEndpoints endpoints, Action<OAuthSignIn> done)
    {
        public OAuthLoopback Loopback { get; } = loopback;
        public string State { get; } = state;
        public string Verifier { get; } = verifier;
        public string? Nonce { get; } = nonce;
        public OAuthEndpoints Endpoints { get; } = endpoints;
        public Action<OAuthSignIn> Done { get; } = done;
        public Routine? Routine { get; set; }
    }

    /// <summary>
    /// Opens the provider's sign-in page in the browser and calls <paramref name="onDone"/> on the main thread when the
    /// sign-in ends. A <paramref name="nonce"/> asks for an ID token, whose nonce, audience and expiry are checked.
    /// </summary>
    public void LogIn(IEnumerable<string> scopes, string? nonce, Action<OAuthSignIn> onDone)
    {
        CancelPending();
        var ends = endpoints();
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        OAuthLoopback loopback;
        try { loopback = new OAuthLoopback(); }
        catch (System.Net.Sockets.SocketException)
        {
            onDone(new OAuthSignIn(OAuthSignInStatus.Error, Error: "no loopback port"));
            return;
        }
        var pending = new Pending(loopback, state, verifier, nonce, ends, onDone);
        _pending = pending;
        var query = new FormBody()
            .Add("response_type", "code")
            .Add("client_id", ends.ClientId)
            .Add("redirect_uri", loopback.RedirectUri)
            .Add("scope", string.Join(' ', scopes))
            .Add("state", state)
            .Add("code_challenge", Challenge(verifier))
            .Add("code_challenge_method", "S256");
        if (nonce != null) query.Add("nonce", nonce);
        pending.Routine = SceneManager.Instance.StartRoutine(Flow(pending));
        if (!PlatformServices.OpenUrl(ends.AuthorizeUrl + "?" + query)) Finish(pending, new OAuthSignIn(OAuthSignInStatus.Error, Error: "the browser could not be opened"));
    }

    /// <summary>Drops a pending sign-in without calling it back.</summary>
    public void CancelPending()
    {
        var p = _pending;
        if (p == null) return;
        _pending = null;
        p.Routine?.Stop();
        p.Loopback.Dispose();
    }

    IEnumerator Flow(Pending p)
    {
        var started = Time.TimeSinceStart;
        var received = OffMainThread.Run(p.Loopback.Received);
        while (!received.IsDone)
        {
            if (Time.TimeSinceStart - started >= SIGN_IN_TIMEOUT)
            {
                Finish(p, new OAuthSignIn(OAuthSignInStatus.Cancelled, Error: "timed out"));
                yield break;
            }
            yield return null;
        }
        var fields = received.Result!;
        p.Loopback.Dispose();
        var state = fields.GetValueOrDefault("state", "");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(p.State)))
        {
            Finish(p, new OAuthSignIn(OAuthSignInStatus.Error, Error: "the reply's state does not match"));
            yield break;
        }
        if (fields.TryGetValue("error", out var error))
        {
            Finish(p, new OAuthSignIn(error == "access_denied" ? OAuthSignInStatus.Cancelled : OAuthSignInStatus.Error, Error: error));
            yield break;
        }
        var code = fields.GetValueOrDefault("code", "");
        if (code == "")
        {
            Finish(p, new OAuthSignIn(OAuthSignInStatus.Error, Error: "no code"));
            yield break;
        }
        var body = FormBody.Of(("grant_type", "authorization_code"), ("code", code), ("redirect_uri", p.Loopback.RedirectUri),
            ("client_id", p.Endpoints.ClientId), ("code_verifier", p.Verifier));
        var reply = OffMainThread.Run(() => NetworkManager.Instance.Transport().SendAsync(new ApiRequest(HttpMethod.Post, p.Endpoints.TokenUrl,
            Encoding.UTF8.GetBytes(body.ToString()), [new("Content-Type", "application/x-www-form-urlencoded")], TimeSpan.FromSeconds(10))),
            e => ApiReply.Failed(e.GetType().Name));
        yield return reply;
        Finish(p, ReadGrant(reply.Result!, p));
    }

    OAuthSignIn ReadGrant(ApiReply reply, Pending p)
    {
        if (reply.Status != 200) return new OAuthSignIn(OAuthSignInStatus.Error, Error: $"the token request got {reply.Status}");
        if (Net.Records.JsonRecord.Parse(reply.Text) is not JObject grant) return new OAuthSignIn(OAuthSignInStatus.Error, Error: "unreadable token reply");
        var access = grant.Value<string>("access_token") ?? "";
        var idToken = grant.Value<string>("id_token") ?? "";
        var expiresIn = grant["expires_in"]?.Type == JTokenType.Integer ? grant.Value<long>("expires_in") : 0;
        if (access == "" || expiresIn <= 0) return new OAuthSignIn(OAuthSignInStatus.Error, Error: "no access token");
        if (p.Nonce != null)
        {
            var problem = IdTokenProblem(idToken, p.Nonce, p.Endpoints.ClientId);
            if (problem != null) return new OAuthSignIn(OAuthSignInStatus.Error, Error: problem);
        }
        OAuthTokenStore.Set(Provider, new OAuthTokenStore.Entry(access, idToken, OAuthTokenStore.UtcNow().AddSeconds(expiresIn)));
        return new OAuthSignIn(OAuthSignInStatus.Success, access, idToken);
    }

    /// <summary>Why an ID token does not fit this sign-in (nonce, audience, expiry), or null when it does.</summary>
    public static string? IdTokenProblem(string idToken, string nonce, string audience)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3) return "the ID token is not a JWT";
        JObject claims;
        try { claims = JObject.Parse(Encoding.UTF8.GetString(FromBase64Url(parts[1]))); }
        catch (Exception e) when (e is FormatException or Newtonsoft.Json.JsonException) { return "the ID token cannot be read"; }
        if (claims.Value<string>("nonce") != nonce) return "the ID token's nonce does not match";
        var aud = claims["aud"];
        var audienceOk = aud?.Type == JTokenType.String ? (string?)aud == audience
            : aud is JArray list && list.Any(a => a.Type == JTokenType.String && (string?)a == audience);
        if (!audienceOk) return "the ID token is for another client";
        var exp = claims["exp"]?.Type == JTokenType.Integer ? claims.Value<long>("exp") : 0;
        if (exp <= OAuthTokenStore.UtcNow().ToUnixTimeSeconds()) return "the ID token has expired";
        return null;
    }

    void Finish(Pending p, OAuthSignIn outcome)
    {
        if (!ReferenceEquals(_pending, p)) return;
        _pending = null;
        p.Loopback.Dispose();
        p.Done(outcome);
    }

    /// <summary>The S256 challenge of a PKCE verifier.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }
}
