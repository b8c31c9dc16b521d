/*
 * Sets up what the view component's tests share: a local HTTPS site and a browser service that
 * trusts the site's key. InitializeAsync makes the certificate, starts the site with it and passes
 * the key's hash to the service. DisposeAsync takes both down, and the collection class lets test
 * classes share one fixture by name.
 */
namespace Kranova.Engine.WebView.Tests;

/// <summary>A browser service of its own and the test site, for the view component's tests.</summary>
public sealed class WebViewFixture : IAsyncLifetime
{
    /// <summary>
    /// Both properties are null until InitializeAsync has finished. The test framework awaits it
    /// before any test of the collection runs.
    /// </summary>
    public BrowserService Browsers { get; private set; } = null!;
    public TestSite Site { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var (certificate, spki) = TestSite.MakeCertificate();
        Site = await TestSite.StartAsync(certificate);
        // The service gets only the hash of the site's key, so its trust is limited to that key
        // and certificate checks stay on for other sites.
        Browsers = new BrowserService(new BrowserSettings { TrustedSpkiHashes = [spki] });
    }

    public async Task DisposeAsync()
    {
        // The service goes first, so its pages are not left talking to a site that has already
        // stopped.
        await Browsers.DisposeAsync();
        await Site.DisposeAsync();
    }

    /// <summary>A page with Japanese text, a field, a button that posts the field's text, and room to scroll.</summary>
    public const string JapanesePage = """
        <!doctype html><html lang=ja><meta charset=utf-8>
        <style>
          body { margin: 0; font: 20px "Noto Sans CJK JP", sans-serif; background: #fff8e8; color: #222 }
          header { background: #e0356a; color: #fff; padding: 12px 16px; font-size: 24px }
          #field { margin: 16px; width: 300px; height: 36px; font-size: 20px }
          #send { margin: 0 16px; width: 140px; height: 44px; font-size: 20px; background: #3070e0; color: #fff; border: 0 }
          #out { margin: 16px; min-height: 28px; color: #0a7a30 }
          .row { margin: 16px; padding: 12px; background: #fff; border: 1px solid #ddd }
        </style>
        <header>ようこそ、ウェブビューの試験ページへ</header>
        <input id=field placeholder="ここに入力">
        <button id=send onclick="AppBridge.call('送信:' + document.getElementById('field').value)">送信する</button>
        <div id=out>アプリからの返事はここに出ます</div>
        <div class=row>日本語のテキストが正しく表示されています。</div>
        <div class=row>一行目</div><div class=row>二行目</div><div class=row>三行目</div><div class=row>四行目</div>
        <div class=row>五行目</div><div class=row>六行目</div><div class=row>七行目</div><div class=row>八行目</div>
        <div class=row>九行目</div><div class=row>十行目</div><div class=row>最後の行</div>
        </html>
        """;
}

/// <summary>
/// Classes in this collection share one fixture instance and do not run in parallel with each
/// other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WebViewCollection : ICollectionFixture<WebViewFixture>
{
    /// <summary>
    /// Test classes join by giving this same text in their Collection attribute, so using the
    /// constant keeps both sides equal.
    /// </summary>
    public const string Name = "web view component";
}
