/*
 * Proves that a user holds a mobile number by sending a random code and checking what comes back.
 * A caller runs raw input through Normalise, hands the result to Send, and later calls Verify with
 * the typed code. Send and Verify meet in the user's phone_checks row, which holds hashes of the
 * number and the code, the expiry and the count of wrong tries.
 */
using System.Security.Cryptography;
using Kranova.Hall.Accounts;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Web;

/// <summary>Phone number verification by a six-digit code sent as an SMS (written to the outbox).</summary>
public sealed class PhoneChecks
{
    /// <summary>Tickets granted once when a phone number is verified.</summary>
    public const int BonusTickets = 3;

    private const int MaxAttempts = 5;
    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly Outbox _outbox;
    private readonly AccountService _accounts;
    private readonly PointsLedger _ledger;

    public PhoneChecks(HallDatabase database, HallOptions options, Outbox outbox, AccountService accounts, PointsLedger ledger)
    {
        _database = database;
        _options = options;
        _outbox = outbox;
        _accounts = accounts;
        _ledger = ledger;
    }

    /// <summary>Normalises a Japanese mobile number ("090-1234-5678", "+8190...") to 11 digits, or null.</summary>
    public static string? Normalise(string input)
    {
        // FormKC turns full-width digits into ASCII ones before the filter, which then drops
        // hyphens, spaces and a plus sign.
        var digits = new string(input.Normalize(System.Text.NormalizationForm.FormKC).Where(char.IsAsciiDigit).ToArray());
        // "+81 90-1234-5678" gives 819012345678, and swapping 81 for 0 yields 09012345678. Without
        // the plus the 81 stays and the test below returns null.
        if (input.TrimStart().StartsWith('+') && digits.StartsWith("81", StringComparison.Ordinal))
            digits = "0" + digits[2..];
        return digits.Length == 11 && digits[0] == '0' && digits[1] is '7' or '8' or '9' ? digits : null;
    }

    /// <summary>Sends a new code to <paramref name="phone"/> (normalised).</summary>
    public void Send(long userId, string phone)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("000000");
        // There is one row per user, so a later Send overwrites the earlier code. The user id is
        // part of the hashed text, and Verify must build the same string.
        _database.Write((c, t) => HallDatabase.Execute(c,
            "INSERT INTO phone_checks(user_id, phone_hash, code_hash, expires_at, attempts) VALUES ($u, $p, $c, $e, 0) " +
            "ON CONFLICT(user_id) DO UPDATE SET phone_hash = $p, code_hash = $c, expires_at = $e, attempts = 0",
            t, ("$u", userId), ("$p", Secrets.HashToken("phone:" + phone)), ("$c", Secrets.HashToken($"{userId}:{code}")),
            ("$e", HallTime.ToDb(_options.Clock.GetUtcNow().AddMinutes(10)))));
        _outbox.Send("sms", phone, "Kranova 認証コード", $"Kranovaの認証コードは {code} です。10分以内に入力してください。");
    }

    /// <summary>Checks a code; on success marks the phone verified and grants the bonus tickets once.</summary>
    public bool Verify(long userId, string code)
    {
        var now = _options.Clock.GetUtcNow();
        var outcome = _database.Write((c, t) =>
        {
            var row = HallDatabase.Query(c, "SELECT phone_hash, code_hash, expires_at, attempts FROM phone_checks WHERE user_id = $u",
                r => (Phone: r.GetString(0), Code: r.GetString(1), Expires: r.GetString(2), Attempts: r.GetInt32(3)), t, ("$u", userId)).FirstOrDefault();
            // A missing row arrives as a default tuple, hence the null test. Counts 0 to 4 allow a
            // guess; after five wrong ones even the right code fails.
            if (row.Phone is null || row.Attempts >= MaxAttempts || HallTime.FromDb(row.Expires) <= now)
                return (Ok: false, Phone: "");
            if (row.Code != Secrets.HashToken($"{userId}:{code.Trim()}"))
            {
                HallDatabase.Execute(c, "UPDATE phone_checks SET attempts = attempts + 1 WHERE user_id = $u", t, ("$u", userId));
                return (Ok: false, Phone: "");
            }
            // Deleting the row makes the code single-use.
            HallDatabase.Execute(c, "DELETE FROM phone_checks WHERE user_id = $u", t, ("$u", userId));
            return (Ok: true, Phone: row.Phone);
        });
        if (!outcome.Ok)
            return false;
        // Read before SetPhoneVerified to capture the earlier state; an unknown user gives false
        // and no tickets.
        var firstTime = _accounts.Find(userId) is { SmsChecked: false };
        _accounts.SetPhoneVerified(userId, outcome.Phone);
        if (firstTime)
            _ledger.GrantTickets(userId, "event", BonusTickets, "phone_verified");
        return true;
    }
}
