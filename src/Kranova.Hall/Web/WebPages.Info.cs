/*
 * Serves the notice, guide, download and policy pages, the inquiry form with its history, phone
 * verification and the links that lead into the app. The text pages wrap their markup in the
 * visit's layout, while inquiries and phone verification read a form, check it, act and answer
 * with a page. The script in InquiryPage turns a chosen photo into a data URL, ReadPhoto decodes
 * it, and the result is saved under the id of the inquiry row just inserted. SmsPage draws both
 * steps of phone verification, and PhoneChecks handles the codes and the bonus tickets.
 */
using Kranova.Hall.Catalogue;
using Kranova.Hall.Hosting;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Kranova.Hall.Web;

public static partial class WebPages
{
    /// <summary>
    /// 1,048,576 bytes for the whole form, not for the photo alone. The photo arrives as base64
    /// text, four characters for every three bytes, so the picture itself has to stay below about
    /// 786,000 bytes.
    /// </summary>
    private const long InquiryBodyLimit = 1024 * 1024;

    /// <summary>
    /// Shown in array order with no sorting, so a new entry belongs at the top to keep the newest
    /// first.
    /// </summary>
    private static readonly (string Date, string Title, string Body)[] Notices =
    [
        ("2026/12/20", "年末年始キャンペーン開催中！", "期間中にログインすると、イベントチケットを2枚プレゼント。ぜひ遊んでみてください。"),
        ("2026/12/15", "新景品を入荷しました", "ふわもちシリーズのぬいぐるみやお菓子の詰め合わせなど、新しい景品が続々登場しています。"),
        ("2026/12/01", "メンテナンスのお知らせ", "12月10日 2:00〜5:00 にシステムメンテナンスを行いました。ご協力ありがとうございました。"),
    ];

    private static void MapInfoPages(IEndpointRouteBuilder app)
    {
        app.MapGet("/notices", (HttpContext http) => Visit(http).Page("お知らせ", string.Concat(Notices.Select(n =>
            $"<article class=\"card\"><div class=\"muted\">{n.Date}</div><h2>{H(n.Title)}</h2><p>{H(n.Body)}</p></article>"))));

        app.MapGet("/pages/about", (HttpContext http) => Visit(http).Page("ご利用ガイド", """
            <div class="card"><h2>1. 景品をえらぶ</h2><p>アプリのトップ画面から、遊びたい景品をタップします。検索やタグからも探せます。</p></div>
            <div class="card"><h2>2. ポイントかチケットで遊ぶ</h2><p>「プレイ」を押すと順番待ちに入ります。順番がきたらスタートを押し、ボタンでアームを動かしましょう。1プレイに必要なポイントは景品ごとに表示されています。</p></div>
            <div class="card"><h2>3. 獲得した景品を受け取る</h2><p>獲得した景品はマイページの「配送依頼」から配送を依頼できます。送料は無料です。</p></div>
            <div class="card"><h2>ポイントとチケット</h2><p>ポイント（KP）は「ポイント購入」から購入できます。チケットはログインボーナスやイベント、電話番号認証でもらえます。チケットには有効期限があります。</p></div>
            <div class="card"><h2>困ったときは</h2><p>プレイ中の不具合などは<a href="/inquiry">お問い合わせ</a>からご連絡ください。ブース番号を添えていただくとスムーズです。</p></div>
            """));

        // Where "/version" sends an update: the newest version and where the desktop build comes from.
        app.MapGet(StartupApi.DownloadPath, (HttpContext http, HallOptions options) =>
        {
            // GetService gives null when no steering is registered, and its Version or
            // NotForceVersion may be null too; in each case the version from the options is shown
            // instead.
            var version = http.RequestServices.GetService<Steering.HallSteering>()?.Version?.NotForceVersion ?? options.LatestAppVersion;
            return Visit(http).Page("アプリのダウンロード", $"""
                <div class="card"><h2>最新バージョン {H(version)}</h2><p>新しいバージョンのKranovaをご利用いただけます。更新すると、最新の景品や機能をお楽しみいただけます。</p></div>
                <div class="card"><h2>パソコン版（Windows / Linux）</h2><p>パソコン版は、Kranova開発チームが配布するパッケージから入手できます。配布ページのファイルをダウンロードし、いまお使いのアプリを閉じてから入れ替えてください。</p>
                <p class="muted">ソースコードからビルドする場合は、配布元のリポジトリの手順（./run）に従ってください。</p></div>
                <div class="card"><h2>データの引き継ぎ</h2><p>アカウント・ポイント・チケットはサーバーに保存されているため、更新後もそのままお使いいただけます。</p></div>
                """);
        });

        app.MapGet("/privacy", (HttpContext http) => Visit(http).Page("プライバシーポリシー", """
            <div class="card"><p>Kranova（以下「本サービス」）は、会員ID、ニックネーム、メールアドレス、端末の識別子、プレイ履歴、ポイント・チケットの履歴を、本サービスの提供と改善、お問い合わせへの対応のために利用します。</p>
            <p>パスワードは復元できない形式で保存し、平文では保存しません。電話番号は認証の確認にのみ用い、照合用の値として保存します。</p>
            <p>法令に基づく場合を除き、ご本人の同意なく個人情報を第三者に提供することはありません。</p>
            <p>退会された場合、ログイン情報は無効になります。取引の記録は法令で定められた期間保存します。</p></div>
            """));

        app.MapGet("/terms", (HttpContext http) => Visit(http).Page("利用規約", """
            <div class="card"><h2>第1条（適用）</h2><p>本規約は、Kranova（以下「本サービス」）の利用に関する条件を定めるものです。</p>
            <h2>第2条（アカウント）</h2><p>ゲストアカウントは端末に紐づきます。アプリを削除するとデータを復旧できない場合があります。メールアドレスを登録すると他の端末へ引き継げます。</p>
            <h2>第3条（ポイント・チケット）</h2><p>購入したポイントの払い戻しはできません。チケットは有効期限を過ぎると利用できなくなります。</p>
            <h2>第4条（禁止事項）</h2><p>不正な手段によるプレイ、他のユーザーへの迷惑行為、本サービスの運営を妨げる行為を禁止します。</p>
            <h2>第5条（景品の配送）</h2><p>獲得した景品は獲得から30日以内に配送を依頼してください。期限を過ぎた景品は配送できない場合があります。</p></div>
            """));

        app.MapGet("/inquiry", (HttpContext http) => InquiryPage(Visit(http), "", null, ""));
        app.MapGet("/inquiry/index", (HttpContext http) => InquiryPage(Visit(http), "", null, ""));
        // The segment is taken as text and parsed here, so a booth that is not a number still
        // opens the form, only without a booth.
        app.MapGet("/inquiry/index/{booth}", (string booth, HttpContext http) =>
            InquiryPage(Visit(http), "", PathNumber.TryParse(booth, out var b) ? b : null, ""));
        // A branch of more than 8 characters is dropped rather than refused, and the post handler
        // applies the same limit.
        app.MapGet("/inquiry/index/{booth}/{branch}", (string booth, string branch, HttpContext http) =>
            InquiryPage(Visit(http), "", PathNumber.TryParse(booth, out var b) ? b : null, branch.Length <= 8 ? branch : ""));
        app.MapPost("/inquiry", async (HttpContext http) =>
        {
            // Must run before the body is read: once reading has begun the feature is read-only
            // and setting it would throw. A server may also lack the feature, in which case the
            // pattern does not match and the step is skipped.
            var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false })
                limit.MaxRequestBodySize = InquiryBodyLimit;
            var visit = Visit(http);
            // The same limit goes to the form reader, so both places have to change together;
            // using the constant keeps them equal.
            var (form, refusal) = await visit.ReadFormAsync("お問い合わせ", InquiryBodyLimit);
            if (form is null) return refusal!;
            // The hidden fields are checked again because a post can carry any text. A bad booth
            // becomes null and a long branch becomes empty, and the inquiry is still accepted
            // without them.
            int? booth = PathNumber.TryParse(form["booth_id"], out var b) ? b : null;
            var branch = form["branch"].Length <= 8 ? form["branch"] : "";
            var subject = form["subject"].Trim();
            var body = form["body"].Trim();
            // Both lengths are taken after Trim, so text made only of spaces is refused.
            if (subject.Length is 0 or > 100 || body.Length is 0 or > 4000)
                return InquiryPage(visit, "<div class=\"error\">件名（100文字まで）と内容（4000文字まで）を入力してください。</div>", booth, branch);
            byte[]? photo = null;
            // The assignment sits inside the condition to tell two cases apart: an empty field
            // leaves photo null and passes, while a filled field that cannot be decoded ends in
            // the error. This happens before the insert, so a bad picture leaves no row behind.
            if (form["photo"].Length > 0 && (photo = ReadPhoto(form["photo"])) is null)
                return InquiryPage(visit, "<div class=\"error\">添付された画像を読み込めませんでした。</div>", booth, branch);
            var id = visit.Database.Write((c, t) =>
            {
                // Signing in is not required, so user_id is null for a visitor without an account,
                // and such an inquiry does not show up in any user's history.
                HallDatabase.Execute(c, "INSERT INTO inquiries(user_id, booth_id, branch, subject, body, created_at) VALUES ($u, $b, $r, $s, $d, $n)", t,
                    ("$u", visit.User?.Id), ("$b", booth), ("$r", branch), ("$s", subject), ("$d", body), ("$n", HallTime.ToDb(visit.Now)));
                // Runs in the same Write callback as the insert, because SQLite keeps this value
                // per connection and a later insert there would replace it.
                return (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
            });
            if (photo is not null)
            {
                // Saved after the insert because the file is named by the row id: inquiry 12
                // becomes inquiries/12.jpg under the data directory. The extension is fixed since
                // ReadPhoto returns JPEG whatever the input format was.
                var folder = Path.Combine(visit.Options.DataDirectory, "inquiries");
                HallFiles.CreateFolder(folder);
                HallFiles.WriteAllBytes(Path.Combine(folder, $"{id}.jpg"), photo);
            }
            return visit.Page("お問い合わせ", $"<div class=\"ok\">お問い合わせを受け付けました（受付番号 {id}）。内容を確認のうえ、順次ご連絡いたします。</div><a class=\"button secondary\" href=\"/inquiries\">お問い合わせ履歴</a>");
        });
        app.MapGet("/inquiries", (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("お問い合わせ履歴");
            // Each row is turned into markup while it is read, newest first and at most 50. The
            // query filters by the signed-in user's id, and the booth is left out when its column
            // is null.
            var rows = visit.Database.Read(c => HallDatabase.Query(c,
                "SELECT id, subject, booth_id, created_at FROM inquiries WHERE user_id = $u ORDER BY id DESC LIMIT 50",
                r => $"<div class=\"row\"><span>{H(r.GetString(1))}<br><span class=\"muted\">受付番号 {r.GetInt64(0)}{(r.IsDBNull(2) ? "" : $"・ブース {r.GetInt32(2)}")}</span></span><span class=\"muted\">{HallTime.LimitText(HallTime.FromDb(r.GetString(3)))}</span></div>",
                null, ("$u", visit.User.Id)));
            return visit.Page("お問い合わせ履歴", $"<div class=\"card\">{(rows.Count == 0 ? "<p class=\"muted\">お問い合わせはまだありません。</p>" : string.Concat(rows))}</div><a class=\"button\" href=\"/inquiry\">新しく問い合わせる</a>");
        });

        app.MapGet("/smsCheck", (HttpContext http) => SmsPage(Visit(http), "", sent: false));
        app.MapPost("/smsCheck", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("電話番号認証");
            var (form, refusal) = await visit.ReadFormAsync("電話番号認証");
            if (form is null) return refusal!;
            var checks = http.RequestServices.GetRequiredService<PhoneChecks>();
            // Both forms of SmsPage post to this route, and the presence of the code field decides
            // which step runs. The phone form must therefore never contain a field of that name.
            if (form.Has("code"))
            {
                // Verify gives one false for a wrong, expired, missing or used-up code, so the
                // message stays general. Passing sent: true keeps the code form on the page for
                // another try.
                if (!checks.Verify(visit.User.Id, form["code"]))
                    return SmsPage(visit, "<div class=\"error\">認証コードが正しくないか、有効期限が切れています。</div>", sent: true);
                // The earlier visit was built before Verify ran, so a new one is made to draw the
                // page from the state after it.
                return Visit(http).Page("電話番号認証", $"<div class=\"ok\">電話番号の認証が完了しました。チケット{PhoneChecks.BonusTickets}枚をプレゼントしました！</div><a class=\"button\" href=\"/tickets2\">チケットを確認する</a>",
                    ["onCompletePhoneNumberVerification"]);
            }
            // Nothing is stored or sent for a number that fails here, and sent: false keeps the
            // code form hidden.
            var phone = PhoneChecks.Normalise(form["phone"]);
            if (phone is null)
                return SmsPage(visit, "<div class=\"error\">携帯電話番号（11桁）を入力してください。</div>", sent: false);
            checks.Send(visit.User.Id, phone);
            return SmsPage(visit, "<div class=\"ok\">認証コードをSMSで送信しました。</div>", sent: true);
        });

        app.MapGet("/booths/app", (HttpContext http) => Visit(http).Page("アプリで遊ぶ", """
            <div class="card"><p>ブースで遊ぶにはKranovaアプリが必要です。</p><a class="button" href="kranova://charge">アプリを開く</a></div>
            """));

        // Prize-list links of the web host (shared outside the app) lead into the app through its own scheme.
        app.MapGet("/prizes/{**path}", (string? path, HttpContext http, HallUrls urls) =>
        {
            // Segments are escaped one by one so that the slashes between them survive, and empty
            // ones are dropped: "new//b c" becomes "new/b%20c". For plain /prizes the path is
            // null, which gives an empty string and a link that ends in /prizes.
            var clean = string.Join('/', (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
            var link = $"kranova://{urls.Host}/prizes" + (clean.Length > 0 ? "/" + clean : "");
            return Visit(http).Page("景品一覧", $"""
                <div class="card"><p>この景品一覧はKranovaアプリで表示できます。</p><a class="button" href="{H(link)}">アプリで開く</a></div>
                """);
        });
    }

    /// <summary>
    /// Draws the empty form as well as the one shown after a failed post. The booth and branch
    /// return through hidden inputs, so they survive from the link to the final post.
    /// </summary>
    private static IResult InquiryPage(WebVisit visit, string message, int? booth, string branch)
    {
        var catalogue = visit.Services.GetRequiredService<CatalogueStore>();
        // Null both for no booth and for a number the catalogue does not know. Either way the
        // notice is left out and the hidden booth_id stays empty.
        var found = booth is { } id ? catalogue.FindBooth(id) : null;
        var boothLine = found is null ? "" : $"<div class=\"notice\">ブース {found.Id}{(branch.Length > 0 ? "-" + H(branch) : "")}「{H(catalogue.PrizeOf(found).Name)}」についてのお問い合わせ</div>";
        // The double $ makes {{ }} the interpolation mark, so the script's single braces stay
        // literal. The script shrinks a photo to at most 640 pixels a side (1280x960 becomes
        // 640x480) and puts it into the hidden photo input; the file input has no name, so it is
        // not posted itself. The messages sent to the app contain showFilePermissionNotice and
        // showCameraPermissionNotice, so renaming those functions means changing the messages too.
        return visit.Page("お問い合わせ", $$"""
            {{message}}{{boothLine}}
            <form method="post" action="/inquiry" class="card" id="inquiry">{{visit.Hidden}}
              <input type="hidden" name="booth_id" value="{{(found is null ? "" : found.Id.ToString())}}">
              <input type="hidden" name="branch" value="{{H(branch)}}">
              <input type="hidden" name="photo" id="photo">
              <label for="subject">件名</label>
              <select id="subject" name="subject">
                <option>プレイ中の不具合について</option><option>景品の配送について</option><option>ポイント・チケットについて</option><option>アカウントについて</option><option>その他</option>
              </select>
              <label for="body">お問い合わせ内容</label>
              <textarea id="body" name="body" maxlength="4000" required></textarea>
              <button type="button" class="secondary" onclick="pickPhoto(false)">写真を添付する</button>
              <button type="button" class="secondary" onclick="pickPhoto(true)">カメラで撮影する</button>
              <input type="file" id="file" accept="image/*" style="display:none">
              <p class="muted" id="photo-state">写真は添付されていません。</p>
              <div class="error" id="file-permission" style="display:none">写真へのアクセスが許可されていません。端末の設定から許可してください。</div>
              <div class="error" id="camera-permission" style="display:none">カメラへのアクセスが許可されていません。端末の設定から許可してください。</div>
              <button type="submit">送信する</button>
            </form>
            <script>
            function showFilePermissionNotice(){document.getElementById('file-permission').style.display='block';}
            function showCameraPermissionNotice(){document.getElementById('camera-permission').style.display='block';}
            function pickPhoto(camera){
              var f=document.getElementById('file');
              if(camera){postToApp('onRequestCameraPermission');postToApp('onCheckCameraPermission_showCameraPermissionNotice');f.setAttribute('capture','environment');}
              else{postToApp('onCheckFilePermission_showFilePermissionNotice');f.removeAttribute('capture');}
              f.click();
            }
            document.getElementById('file').addEventListener('change',function(e){
              var file=e.target.files[0];if(!file)return;
              var img=new Image();img.onload=function(){
                var s=Math.min(1,640/Math.max(img.width,img.height));var c=document.createElement('canvas');
                c.width=Math.round(img.width*s);c.height=Math.round(img.height*s);c.getContext('2d').drawImage(img,0,0,c.width,c.height);
                document.getElementById('photo').value=c.toDataURL('image/jpeg',0.8);
                document.getElementById('photo-state').textContent='写真を1枚添付しました。';
              };img.src=URL.createObjectURL(file);
            });
            </script>
            """);
    }

    /// <summary>Decodes a data-URL picture and re-encodes it as JPEG (at most 1280 pixels a side); null when it is not a picture.</summary>
    private static byte[]? ReadPhoto(string dataUrl)
    {
        // Accepts the form "data:image/jpeg;base64,..." with any image type. The test for a
        // missing comma must come before the slice, which would throw for -1.
        var comma = dataUrl.IndexOf(',');
        if (!dataUrl.StartsWith("data:image/", StringComparison.Ordinal) || comma < 0 || !dataUrl[..comma].EndsWith(";base64", StringComparison.Ordinal))
            return null;
        try
        {
            using var data0 = SKData.CreateCopy(Convert.FromBase64String(dataUrl[(comma + 1)..]));
            using var codec = SKCodec.Create(data0);
            // The codec knows the size from the picture's header, so this check runs before the
            // pixels are decoded. At the largest size, 4096x4096 at four bytes a pixel, decoding
            // already takes 64 MiB.
            if (codec is null || codec.Info.Width is < 1 or > 4096 || codec.Info.Height is < 1 or > 4096)
                return null;
            using var bitmap = SKBitmap.Decode(codec);
            if (bitmap is null)
                return null;
            // Capped at 1, so small pictures are not enlarged: 2560x1920 gives 0.5 and 1280x960,
            // while 300x200 keeps its size.
            var scale = Math.Min(1f, 1280f / Math.Max(bitmap.Width, bitmap.Height));
            // Max keeps a side from reaching zero: 4096x1 scales by 0.3125, and the height would
            // be cut to 0.
            using var scaled = bitmap.Resize(new SKImageInfo(Math.Max(1, (int)(bitmap.Width * scale)), Math.Max(1, (int)(bitmap.Height * scale))), new SKSamplingOptions(SKFilterMode.Linear));
            // Resize returns null when it fails, and the unscaled bitmap is then used.
            using var image = SKImage.FromBitmap(scaled ?? bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
            return data.ToArray();
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // Broken base64 raises FormatException. Both types caught here count as an unreadable
            // picture, and any other exception goes on to the caller.
            return null;
        }
    }

    private static IResult SmsPage(WebVisit visit, string message, bool sent)
    {
        // The GET route has no sign-in test of its own and relies on this one.
        if (visit.User is null) return visit.SignInPage("電話番号認証");
        var user = visit.Accounts.Find(visit.User.Id)!;
        // The short page appears only when there is no message. A verified user who posts a number
        // or a code still gets the full page, since otherwise the result of that post would be
        // hidden.
        if (user.SmsChecked && message.Length == 0)
            return visit.Page("電話番号認証", "<div class=\"ok\">電話番号は認証済みです。</div><a class=\"button\" href=\"/tickets2\">チケットを確認する</a>");
        // Shown only after a code was sent or a try failed. It is a separate form, so posting a
        // code does not send the phone field along with it.
        var codeForm = sent
            ? $"""
              <form method="post" action="/smsCheck" class="card">{visit.Hidden}
                <label for="code">SMSに届いた6桁の認証コード</label>
                <input type="tel" id="code" name="code" inputmode="numeric" maxlength="6" required autocomplete="one-time-code">
                <button type="submit">認証する</button>
              </form>
              """
            : "";
        // The phone form stays in both steps and only its button text changes, so asking for
        // another code means entering the number again and goes through Send like the first one.
        return visit.Page("電話番号認証", $"""
            {message}
            <p>電話番号を認証すると、チケット{PhoneChecks.BonusTickets}枚をプレゼント！一部のブースは認証済みの方のみ遊べます。</p>
            <form method="post" action="/smsCheck" class="card">{visit.Hidden}
              <label for="phone">携帯電話番号</label>
              <input type="tel" id="phone" name="phone" placeholder="09012345678" maxlength="16" required autocomplete="tel">
              <button type="submit">{(sent ? "認証コードを再送する" : "認証コードを送る")}</button>
            </form>
            {codeForm}
            <p class="muted">開発用のホールのため、SMSは送信されずデータフォルダの outbox に保存されます。</p>
            """);
    }
}
