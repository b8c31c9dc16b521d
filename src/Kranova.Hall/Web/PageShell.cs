/*
 * Wraps the content of a web page in the common HTML frame and returns it as a response. Page
 * encodes the title, the display name and the app messages with H but inserts the content as it
 * is, so callers hand over finished markup and encode their own text with H first. Messages for
 * the app travel in an attribute of the body element, from which the Bridge script posts them once
 * the page is loaded. SignInNeeded and FormToken are fragments to be placed inside that content.
 * The class keeps no state, so calls do not affect each other.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kranova.Hall.Accounts;
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Web;

/// <summary>The frame of every web page: header with the signed-in user, content, navigation, and the page-to-app bridge.</summary>
internal static class PageShell
{
    /// <summary>
    /// Goes into the style element of each page unencoded. Markup elsewhere refers to these class
    /// names, as SignInNeeded does with "notice", so renaming one here changes how that markup
    /// looks without any compile error. The border-box rule at the top keeps inputs of full width
    /// inside their card, because padding and border then count towards the 100%.
    /// </summary>
    private const string Css = """
        *{box-sizing:border-box}
        body{margin:0;font-family:"Noto Sans CJK JP","Hiragino Sans",sans-serif;background:#fff8f0;color:#333;font-size:15px;line-height:1.6}
        header{background:linear-gradient(90deg,#8ec31f,#5fa80f);color:#fff;padding:10px 14px;position:sticky;top:0;z-index:2}
        header .brand{font-weight:bold;font-size:18px;letter-spacing:.05em}
        header .who{font-size:12px;opacity:.95}
        main{max-width:640px;margin:0 auto;padding:12px}
        h1{font-size:19px;margin:8px 0 12px;border-left:5px solid #8ec31f;padding-left:8px}
        h2{font-size:16px;margin:18px 0 8px;color:#5a7d12}
        .card{background:#fff;border-radius:12px;padding:12px 14px;margin:10px 0;box-shadow:0 1px 3px rgba(0,0,0,.12)}
        .row{display:flex;justify-content:space-between;gap:8px;padding:6px 0;border-bottom:1px solid #f0e6da}
        .row:last-child{border-bottom:0}
        .muted{color:#888;font-size:13px}
        .big{font-size:26px;font-weight:bold;color:#e65100}
        .notice{background:#fffde7;border:1px solid #ffe082;border-radius:10px;padding:10px;margin:10px 0}
        .error{background:#ffebee;border:1px solid #ef9a9a;border-radius:10px;padding:10px;margin:10px 0;color:#b71c1c}
        .ok{background:#e8f5e9;border:1px solid #a5d6a7;border-radius:10px;padding:10px;margin:10px 0;color:#1b5e20}
        label{display:block;margin:10px 0 4px;font-size:14px}
        input[type=text],input[type=email],input[type=password],input[type=tel],select,textarea{width:100%;padding:10px;font-size:16px;border:1px solid #ccc;border-radius:8px;background:#fff}
        textarea{min-height:120px}
        button,.button{display:block;width:100%;text-align:center;padding:12px;margin:12px 0 4px;border:0;border-radius:24px;background:#8ec31f;color:#fff;font-size:16px;font-weight:bold;text-decoration:none}
        button.secondary,.button.secondary{background:#bdbdbd}
        button.danger{background:#e53935}
        .grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(140px,1fr));gap:10px}
        .grid .item{background:#fff;border-radius:10px;padding:8px;text-align:center;box-shadow:0 1px 3px rgba(0,0,0,.12)}
        .grid .item img{width:100%;border-radius:8px}
        .grid .item button{font-size:13px;padding:8px;margin:6px 0 0}
        .amounts{display:grid;grid-template-columns:1fr 1fr;gap:8px}
        .amounts button{margin:0}
        .ticket{display:flex;align-items:center;gap:10px}
        .tag{display:inline-block;padding:2px 8px;border-radius:10px;background:#8ec31f;color:#fff;font-size:12px}
        .tag.new{background:#1e88e5}.tag.login{background:#8ec31f}.tag.event{background:#fb8c00}.tag.subscription{background:#8e24aa}.tag.hoten{background:#e53935}
        nav{max-width:640px;margin:18px auto;padding:0 12px 24px;display:grid;grid-template-columns:1fr 1fr;gap:6px}
        nav a{display:block;background:#fff;border-radius:8px;padding:8px;text-align:center;color:#5a7d12;text-decoration:none;font-size:13px;box-shadow:0 1px 2px rgba(0,0,0,.1)}
        ol.rank li{padding:6px 0;border-bottom:1px solid #f0e6da}
        """;

    // Posts each message named in data-app-messages to the app through its bridge, if the page runs inside the app.
    private const string Bridge = """
        <script>
        function postToApp(m){try{if(window.AppBridge&&window.AppBridge.postMessage){window.AppBridge.postMessage(m);return true;}}catch(e){}return false;}
        document.addEventListener('DOMContentLoaded',function(){var m=document.body.getAttribute('data-app-messages');if(m){m.split('|').forEach(function(x){if(x)postToApp(x);});}});
        </script>
        """;

    /// <summary>HTML-encodes text.</summary>
    public static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A whole page.</summary>
    public static IResult Page(string title, HallUser? user, int points, string content, IEnumerable<string>? appMessages = null, int status = 200)
    {
        // Without a user the points are ignored. The name is encoded here because the finished
        // text is inserted below without further encoding. The invariant culture fixes the digit
        // grouping whatever the server's locale: 12500 becomes "12,500KP".
        var who = user is null
            ? "ログインしていません"
            : $"{H(user.DisplayName)} さん（ID {user.Id}）・{points.ToString("N0", CultureInfo.InvariantCulture)}KP";
        // The script splits this text at '|' again, so a message must not contain that character
        // or it would arrive as two. ["a", "b"] becomes "a|b". With null or no messages the
        // attribute is empty and the script posts nothing.
        var messages = string.Join('|', appMessages ?? []);
        var html = new StringBuilder();
        // With two dollar signs only double braces are placeholders. The braces within Css and
        // Bridge are no concern, since both come in as values. Bridge stands in the head, before
        // the body exists, which is why it waits for DOMContentLoaded to read the attribute; the
        // browser has undone the encoding by then.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="ja"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{H(title)}} | Kranova</title>
            <style>{{Css}}</style>{{Bridge}}
            </head>
            <body data-app-messages="{{H(messages)}}">
            <header><div class="brand">Kranova オンラインクレーンゲーム</div><div class="who" id="signed-in-user">{{who}}</div></header>
            <main><h1>{{H(title)}}</h1>
            {{content}}
            </main>
            <nav>
            <a href="/users#account">マイページ</a><a href="/points/index">ポイント購入</a>
            <a href="/tickets2">チケット</a><a href="/users/delivery">配送依頼</a>
            <a href="/notices">お知らせ</a><a href="/pages/about">ご利用ガイド</a>
            <a href="/inquiry">お問い合わせ</a><a href="/rankings">ランキング</a>
            <a href="/terms">利用規約</a><a href="/privacy">プライバシーポリシー</a>
            </nav>
            </body></html>
            """);
        // The status is independent of the markup, so an error page can have the same frame as a
        // normal one. The encoding given here must agree with the charset in the content type and
        // in the meta element, or the Japanese text would be garbled.
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>The block shown to a visitor without a valid login cookie.</summary>
    public const string SignInNeeded = """
        <div class="notice">この画面を見るにはログインが必要です。アプリからログインしてから開き直してください。</div>
        """;

    /// <summary>A hidden field with the form token of the visitor's session.</summary>
    public static string FormToken(string token) => $"<input type=\"hidden\" name=\"form_token\" value=\"{H(token)}\">";
}
