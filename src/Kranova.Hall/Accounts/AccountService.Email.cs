using System.Text.RegularExpressions;
using Kranova.Hall.Storage;
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Accounts;

// E-mail sign-in: registration, hand-over to an installation, and password resets.
public sealed partial class AccountService
{
    /// <summary>
    /// Exchanges an e-mail address and password for a fresh account key, moving the account to the requesting installation
    /// and signing every other installation out.
    /// Refused with "UNMATCHED_UUID" when that installation already belongs to another account.
    /// </summary>
    public KeyOutcome HandOver(string email, string password, string? installationUuid)
    {
        var normalised = NormaliseEmail(email);
        var user = _database.Read(c => FindByEmail(c, null, normalised));
        // An unknown address costs the same hashing as a known one, so timing does not tell which addresses exist.
        var matches = Secrets.VerifyPassword(password, user?.PasswordHash ?? _timingDecoy.Value);
        if (user is null || !matches)
            return KeyOutcome.Refused("INVALID_LOGIN", "メールアドレスまたはパスワードが正しくありません。");
        if (user.Status == "quit")
            return KeyOutcome.Refused("ACCOUNT_CLOSED", "このアカウントは退会済みです。");
        return _database.Write((c, t) =>
        {
            if (!string.IsNullOrEmpty(installationUuid))
            {
                var owner = HallDatabase.Scalar(c, "SELECT id FROM users WHERE installation_uuid = $i AND id <> $u AND status = 'active'", t,
                    ("$i", installationUuid), ("$u", user.Id));
                if (owner is not null)
                    return KeyOutcome.Refused("UNMATCHED_UUID", "端末情報が一致しません。");
            }
            // The account now belongs to the new installation: the old one's key, tokens and web sessions stop working.
            HallDatabase.Execute(c, "UPDATE account_keys SET revoked = 1 WHERE user_id = $u", t, ("$u", user.Id));
            HallDatabase.Execute(c, "UPDATE api_tokens SET revoked = 1 WHERE user_id = $u", t, ("$u", user.Id));
            HallDatabase.Execute(c, "UPDATE web_sessions SET revoked = 1 WHERE user_id = $u", t, ("$u", user.Id));
            HallDatabase.Execute(c, "UPDATE users SET installation_uuid = $i WHERE id = $u", t,
                ("$i", string.IsNullOrEmpty(installationUuid) ? null : installationUuid), ("$u", user.Id));
            return new KeyOutcome(true, IssueAccountKey(c, t, user.Id), "", "");
        });
    }

    /// <summary>Gives an account (or, without one, a new account) an e-mail sign-in.</summary>
    public RegisterOutcome RegisterEmail(long? currentUserId, string email, string password, string displayName)
    {
        var normalised = NormaliseEmail(email);
        if (!EmailPattern().IsMatch(normalised) || normalised.Length > 254)
            return new RegisterOutcome(false, "メールアドレスの形式が正しくありません。", 0);
        if (password.Length < 8 || password.Length > 128)
            return new RegisterOutcome(false, "パスワードは8文字以上128文字以内で入力してください。", 0);
        var hash = Secrets.HashPassword(password, _options.PasswordHashIterations);
        return _database.Write((c, t) =>
        {
            if (FindByEmail(c, t, normalised) is not null)
                return new RegisterOutcome(false, "このメールアドレスはすでに登録されています。", 0);
            var name = string.IsNullOrWhiteSpace(displayName) ? normalised.Split('@')[0] : displayName.Trim();
            if (name.Length > 40) name = name[..40];
            long id;
            if (currentUserId is long existing && LoadUser(c, t, existing) is { Status: "active", Email: null })
            {
                id = existing;
                HallDatabase.Execute(c, "UPDATE users SET email = $e, password_hash = $p, display_name = $n WHERE id = $u", t,
                    ("$e", normalised), ("$p", hash), ("$n", name), ("$u", id));
            }
            else
            {
                id = InsertUser(c, t, "mail", name, "ja");
                HallDatabase.Execute(c, "UPDATE users SET email = $e, password_hash = $p WHERE id = $u", t, ("$e", normalised), ("$p", hash), ("$u", id));
            }
            return new RegisterOutcome(true, "", id);
        });
    }

    /// <summary>Starts a password reset; returns the one-time reset secret, or null when no such account exists.</summary>
    public string? StartPasswordReset(string email)
    {
        var user = _database.Read(c => FindByEmail(c, null, NormaliseEmail(email)));
        if (user is null || user.Status != "active")
            return null;
        var secret = Secrets.NewToken();
        _database.Write((c, t) => HallDatabase.Execute(c, "INSERT INTO password_resets(token_hash, user_id, expires_at) VALUES ($h, $u, $e)", t,
            ("$h", Secrets.HashToken(secret)), ("$u", user.Id), ("$e", HallTime.ToDb(Now.AddHours(1)))));
        return secret;
    }

    /// <summary>Sets a new password with a reset secret; false when the secret is unknown, used or expired, or the password too short.</summary>
    public bool FinishPasswordReset(string secret, string password)
    {
        if (password.Length < 8 || password.Length > 128)
            return false;
        var hash = Secrets.HashPassword(password, _options.PasswordHashIterations);
        return _database.Write((c, t) =>
        {
            var row = HallDatabase.Query(c, "SELECT user_id, expires_at FROM password_resets WHERE token_hash = $h AND used = 0",
                r => (UserId: r.GetInt64(0), Expires: r.GetString(1)), t, ("$h", Secrets.HashToken(secret))).FirstOrDefault();
            if (row.UserId == 0 || HallTime.FromDb(row.Expires) <= Now)
                return false;
            HallDatabase.Execute(c, "UPDATE password_resets SET used = 1 WHERE token_hash = $h", t, ("$h", Secrets.HashToken(secret)));
            HallDatabase.Execute(c, "UPDATE users SET password_hash = $p WHERE id = $u", t, ("$p", hash), ("$u", row.UserId));
            return true;
        });
    }

    private static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    private static HallUser? FindByEmail(SqliteConnection c, SqliteTransaction? t, string email)
    {
        var id = HallDatabase.Scalar(c, "SELECT id FROM users WHERE email = $e", t, ("$e", email));
        return id is long value ? LoadUser(c, t, value) : null;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();
}
