/*
 * Maps the account endpoints in two groups: creation and hand-over are open, as the caller may
 * have no token yet, and the rest require a hall token and take the account from HallUser, never
 * from the form. Form handlers share one order: read the body within the size limit, return the
 * reader's refusal if there is no form, check the fields, then change the account. The keys
 * returned by the open endpoints go out as app_key, the field that the app-key login reads.
 */
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Accounts;

/// <summary>"/users": account creation and hand-over, bonuses, settings and the profile.</summary>
public static class UsersApi
{
    public static void MapUsersApi(this IEndpointRouteBuilder api, HallOptions options)
    {
        var open = api.MapGroup("/users");

        open.MapPost("/add", async (HttpContext http, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // The first part of the pair is dropped: this call returns only the account key and
            // signs nobody in, so the client still has to log in with it.
            var (_, key) = accounts.CreateGuest(form["language"]);
            return ApiReply.Ok(new { result = true, app_key = key, error_code = "", error_message = "" });
        });

        // The password-limit metadata at the end of this mapping must name the same form field
        // that the handler reads, since attempts are counted per value of that field. The limiter
        // middleware reads the form first and rewinds the buffered body, which is why it can be
        // read again here.
        open.MapPost("/old_app_handover", async (HttpContext http, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // Blank fields are turned away before HandOver runs, though the limiter has already
            // counted the attempt by then.
            if (form["mailaddress"].Length == 0 || form["password"].Length == 0)
                return ApiReply.Ok(new { result = false, app_key = "", error_code = "INVALID_LOGIN", error_message = "メールアドレスとパスワードを入力してください。" });
            var installation = AccountService.InstallationOf(http.Request.Headers.UserAgent.ToString());
            var outcome = accounts.HandOver(form["mailaddress"], form["password"], installation);
            return ApiReply.Ok(new { result = outcome.Ok, app_key = outcome.AccountKey, error_code = outcome.ErrorCode, error_message = outcome.ErrorMessage });
        }).LimitsPasswordAttempts("mailaddress");

        var signedIn = api.MapGroup("/users").RequireHallToken();

        signedIn.MapGet("/loginTickets", (HttpContext http, DailyBonuses bonuses) =>
        {
            var user = http.HallUser();
            // Both kinds are claimed in this one request and reported apart; bonusTicketsEvent
            // below makes only the event claim.
            var login = bonuses.ClaimLoginTickets(user.Id);
            var events = bonuses.ClaimEventTickets(user.Id);
            return ApiReply.Ok(new { result = true, loginTickets = login.Select(Entry), eventTickets = events.Select(Entry) });
        });

        signedIn.MapGet("/bonusTicketsEvent", (HttpContext http, DailyBonuses bonuses) =>
            ApiReply.Ok(new { result = true, data = bonuses.ClaimEventTickets(http.HallUser().Id).Select(Entry) }));

        signedIn.MapPost("/changeLangTheme", async (HttpContext http, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // The match is exact and case-sensitive: "zh-TW" passes, "zh-tw" is refused.
            if (form["code"] is not ("ja" or "en" or "zh" or "zh-TW"))
                return ApiReply.Refusal("INVALID_LANGUAGE", "対応していない言語です。");
            accounts.ChangeLanguage(http.HallUser().Id, form["code"]);
            return ApiReply.Ok(new { result = true });
        });

        // The token is bound to the account that registered it last; one this hall never issued binds nothing (the
        // app cannot tell, and the reply is not used). The token itself is kept nowhere, only its hash.
        signedIn.MapPost("/setRegistrationToken", async (HttpContext http, Push.PushService push) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            var token = form["registration_token"];
            // A length of exactly 4096 is still accepted; 0 and 4097 are refused.
            if (token.Length is 0 or > 4096)
                return ApiReply.Refusal("INVALID_REGISTRATION_TOKEN", "通知の登録情報が正しくありません。");
            push.Bind(token, http.HallUser().Id);
            return ApiReply.Ok(new { result = true });
        });

        signedIn.MapPost("/changeTicketAutoUse", async (HttpContext http, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // With anything but "0" and "1" refused here, the comparison below cannot quietly read
            // a value such as "true" as off.
            if (form["flag"] is not ("0" or "1"))
                return ApiReply.Refusal("INVALID_FLAG", "設定値が正しくありません。");
            accounts.SetTicketAutoUse(http.HallUser().Id, form["flag"] == "1");
            return ApiReply.Ok(new { result = true });
        });

        signedIn.MapGet("/getUserProfiles", (HttpContext http, HallDatabase database) =>
        {
            var user = http.HallUser();
            // This is an existence test: the query yields 1 if the user has at least one delivery
            // with requested_at set, and no row otherwise, which makes Scalar null and delivered
            // false. Deliveries whose requested_at is still null do not count.
            var delivered = database.Read(c => HallDatabase.Scalar(c, "SELECT 1 FROM deliveries WHERE user_id = $u AND requested_at IS NOT NULL LIMIT 1", null, ("$u", user.Id)) is not null);
            return ApiReply.Ok(new
            {
                result = true,
                is_sms_check = user.SmsChecked,
                subscription_user = user.Subscription,
                is_first_delivery = delivered,
                login_type = user.LoginType,
            });
        });

        signedIn.MapGet("/phoneNumberCheckStatus", (HttpContext http) => ApiReply.Ok(new { result = http.HallUser().SmsChecked }));
    }

    /// <summary>
    /// Both bonus endpoints build their entries here, so a change to these field names alters the
    /// two replies together.
    /// </summary>
    private static object Entry(BonusGrant grant) => new { num = grant.Num, limitDate = grant.LimitDate };
}
