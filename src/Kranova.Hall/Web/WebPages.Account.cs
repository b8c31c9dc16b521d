/*
 * Serves the member pages: profile, sign-out, account closing, registration and password reset.
 * Each POST handler builds a visit, reads the form through it and returns the refusal when there
 * is no form; it then calls the account service and answers with a page. The private page methods
 * draw the forms that post back to these routes, and a failed check redraws the form with a
 * message. Profile, logout and quit need a signed-in user, while registration and password reset
 * also work without one.
 */
using Kranova.Hall.Accounts;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Web;

public static partial class WebPages
{
    private static void MapAccountPages(IEndpointRouteBuilder app)
    {
        app.MapGet("/users", (HttpContext http) => AccountPage(Visit(http), ""));

        app.MapPost("/users/profile", async (HttpContext http) =>
        {
            var visit = Visit(http);
            // Tested before the form is read, so a signed-out post gets the sign-in page and
            // visit.User is non-null from here on.
            if (visit.User is null) return visit.SignInPage("マイページ");
            var (form, refusal) = await visit.ReadFormAsync("マイページ");
            // A null form comes with a refusal that is returned as it stands; the ! relies on that
            // pairing, here and in the other handlers.
            if (form is null) return refusal!;
            var name = form["display_name"].Trim();
            // Measured after Trim, so a name made of spaces counts as empty. Length counts UTF-16
            // units, as the form's maxlength does, so an emoji can use up two or more of the 20.
            if (name.Length is 0 or > 20)
                return AccountPage(visit, "<div class=\"error\">ニックネームは1〜20文字で入力してください。</div>");
            visit.Accounts.SetDisplayName(visit.User.Id, name);
            // A new visit is built after the change, so the page does not depend on the user
            // loaded before it.
            return AccountPage(Visit(http), "<div class=\"ok\">ニックネームを変更しました。</div>");
        });

        app.MapPost("/users/logout", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("ログアウト");
            var (form, refusal) = await visit.ReadFormAsync("ログアウト");
            if (form is null) return refusal!;
            // Deleting the cookie only affects this browser, so the session itself is revoked too.
            // A missing cookie is passed on as an empty string.
            visit.Accounts.RevokeWebSession(http.Request.Cookies[visit.Options.LoginCookieName] ?? "");
            http.Response.Cookies.Delete(visit.Options.LoginCookieName);
            // Drawn through PageShell directly, because visit was built before the sign-out and
            // still holds the user.
            return PageShell.Page("ログアウト", null, 0, "<div class=\"ok\">Web画面からログアウトしました。</div>");
        });

        app.MapPost("/users/quit", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("退会");
            var (form, refusal) = await visit.ReadFormAsync("退会");
            if (form is null) return refusal!;
            // Browsers leave an unticked checkbox out of the post, so "yes" arrives only when the
            // box was ticked.
            if (form["confirm"] != "yes")
                return AccountPage(visit, "<div class=\"error\">退会するには確認欄にチェックを入れてください。</div>");
            // Closing comes before the cookie is deleted: if it throws, the browser keeps its
            // sign-in and no completion page is shown.
            visit.Accounts.CloseAccount(visit.User.Id);
            http.Response.Cookies.Delete(visit.Options.LoginCookieName);
            return PageShell.Page("退会手続き完了", null, 0,
                "<div class=\"ok\">退会手続きが完了しました。ご利用ありがとうございました。</div>", ["onCompleteQuit"]);
        });

        app.MapGet("/users/apply", (HttpContext http) => ApplyPage(Visit(http), ""));
        // The name given to LimitsPasswordAttempts matches the email input of ApplyPage, just as
        // "t" on the reset route matches the hidden input of ResetPage.
        app.MapPost("/users/apply", async (HttpContext http) =>
        {
            var visit = Visit(http);
            var (form, refusal) = await visit.ReadFormAsync("新規会員登録");
            if (form is null) return refusal!;
            if (form["password"] != form["password_confirm"])
                return ApplyPage(visit, "<div class=\"error\">確認用パスワードが一致しません。</div>");
            if (form["agree"] != "yes")
                return ApplyPage(visit, "<div class=\"error\">利用規約への同意が必要です。</div>");
            // There is no sign-in test in this handler, so the current user's id may be null here;
            // a guest's id is passed so that the address can be attached to that account.
            var outcome = visit.Accounts.RegisterEmail(visit.User?.Id, form["email"], form["password"], form["display_name"]);
            if (!outcome.Ok)
                return ApplyPage(visit, $"<div class=\"error\">{H(outcome.Error)}</div>");
            // A guest with id 42 who gets 42 back has kept the same account, so the text says
            // points and tickets carry over. A different id, or no signed-in user, means a
            // separate account, and the text explains how to log in to it.
            var attached = visit.User is not null && outcome.UserId == visit.User.Id;
            var done = attached
                ? "<div class=\"ok\">メールアドレスを登録しました。これまでのポイントやチケットはそのまま引き継がれます。別の端末ではメールアドレスとパスワードでログインできます。</div>"
                : "<div class=\"ok\">会員登録が完了しました。アプリのログイン画面で「メールアドレスを利用する」を選び、登録したメールアドレスとパスワードでログインしてください。</div>";
            return visit.Page("新規会員登録", done);
        }).LimitsPasswordAttempts("email");

        app.MapGet("/users/remind", (HttpContext http) => RemindPage(Visit(http), ""));
        app.MapPost("/users/remind", async (HttpContext http) =>
        {
            var visit = Visit(http);
            var (form, refusal) = await visit.ReadFormAsync("パスワードの再設定");
            if (form is null) return refusal!;
            // Null means that there is no secret to send, so no mail goes out, but the request
            // still ends with the common answer below.
            var secret = visit.Accounts.StartPasswordReset(form["email"]);
            if (secret is not null)
            {
                // The link is opened from a mail, so it has to be absolute. The secret is escaped
                // because it travels in the query string, where the GET route below reads it as t.
                var link = http.RequestServices.GetRequiredService<Hosting.HallUrls>().Absolute("/users/remind/reset?t=" + Uri.EscapeDataString(secret));
                // The one hour is wording only: this handler sets no expiry, so the text must
                // follow the lifetime that the account service applies.
                http.RequestServices.GetRequiredService<Outbox>().Send("mail", form["email"].Trim(), "パスワード再設定のご案内",
                    $"以下のURLから1時間以内に新しいパスワードを設定してください。\n{link}");
            }
            // The same answer whether or not the address is registered, so the page cannot be used to probe for accounts.
            return visit.Page("パスワードの再設定", "<div class=\"ok\">入力されたメールアドレスが登録されている場合、パスワード再設定用のメールを送信しました。</div>");
        });
        // Opening the link does not check the secret. It passes from the query string into the
        // form, and FinishPasswordReset judges it on the post.
        app.MapGet("/users/remind/reset", (HttpContext http) =>
            ResetPage(Visit(http), http.Request.Query["t"].ToString(), ""));
        app.MapPost("/users/remind/reset", async (HttpContext http) =>
        {
            var visit = Visit(http);
            var (form, refusal) = await visit.ReadFormAsync("新しいパスワードの設定");
            if (form is null) return refusal!;
            if (form["password"] != form["password_confirm"])
                return ResetPage(visit, form["t"], "<div class=\"error\">確認用パスワードが一致しません。</div>");
            // A single false covers a refused secret and a refused password alike, so the message
            // names both causes. The redrawn form keeps the same secret for another try.
            if (!visit.Accounts.FinishPasswordReset(form["t"], form["password"]))
                return ResetPage(visit, form["t"], "<div class=\"error\">URLの有効期限が切れているか、パスワードが短すぎます（8文字以上）。</div>");
            return visit.Page("新しいパスワードの設定", "<div class=\"ok\">パスワードを変更しました。アプリから新しいパスワードでログインしてください。</div>");
        }).LimitsPasswordAttempts("t");
    }

    /// <summary>
    /// The message goes into the page as is, so callers pass finished markup, or an empty string
    /// for a plain view. The same holds for the other page methods that take one.
    /// </summary>
    private static IResult AccountPage(WebVisit visit, string message)
    {
        if (visit.User is null) return visit.SignInPage("マイページ");
        // Loaded again by id, so a nickname changed earlier in the same request is shown. The !
        // assumes that the visit's user can still be found.
        var user = visit.Accounts.Find(visit.User.Id)!;
        var points = visit.Ledger.Points(user.Id);
        var tickets = visit.Ledger.TicketCount(user.Id);
        // Any value without an arm shows as a guest, so a new login type needs its own arm to be
        // named correctly.
        var login = user.LoginType switch
        {
            "normal" => "メールアドレス",
            "line" => "LINE",
            "facebook" => "Facebook",
            _ => "ゲスト",
        };
        // Positive amounts get a plus sign, while negative ones print their own minus: 100 becomes
        // +100KP and -30 becomes -30KP. With no rows the result is an empty string, which the page
        // below tests to show its no-history text.
        var history = string.Concat(visit.Ledger.History(user.Id, 10).Select(row =>
            $"<div class=\"row\"><span>{H(ReasonText(row.Reason))}<br><span class=\"muted\">{HallTime.LimitText(row.At)}</span></span><span>{(row.Amount > 0 ? "+" : "")}{row.Amount}KP</span></div>"));
        // Depends on the missing address and not on LoginType, so anyone without an address is
        // invited to register one.
        var guestNote = user.Email is null
            ? "<div class=\"notice\">ゲストでご利用中です。<a href=\"/users/apply\">メールアドレスを登録</a>すると、機種変更のときにデータを引き継げます。</div>"
            : "";
        return visit.Page("マイページ", $"""
            {message}{guestNote}
            <section id="account" class="card">
              <h2>アカウント</h2>
              <div class="row"><span>ニックネーム</span><span>{H(user.DisplayName)}</span></div>
              <div class="row"><span>会員ID</span><span>{user.Id}</span></div>
              <div class="row"><span>ログイン方法</span><span>{login}</span></div>
              <div class="row"><span>メールアドレス</span><span>{H(user.Email ?? "未登録")}</span></div>
              <div class="row"><span>電話番号認証</span><span>{(user.SmsChecked ? "認証済み" : "<a href=\"/smsCheck\">未認証</a>")}</span></div>
              <div class="row"><span>月額プラン</span><span>{(user.Subscription ? "加入中" : "<a href=\"/subscription/index\">未加入</a>")}</span></div>
            </section>
            <section id="point" class="card">
              <h2>ポイント・チケット</h2>
              <div class="row"><span>保有ポイント</span><span class="big">{points:N0}KP</span></div>
              <div class="row"><span>保有チケット</span><span><a href="/tickets2">{tickets}枚</a></span></div>
              <a class="button" href="/points/index">ポイントを購入する</a>
              <h2>ポイント履歴</h2>{(history.Length == 0 ? "<p class=\"muted\">履歴はありません。</p>" : history)}
            </section>
            <section id="profile" class="card">
              <h2>プロフィール</h2>
              <form method="post" action="/users/profile">{visit.Hidden}
                <label for="display_name">ニックネーム（20文字まで）</label>
                <input type="text" id="display_name" name="display_name" maxlength="20" value="{H(user.DisplayName)}">
                <button type="submit">変更する</button>
              </form>
              <form method="post" action="/users/logout">{visit.Hidden}<button type="submit" class="secondary">Web画面からログアウト</button></form>
            </section>
            <section class="card">
              <h2>退会</h2>
              <p class="muted">退会すると、保有しているポイント・チケットはすべて失われ、元に戻せません。</p>
              <form method="post" action="/users/quit">{visit.Hidden}
                <label><input type="checkbox" name="confirm" value="yes"> 上記を確認し、退会します</label>
                <button type="submit" class="danger">退会する</button>
              </form>
            </section>
            """);
    }

    /// <summary>
    /// A reason without an arm is returned unchanged, so a new kind of entry still appears in the
    /// history, but under its stored code.
    /// </summary>
    private static string ReasonText(string reason) => reason switch
    {
        "welcome" => "新規登録ボーナス",
        "charge" => "ポイント購入",
        "play" => "プレイ",
        "refund" => "プレイの返還",
        "login_bonus" => "ログインボーナス",
        "coupon" => "クーポン",
        _ => reason,
    };

    private static IResult ApplyPage(WebVisit visit, string message)
    {
        // The pattern { Email: null } needs a non-null user, so a signed-out visitor falls through
        // to the last text. A guest is told the address joins the current account, and a user who
        // already has one that a new account will result.
        var intro = visit.User is { Email: null }
            ? "<p>いまお使いのゲストアカウントにメールアドレスとパスワードを登録します。</p>"
            : visit.User is not null
                ? "<div class=\"notice\">このアカウントにはメールアドレスが登録済みです。新しいアカウントとして登録されます。</div>"
                : "<p>メールアドレスとパスワードで新しいアカウントを作成します。</p>";
        return visit.Page("新規会員登録", $"""
            {message}{intro}
            <form method="post" action="/users/apply" class="card">{visit.Hidden}
              <label for="email">メールアドレス</label><input type="email" id="email" name="email" required maxlength="254" autocomplete="email">
              <label for="password">パスワード（8文字以上）</label><input type="password" id="password" name="password" required minlength="8" maxlength="128" autocomplete="new-password">
              <label for="password_confirm">パスワード（確認）</label><input type="password" id="password_confirm" name="password_confirm" required minlength="8" maxlength="128" autocomplete="new-password">
              <label for="display_name">ニックネーム（任意）</label><input type="text" id="display_name" name="display_name" maxlength="20">
              <label><input type="checkbox" name="agree" value="yes"> <a href="/terms">利用規約</a>と<a href="/privacy">プライバシーポリシー</a>に同意する</label>
              <button type="submit">登録する</button>
            </form>
            """);
    }

    private static IResult RemindPage(WebVisit visit, string message) => visit.Page("パスワードの再設定", $"""
        {message}<p>登録したメールアドレスを入力してください。パスワード再設定用のURLをお送りします。</p>
        <form method="post" action="/users/remind" class="card">{visit.Hidden}
          <label for="email">メールアドレス</label><input type="email" id="email" name="email" required maxlength="254">
          <button type="submit">送信する</button>
        </form>
        """);

    /// <summary>
    /// The form posts to a URL without the query string, so the secret has to ride along in the
    /// hidden input; without it FinishPasswordReset would have nothing to match.
    /// </summary>
    private static IResult ResetPage(WebVisit visit, string secret, string message) => visit.Page("新しいパスワードの設定", $"""
        {message}
        <form method="post" action="/users/remind/reset" class="card">{visit.Hidden}
          <input type="hidden" name="t" value="{H(secret)}">
          <label for="password">新しいパスワード（8文字以上）</label><input type="password" id="password" name="password" required minlength="8" maxlength="128">
          <label for="password_confirm">新しいパスワード（確認）</label><input type="password" id="password_confirm" name="password_confirm" required minlength="8" maxlength="128">
          <button type="submit">設定する</button>
        </form>
        """);
}
