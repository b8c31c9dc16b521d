/*
 * Serves the pages that deal in points and tickets: buying points, redeeming a coupon, viewing
 * tickets, and joining or leaving the monthly plan. A GET draws a page with an empty message. Each
 * POST takes the same steps in order: find the visitor, stop at the sign-in page if there is none,
 * read the form and check its token, act through the ledger, accounts or database, then answer
 * with a result message. The page builders insert that message as ready HTML without escaping it,
 * so it has to be markup built from fixed text and numbers, not from what the visitor typed.
 */
using System.Globalization;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Web;

public static partial class WebPages
{
    /// <summary>Coupon codes the hall accepts, once per account each, with their points.</summary>
    internal static readonly IReadOnlyDictionary<string, int> Coupons = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["WELCOME2027"] = 100,
        ["KRANOVA"] = 50,
        ["FUYUYASUMI"] = 200,
    };

    /// <summary>Tickets of kind "subscription" granted when the monthly plan is taken.</summary>
    internal const int SubscriptionTickets = 5;

    private static void MapMoneyPages(IEndpointRouteBuilder app)
    {
        app.MapGet("/points", () => Results.Redirect("/points/index"));
        app.MapGet("/points/index", (HttpContext http) => PointsPage(Visit(http), ""));
        app.MapPost("/points/index", async (HttpContext http) =>
        {
            var visit = Visit(http);
            // This check comes before the form is read because ReadFormAsync compares the form
            // token only when the visit has a user.
            if (visit.User is null) return visit.SignInPage("ポイント購入");
            var (form, refusal) = await visit.ReadFormAsync("ポイント購入");
            if (form is null) return refusal!;
            // NumberStyles.None admits digits alone, so "+500", " 500" and "1,000" are all
            // refused. A number that parses must also be one of ChargeAmounts, so a hand-made post
            // can't pick its own amount.
            if (!int.TryParse(form["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || !PointsLedger.ChargeAmounts.Contains(amount))
                return PointsPage(visit, "<div class=\"error\">購入するポイントを選んでください。</div>");
            // Asked before Charge, because afterwards this purchase would itself count as an
            // earlier one and onFirstPayment would not be sent.
            var first = !visit.Ledger.HasCharged(visit.User.Id);
            var balance = visit.Ledger.Charge(visit.User.Id, amount)!.Value;
            // The amount is part of the message name without digit grouping: 1000 gives
            // "onChargeCompleteCredit_1000".
            var messages = new List<string> { $"onChargeCompleteCredit_{amount}" };
            if (first) messages.Add("onFirstPayment");
            return visit.Page("ポイント購入完了", $"""
                <div class="ok">{amount:N0}KP（{amount:N0}円）のご購入が完了しました。</div>
                <div class="card"><div class="row"><span>現在の保有ポイント</span><span class="big" id="balance">{balance:N0}KP</span></div></div>
                <p class="muted">画面左上の戻るボタンでアプリに戻れます。</p>
                """, messages);
        });

        app.MapGet("/users/coupon_point", (HttpContext http) => CouponPage(Visit(http), ""));
        app.MapPost("/users/coupon_point", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("クーポン");
            var (form, refusal) = await visit.ReadFormAsync("クーポン");
            if (form is null) return refusal!;
            // The lookup in Coupons is ordinal, so the input is first brought to the form of its
            // keys. FormKC turns full-width letters and digits into ASCII ones: " ｋｒａｎｏｖａ" is
            // trimmed, folded to "kranova" and raised to "KRANOVA".
            var code = form["code"].Trim().Normalize(System.Text.NormalizationForm.FormKC).ToUpperInvariant();
            if (!Coupons.TryGetValue(code, out var points))
                return CouponPage(visit, "<div class=\"error\">クーポンコードが正しくありません。</div>");
            var user = visit.User.Id;
            // True means the coupon was redeemed just now, false that this account had used it
            // before. The insert doubles as the test: a row ignored as a duplicate changes 0 rows
            // and the points are skipped, so no separate look-up can race with a second post. Both
            // steps run on the same connection and transaction and must stay together, so that a
            // coupon isn't marked as used without its points.
            var used = visit.Database.Write((c, t) =>
            {
                if (HallDatabase.Execute(c, "INSERT OR IGNORE INTO coupons_used(user_id, code, used_at) VALUES ($u, $c, $n)", t,
                        ("$u", user), ("$c", code), ("$n", HallTime.ToDb(visit.Now))) == 0)
                    return false;
                PointsLedger.AddPoints(c, t, user, points, "coupon", code, visit.Now);
                return true;
            });
            return CouponPage(visit, used
                ? $"<div class=\"ok\">クーポンを使って{points}KPを獲得しました。</div>"
                : "<div class=\"error\">このクーポンはすでに使用済みです。</div>");
        });

        app.MapGet("/tickets2", (HttpContext http) => TicketsPage(Visit(http), ""));
        app.MapPost("/tickets2", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("チケット");
            var (form, refusal) = await visit.ReadFormAsync("チケット");
            if (form is null) return refusal!;
            // Only "1" turns automatic use on; any other value saves it as off.
            visit.Accounts.SetTicketAutoUse(visit.User.Id, form["auto_use"] == "1");
            // TicketsPage looks the account up again, so the radio buttons show the choice just
            // saved.
            return TicketsPage(Visit(http), "<div class=\"ok\">設定を保存しました。</div>");
        });

        app.MapGet("/subscription/index", (HttpContext http) => SubscriptionPage(Visit(http), ""));
        app.MapPost("/subscription/index", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("月額プラン");
            var (form, refusal) = await visit.ReadFormAsync("月額プラン");
            if (form is null) return refusal!;
            var user = visit.Accounts.Find(visit.User.Id)!;
            // Only "cancel" ends the plan. Any other action goes on to the join below.
            if (form["action"] == "cancel")
            {
                visit.Accounts.SetSubscription(user.Id, false);
                return SubscriptionPage(Visit(http), "<div class=\"ok\">月額プランを解約しました。</div>");
            }
            // The 31 matches the 31 days of validity that SubscriptionPage states in its text, so
            // change both together. False means the account already has the plan; the visitor then
            // gets a notice and the purchase message below isn't sent.
            if (!visit.Accounts.TrySubscribe(user.Id, SubscriptionTickets, 31))
                return SubscriptionPage(visit, "<div class=\"notice\">すでに月額プランに加入しています。</div>");
            return visit.Page("月額プラン", $"<div class=\"ok\">月額プランに加入しました。チケット{SubscriptionTickets}枚をプレゼントしました。</div>",
                ["onCompleteSubscriptionPurchase"]);
        });
    }

    private static IResult PointsPage(WebVisit visit, string message)
    {
        // The GET handler calls this without checking for a user, so the builder has to do it
        // before it reads the balance.
        if (visit.User is null) return visit.SignInPage("ポイント購入");
        // Each amount is its own submit button, so one click both chooses and sends it. The value
        // is written without grouping because the POST accepts digits only: 1000 is sent as "1000"
        // though its label is formatted with N0.
        var buttons = string.Concat(PointsLedger.ChargeAmounts.Select(a =>
            $"<button type=\"submit\" name=\"amount\" value=\"{a}\">{a:N0}KP<br><span class=\"muted\" style=\"color:#fff\">{a:N0}円</span></button>"));
        return visit.Page("ポイント購入", $"""
            {message}
            <div class="card"><div class="row"><span>保有ポイント</span><span class="big">{visit.Ledger.Points(visit.User.Id):N0}KP</span></div></div>
            <p>購入するポイントを選んでください（1KP = 1円）。</p>
            <form method="post" action="/points/index">{visit.Hidden}<div class="amounts">{buttons}</div></form>
            <p class="muted">このホールは開発用です。実際の決済は行われず、選んだポイントがすぐに加算されます。</p>
            """);
    }

    /// <summary>
    /// The maxlength only limits typing in the browser; the POST decides by looking the code up in
    /// Coupons.
    /// </summary>
    private static IResult CouponPage(WebVisit visit, string message)
    {
        if (visit.User is null) return visit.SignInPage("クーポン");
        return visit.Page("クーポン", $"""
            {message}
            <form method="post" action="/users/coupon_point" class="card">{visit.Hidden}
              <label for="code">クーポンコード</label><input type="text" id="code" name="code" maxlength="32" autocapitalize="characters" required>
              <button type="submit">ポイントを受け取る</button>
            </form>
            """);
    }

    private static IResult TicketsPage(WebVisit visit, string message)
    {
        if (visit.User is null) return visit.SignInPage("チケット");
        // Read afresh by id instead of taken from visit.User, so a setting changed earlier in the
        // same request shows.
        var user = visit.Accounts.Find(visit.User.Id)!;
        var rows = string.Concat(visit.Ledger.Tickets(user.Id).Select(t =>
            $"<div class=\"row ticket\"><span class=\"tag {H(t.Kind)}\">{H(TicketName(t.Kind))}</span><span class=\"muted\">有効期限 {HallTime.LimitText(t.ExpiresAt)}</span></div>"));
        // One of the two radio buttons is checked, following TicketAutoUse. The phone check offer
        // appears only while SmsChecked is false.
        return visit.Page("チケット", $"""
            {message}
            <div class="card"><h2>保有チケット</h2>{(rows.Length == 0 ? "<p class=\"muted\">使えるチケットはありません。</p>" : rows)}</div>
            <form method="post" action="/tickets2" class="card">{visit.Hidden}
              <h2>チケットの自動利用</h2>
              <label><input type="radio" name="auto_use" value="1" {(user.TicketAutoUse ? "checked" : "")}> チケット利用可能なブースでは自動でチケットを優先利用する</label>
              <label><input type="radio" name="auto_use" value="0" {(user.TicketAutoUse ? "" : "checked")}> 毎回遊び方を選ぶ</label>
              <button type="submit">保存する</button>
            </form>
            {(user.SmsChecked ? "" : "<div class=\"notice\"><a href=\"/smsCheck\">電話番号認証</a>でチケット3枚プレゼント！</div>")}
            """);
    }

    /// <summary>
    /// Maps the stored ticket kind to its Japanese label. A kind not listed here reads as an event
    /// ticket, so a new kind needs its own line to be told apart.
    /// </summary>
    private static string TicketName(string kind) => kind switch
    {
        "new" => "新規登録チケット",
        "login" => "ログインチケット",
        "subscription" => "月額プランチケット",
        "hoten" => "補填チケット",
        _ => "イベントチケット",
    };

    /// <summary>
    /// Unlike the other builders here, this one doesn't stop for a signed-out visitor: the plan and
    /// its price stay visible, and the sign-in notice takes the place of the button.
    /// </summary>
    private static IResult SubscriptionPage(WebVisit visit, string message)
    {
        var user = visit.User is null ? null : visit.Accounts.Find(visit.User.Id);
        // The hidden action is the opposite of the present state: a member's form posts "cancel",
        // anyone else's posts "join".
        var action = user is null
            ? PageShell.SignInNeeded
            : user.Subscription
                ? $"<form method=\"post\" action=\"/subscription/index\">{visit.Hidden}<input type=\"hidden\" name=\"action\" value=\"cancel\"><div class=\"ok\">加入中です。</div><button type=\"submit\" class=\"secondary\">解約する</button></form>"
                : $"<form method=\"post\" action=\"/subscription/index\">{visit.Hidden}<input type=\"hidden\" name=\"action\" value=\"join\"><button type=\"submit\">月額480円で加入する</button></form>";
        return visit.Page("月額プラン", $"""
            {message}
            <div class="card">
              <h2>チケット月額プラン</h2>
              <p>加入すると毎月チケット{SubscriptionTickets}枚をお届けします。有効期限は31日間です。</p>
              <div class="row"><span>月額料金</span><span>480円（税込）</span></div>
              {action}
            </div>
            """);
    }
}
