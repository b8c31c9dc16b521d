using System.Text.RegularExpressions;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Accounts;

/// <summary>Accounts, their keys, API tokens and web sessions.</summary>
public sealed partial class AccountService
{
    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly Lazy<string> _timingDecoy;

    public AccountService(HallDatabase database, HallOptions options)
    {
        _database = database;
        _options = options;
        _timingDecoy = new(() => Secrets.HashPassword(Secrets.NewToken(), options.PasswordHashIterations));
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>Makes a guest account with its welcome points and tickets; returns the account key (shown once, stored hashed).</summary>
    public (long UserId, string AccountKey) CreateGuest(string language) =>
        _database.Write((c, t) =>
        {
            var id = InsertUser(c, t, "guest", "ゲスト", language);
            var key = IssueAccountKey(c, t, id);
            return (id, key);
        });

    /// <summary>Makes a guest account and signs it in at once (the guest route, which hands out no account key).</summary>
    public SignIn CreateGuestSession(string language) =>
        _database.Write((c, t) =>
        {
            var id = InsertUser(c, t, "guest", "ゲスト", language);
            IssueAccountKey(c, t, id);
            return IssueSession(c, t, id);
        });

    /// <summary>Signs in with "installation UUID-account key"; binds the key's account to the installation on first use.</summary>
    public SignIn LoginWithAppKey(string appKey, string language)
    {
        var split = appKey.LastIndexOf('-');
        if (split < 0 || split == appKey.Length - 1)
            return SignIn.Refused("INVALID_APP_KEY", "アカウント情報が正しくありません。");
        var uuid = appKey[..split];
        var key = appKey[(split + 1)..];
        return _database.Write((c, t) =>
        {
            var userId = HallDatabase.Scalar(c, "SELECT user_id FROM account_keys WHERE key_hash = $h AND revoked = 0", t, ("$h", Secrets.HashToken(key)));
            if (userId is not long id)
                return SignIn.Refused("INVALID_APP_KEY", "アカウント情報が正しくありません。");
            var user = LoadUser(c, t, id)!;
            if (user.Status == "quit")
                return SignIn.Refused("ACCOUNT_CLOSED", "このアカウントは退会済みです。");
            // No installation (an empty UUID) matches no account, bound or not.
            if (uuid.Length == 0 || (user.InstallationUuid is not null && user.InstallationUuid != uuid))
                return SignIn.Refused("UNMATCHED_UUID", "このアカウントは別の端末に引き継がれています。");
            if (user.InstallationUuid is null)
                HallDatabase.Execute(c, "UPDATE users SET installation_uuid = $i WHERE id = $u", t, ("$i", uuid), ("$u", id));
            SetLanguage(c, t, id, language);
            return IssueSession(c, t, id);
        });
    }

    /// <summary>Signs in the account linked to a provider identity, making it (with the welcome balance) on first sign-in.</summary>
    public SignIn LoginWithProvider(string provider, string subject, string displayName, string language) =>
        _database.Write((c, t) =>
        {
            var linked = HallDatabase.Scalar(c, "SELECT user_id FROM provider_links WHERE provider = $p AND subject = $s", t, ("$p", provider), ("$s", subject));
            long id;
            if (linked is long existing)
            {
                id = existing;
                if (LoadUser(c, t, id)!.Status == "quit")
                    return SignIn.Refused("ACCOUNT_CLOSED", "このアカウントは退会済みです。");
            }
            else
            {
                id = InsertUser(c, t, provider, displayName, language);
                HallDatabase.Execute(c, "INSERT INTO provider_links(provider, subject, user_id) VALUES ($p, $s, $u)", t, ("$p", provider), ("$s", subject), ("$u", id));
            }
            SetLanguage(c, t, id, language);
            return IssueSession(c, t, id);
        });

    /// <summary>Looks up an API token.</summary>
    public TokenCheck CheckToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return new TokenCheck(TokenState.Unknown, null);
        return CheckTokenHash(Secrets.HashToken(token));
    }

    /// <summary>Looks up an API token by its stored form (for what holds on to a sign-in without keeping its token).</summary>
    public TokenCheck CheckTokenHash(string tokenHash)
    {
        return _database.Read(c =>
        {
            var row = HallDatabase.Query(c, "SELECT user_id, expires_at, revoked FROM api_tokens WHERE token_hash = $h",
                r => (UserId: r.GetInt64(0), Expires: r.GetString(1), Revoked: r.GetInt64(2) != 0), null, ("$h", tokenHash)).FirstOrDefault();
            if (row.UserId == 0)
                return new TokenCheck(TokenState.Unknown, null);
            var user = LoadUser(c, null, row.UserId);
            if (user is null)
                return new TokenCheck(TokenState.Unknown, null);
            if (user.Status == "quit")
                return new TokenCheck(TokenState.Closed, user);
            if (row.Revoked)
                return new TokenCheck(TokenState.Revoked, user);
            if (HallTime.FromDb(row.Expires) <= Now)
                return new TokenCheck(TokenState.Expired, user);
            return new TokenCheck(TokenState.Valid, user);
        });
    }

    /// <summary>Looks up the user of a login cookie value.</summary>
    public HallUser? UserOfWebSession(string? session)
    {
        if (string.IsNullOrEmpty(session) || session.Length > 200)
            return null;
        return _database.Read(c =>
        {
            var row = HallDatabase.Query(c, "SELECT user_id, expires_at FROM web_sessions WHERE session_hash = $h AND revoked = 0",
                r => (UserId: r.GetInt64(0), Expires: r.GetString(1)), null, ("$h", Secrets.HashToken(session))).FirstOrDefault();
            if (row.UserId == 0 || HallTime.FromDb(row.Expires) <= Now)
                return null;
            var user = LoadUser(c, null, row.UserId);
            return user is { Status: "active" } ? user : null;
        });
    }

    /// <summary>Revokes one API token.</summary>
    public bool RevokeToken(string token) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE api_tokens SET revoked = 1 WHERE token_hash = $h", t, ("$h", Secrets.HashToken(token))) > 0);

    /// <summary>Ends a web session (logout from the pages).</summary>
    public void RevokeWebSession(string session) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE web_sessions SET revoked = 1 WHERE session_hash = $h", t, ("$h", Secrets.HashToken(session))));

    /// <summary>Closes an account: its tokens, keys and sessions stop working; its ledger stays.</summary>
    public void CloseAccount(long userId) => _database.Write((c, t) =>
    {
        HallDatabase.Execute(c, "UPDATE users SET status = 'quit', installation_uuid = NULL WHERE id = $u", t, ("$u", userId));
        HallDatabase.Execute(c, "UPDATE api_tokens SET revoked = 1 WHERE user_id = $u", t, ("$u", userId));
        HallDatabase.Execute(c, "UPDATE account_keys SET revoked = 1 WHERE user_id = $u", t, ("$u", userId));
        HallDatabase.Execute(c, "UPDATE web_sessions SET revoked = 1 WHERE user_id = $u", t, ("$u", userId));
        return 0;
    });

    /// <summary>Reads one account.</summary>
    public HallUser? Find(long userId) => _database.Read(c => LoadUser(c, null, userId));

    /// <summary>Sets the account's language ("ja", "en", "zh", "zh-TW").</summary>
    public void ChangeLanguage(long userId, string language) => _database.Write((c, t) => { SetLanguage(c, t, userId, language); return 0; });

    /// <summary>Turns automatic ticket use on or off.</summary>
    public void SetTicketAutoUse(long userId, bool on) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE users SET ticket_auto_use = $f WHERE id = $u", t, ("$f", on ? 1 : 0), ("$u", userId)));

    /// <summary>Marks the subscription as taken or ended.</summary>
    public void SetSubscription(long userId, bool on) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE users SET subscription = $s WHERE id = $u", t, ("$s", on ? 1 : 0), ("$u", userId)));

    /// <summary>
    /// Takes the monthly plan and grants its <paramref name="tickets"/> in one transaction; false (and nothing granted)
    /// when the account already has it, so joins racing from several tabs grant the tickets once.
    /// </summary>
    public bool TrySubscribe(long userId, int tickets, int days) => _database.Write((c, t) =>
    {
        if (HallDatabase.Execute(c, "UPDATE users SET subscription = 1 WHERE id = $u AND subscription = 0", t, ("$u", userId)) == 0)
            return false;
        PointsLedger.AddTickets(c, t, userId, "subscription", tickets, days, "subscription", Now);
        return true;
    });

    /// <summary>Users who may play limited booths: the active subscribers (the booth record's <c>is_limited_user</c>).</summary>
    public IReadOnlyList<long> LimitedBoothMembers() => _database.Read(c =>
        HallDatabase.Query(c, "SELECT id FROM users WHERE subscription = 1 AND status = 'active' ORDER BY id", r => r.GetInt64(0)));

    /// <summary>Records a verified phone number (kept only as a hash).</summary>
    public void SetPhoneVerified(long userId, string phoneHash) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE users SET sms_checked = 1, phone_hash = $p WHERE id = $u", t, ("$p", phoneHash), ("$u", userId)));

    /// <summary>Changes the name shown on the pages.</summary>
    public void SetDisplayName(long userId, string name) => _database.Write((c, t) =>
        HallDatabase.Execute(c, "UPDATE users SET display_name = $n WHERE id = $u", t, ("$n", name), ("$u", userId)));

    /// <summary>The installation UUID that the app appends to its user agent (" UUID:" and 36 characters), or null.</summary>
    public static string? InstallationOf(string? userAgent)
    {
        if (string.IsNullOrEmpty(userAgent))
            return null;
        var match = UuidPattern().Match(userAgent);
        return match.Success ? match.Groups[1].Value.ToLowerInvariant() : null;
    }

    private long InsertUser(SqliteConnection c, SqliteTransaction t, string kind, string name, string language)
    {
        var now = Now;
        HallDatabase.Execute(c, "INSERT INTO users(kind, display_name, language, created_at) VALUES ($k, $n, $l, $now)", t,
            ("$k", kind), ("$n", name), ("$l", CleanLanguage(language)), ("$now", HallTime.ToDb(now)));
        var id = (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
        if (_options.WelcomePoints > 0)
            PointsLedger.AddPoints(c, t, id, _options.WelcomePoints, "welcome", null, now);
        if (_options.WelcomeTickets > 0)
            PointsLedger.AddTickets(c, t, id, "new", _options.WelcomeTickets, _options.TicketValidityDays, "welcome", now);
        return id;
    }

    private string IssueAccountKey(SqliteConnection c, SqliteTransaction t, long userId)
    {
        var key = Secrets.NewHex(20);
        HallDatabase.Execute(c, "INSERT INTO account_keys(key_hash, user_id, created_at) VALUES ($h, $u, $now)", t,
            ("$h", Secrets.HashToken(key)), ("$u", userId), ("$now", HallTime.ToDb(Now)));
        return key;
    }

    private SignIn IssueSession(SqliteConnection c, SqliteTransaction t, long userId)
    {
        var now = Now;
        var token = Secrets.NewToken();
        var session = Secrets.NewToken();
        HallDatabase.Execute(c, "INSERT INTO api_tokens(token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $now, $e)", t,
            ("$h", Secrets.HashToken(token)), ("$u", userId), ("$now", HallTime.ToDb(now)), ("$e", HallTime.ToDb(now + _options.TokenLifetime)));
        HallDatabase.Execute(c, "INSERT INTO web_sessions(session_hash, user_id, created_at, expires_at) VALUES ($h, $u, $now, $e)", t,
            ("$h", Secrets.HashToken(session)), ("$u", userId), ("$now", HallTime.ToDb(now)), ("$e", HallTime.ToDb(now + _options.WebSessionLifetime)));
        return new SignIn(true, token, session, userId, "", "");
    }

    private static void SetLanguage(SqliteConnection c, SqliteTransaction t, long userId, string language)
    {
        if (!string.IsNullOrEmpty(language))
            HallDatabase.Execute(c, "UPDATE users SET language = $l WHERE id = $u", t, ("$l", CleanLanguage(language)), ("$u", userId));
    }

    private static string CleanLanguage(string language) => language is "ja" or "en" or "zh" or "zh-TW" ? language : "ja";

    private static HallUser? LoadUser(SqliteConnection c, SqliteTransaction? t, long id) => HallDatabase.Query(c,
        "SELECT id, kind, display_name, email, password_hash, installation_uuid, language, status, ticket_auto_use, sms_checked, subscription, created_at FROM users WHERE id = $u",
        r => new HallUser(r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt64(8) != 0, r.GetInt64(9) != 0, r.GetInt64(10) != 0,
            HallTime.FromDb(r.GetString(11))), t, ("$u", id)).FirstOrDefault();

    [GeneratedRegex(@"UUID:([0-9A-Fa-f]{8}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{4}-[0-9A-Fa-f]{12})")]
    private static partial Regex UuidPattern();
}
