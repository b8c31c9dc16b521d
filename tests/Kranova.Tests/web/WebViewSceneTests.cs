/*
 * Drives the web view scene through a headless app harness and checks its keyboard exit, its page
 * area under the header, its back button and the settings behind it. The constructor points the
 * static SceneCustomWebView.Browsers hook at a browser service whose executable path does not
 * exist, and DisposeAsync points it back to the shared one. Scene tests go through
 * OpenWithoutBrowser, which enters the scene from SceneA and waits until the web view reports a
 * problem. The last two tests need no scene: they call WebViewSettings directly for its link
 * patterns and its file reading.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Tests.App;
using Kranova.Web;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;

namespace Kranova.Tests.Web;

// The scene on its own, headless, with a browser that cannot start: what must work without any page.
[Collection(WebViewSceneCollection.Name)]
public sealed class WebViewSceneTests : IAsyncLifetime
{
    readonly AppHarness _app = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// failing service and disposes it itself.
    /// </summary>
    readonly BrowserService _missing = new(new BrowserSettings { ExecutablePath = "/nonexistent/chromium" });

    public WebViewSceneTests()
    {
        RecordingScene.RegisterTemplates();
        SceneCustomWebView.Browsers = () => _missing;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The hook is static and outlives this instance. It is put back before _missing is
        // disposed, so a scene opened later is not handed a disposed service.
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        _app.Dispose();
        await _missing.DisposeAsync();
    }

    SceneManager M => _app.Scenes;
    SceneCustomWebView Web => (SceneCustomWebView)M.Scenes[nameof(SceneCustomWebView)];

    /// <summary>
    /// Steps until the transition is over and the named scene is current; not getting there within
    /// the limit of 120 fails the calling test.
    /// </summary>
    void GoTo(string scene)
    {
        M.Transition(scene, true);
        Assert.True(_app.StepUntil(() => !M.IsTransition && M.CurrentScene?.Name == scene, 120));
    }

    /// <summary>
    /// SceneA comes first so that Back has a scene to return to, and the request is stored before
    /// the transition because the scene picks it up from Prefs.
    /// </summary>
    void OpenWithoutBrowser()
    {
        GoTo(nameof(SceneA));
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, "/inquiry");
        GoTo(nameof(SceneCustomWebView));
        // The limit is wall-clock time, not stepped frames: the browser start fails in real time,
        // so the loop sleeps a little between steps and gives up after ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Web.webViewObject?.Problem == null && DateTime.UtcNow < deadline)
        {
            _app.Step();
            Thread.Sleep(5);
        }
        Assert.NotNull(Web.webViewObject?.Problem);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Tab Enter")]
    [InlineData("Tab Space")]
    public void Back_works_from_the_keyboard_even_when_no_page_could_be_shown(string keys)
    {
        OpenWithoutBrowser();
        // The layer says why; the spinner has given way to its message.
        Assert.False(Web.m_Spinner!.ActiveSelf);
        // The scene has used up the stored request, so entering it again would not reopen the same
        // page.
        Assert.Equal("", Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
        foreach (var key in keys.Split(' '))
        {
            _app.Input.TapKey(Enum.Parse<Key>(key));
            _app.Step();
            // The first Tab must land on the back button, otherwise the Enter or Space that
            // follows would press something else.
            if (key == "Tab") Assert.Same(Web.m_PrevButton!.Node, EventSystem.Selected);
        }
        Assert.True(_app.StepUntil(() => !M.IsTransition && M.CurrentScene?.Name == nameof(SceneA), 120));
        // Leaving must drop the reference and also remove the component; inactive children are
        // searched too, so a merely hidden web view would fail here.
        Assert.Null(Web.webViewObject);
        Assert.Empty(Web.Node.GetComponentsInChildren<WebView>(includeInactive: true));
    }

    [Fact]
    public void The_page_starts_under_the_header_in_both_shapes_and_after_a_resize()
    {
        OpenWithoutBrowser();
        foreach (var (w, h) in new[] { (450, 975), (975, 450), (600, 700), (1280, 720) })
        {
            _app.Host.Backend.Resize(w, h);
            _app.Step(3);
            var header = Web.m_HeaderObject!.Rect;
            // Local Y grows upward and screen Y downward, so the rectangle's minimum corner gives
            // the header's lower edge on the screen.
            var bottom = header.LocalToScreen(new(header.LocalRect.X, header.LocalRect.Y)).Y;
            Assert.InRange(bottom, 1, h / 3f);
            Assert.Equal(new WebViewMargins(0, (int)MathF.Round(bottom), 0, 0), Web.webViewObject!.Margins);
            // The page takes all that is left under the header: with a lower edge at 80 in a 450
            // by 975 window the area is (0, 80, 450, 895).
            Assert.Equal((0, (int)MathF.Round(bottom), w, h - (int)MathF.Round(bottom)),
                (Web.webViewObject.ScreenArea.X, Web.webViewObject.ScreenArea.Y, Web.webViewObject.ScreenArea.Width, Web.webViewObject.ScreenArea.Height));
        }
    }

    [Fact]
    public void In_landscape_the_back_button_clears_the_top_margin_area_when_margins_show()
    {
        OpenWithoutBrowser();
        var web = Web;
        var start = web.m_PrevButton!.RectTransform.AnchoredPosition;
        Assert.Equal(web.defaultBackButtonPos, start);
        var margin = web.Node.AddChild("TopMargin");
        margin.Rect.SizeDelta = new(0, 60);
        web.TopMargine = margin;
        web.IsVisibleMargine = true;
        // The shift equals the margin node's height of 60 and applies only to the wide shape.
        // Landscape comes twice, with portrait between, to show that the shift is measured from
        // the start position and does not add up to 120.
        foreach (var (w, h, shift) in new[] { (975, 450, 60f), (450, 975, 0f), (975, 450, 60f) })
        {
            _app.Host.Backend.Resize(w, h);
            _app.Step(2);
            Assert.Equal(start + new System.Numerics.Vector2(shift, 0), web.m_PrevButton.RectTransform.AnchoredPosition);
        }
        web.IsVisibleMargine = false;
    }

    [Fact]
    public void The_six_link_patterns_go_in_their_order_and_an_unset_gift_host_matches_nothing()
    {
        // The order of the patterns carries meaning, as FindIndex returns the first match: link i
        // must match pattern i and none before it.
        var patterns = new WebViewSettings { GiftShortHost = "gift.example", GiftHost = "gifts.example.net" }.ExternLinkPatterns()
            .Select(p => new System.Text.RegularExpressions.Regex(p)).ToArray();
        Assert.Equal(6, patterns.Length);
        string[] links =
        [
            "https://gift.example/x", "http://a.gifts.example.net/y", "https://m.youtube.com/watch?v=1", "https://youtu.be/abc",
            "https://k2k.sagawa-exp.co.jp/p/web/okurijosearch.do", "https://trackings.post.japanpost.jp/services/srv/search",
        ];
        for (var i = 0; i < links.Length; i++)
            Assert.Equal(i, Array.FindIndex(patterns, p => p.IsMatch(links[i])));
        // Plain http is refused for the short video host, although the second link above shows
        // that a gift host may use it.
        Assert.DoesNotContain(patterns, p => p.IsMatch("http://youtu.be/abc") || p.IsMatch("https://www.example.jp/notices"));
        // With no hosts configured, the first two patterns must refuse the very link that a
        // configured host accepted.
        var unset = new WebViewSettings().ExternLinkPatterns();
        Assert.DoesNotMatch(unset[0], "https://gift.example/x");
        Assert.DoesNotMatch(unset[1], "https://gift.example/x");
    }

    /// <summary>
    /// Each value is judged alone: a malformed host is not kept, a string in place of a boolean
    /// leaves the camera on, and text that is not JSON gives the same result instead of an
    /// exception. VideoHost is set by none of the rows and so shows its default.
    /// </summary>
    [Theory]
    [InlineData("""{"giftShortHost": "g.example", "camera": false}""", "g.example", false)]
    [InlineData("""{"giftShortHost": "bad host/", "camera": "no"}""", "", true)]
    [InlineData("not json", "", true)]
    public void The_settings_file_is_read_value_by_value(string text, string giftShortHost, bool camera)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var settings = WebViewSettings.ReadFile(path);
            Assert.Equal((giftShortHost, camera, "youtube.com"), (settings.GiftShortHost, settings.CameraEnabled, settings.VideoHost));
        }
        finally { File.Delete(path); }
    }
}
