/*
 * Checks that a running game booth is left undisturbed, first by a web page opened over it and
 * then by a link handed to the running app. Each test enters the plain booth through the rig,
 * keeps references to its live objects and later compares them by identity, which a reloaded scene
 * would not pass. The constructor points the static browser source and the web base at this test's
 * own service and hall before a page opens, and Dispose puts the browser source back.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Game;
using Kranova.Tests.Game;
using Kranova.Web;
using Environment = Kranova.App.Environment;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;

namespace Kranova.Tests.Web;

// The real game scene on the real hall's booth, with a page opened from it in the real web view.
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GameWebVisitTests : IDisposable
{
    readonly GameSceneRig _rig = new();
    /// <summary>
    /// Owned by this test and disposed with it, so the shared service is not touched.
    /// </summary>
    readonly BrowserService _browsers = new(new BrowserSettings());
    /// <summary>
    /// Holds the link socket. The name is only 13 characters because a Unix socket path is limited
    /// to about a hundred bytes.
    /// </summary>
    readonly string _runtimeBase = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kg-" + Guid.NewGuid().ToString("N")[..10]),
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
    LinkReceiver? _receiver;

    public GameWebVisitTests()
    {
        SceneCustomWebView.Browsers = () => _browsers;
        // Scheme, host and port without a trailing slash, so that a page path can be appended
        // directly.
        Environment.Instance.SetWWWPath(_rig.Hall.Host.BaseAddress.GetLeftPart(UriPartial.Authority));
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "Kranova/1.0.0 TestAgent UUID:game-web-tests");
        Prefs.Save();
    }

    public void Dispose()
    {
        // Cleared before the receiver is disposed, so nothing can reach a disposed one through the
        // static.
        UrlSchemeReceiver.Native = null;
        _receiver?.Dispose();
        UrlSchemeUtil.CleanUrlSchemeReceiver();
        _rig.Dispose();
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        // Dispose blocks here; on a pool thread the continuations do not have to return to the
        // blocked thread, which would deadlock.
        Task.Run(async () => await _browsers.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_runtimeBase, true); } catch (IOException) { }
    }

    static SceneManager M => SceneManager.Instance;

    [Fact]
    public void Back_from_a_page_opened_in_the_game_returns_to_the_booth_as_it_was()
    {
        var game = _rig.Enter(_rig.Hall.PlainBooth);
        var socket = game.m_Socket!;
        // Kept apart from its wrapper: a reconnect could replace the connection inside the same
        // socket object.
        var connection = socket.m_SocketIo;
        var record = game.m_BoothResult;
        var video = game.m_Streaming!.decoader!.decoder!;

        // The booth's inquiry, as the game's help opens it.
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, DfWWWPath.WWW_INQUIRY);
        M.Transition(nameof(SceneCustomWebView), true);
        // The address alone is not enough; a texture shows that the page has been drawn.
        Assert.True(_rig.PumpUntil(() => !M.IsTransition && M.CurrentScene is SceneCustomWebView { webViewObject: { MainTexture: not null } view }
            && view.Page?.CurrentUrl == Environment.Instance.GetWWWPath() + DfWWWPath.WWW_INQUIRY, 60), "the page did not show");
        var web = (SceneCustomWebView)M.CurrentScene!;
        _rig.Pump(1);
        _rig.Shot("game-inquiry-page");
        // Checked while the page is up, as a socket that dropped and reconnected could look fine
        // after the return.
        Assert.True(socket.IsConnected, "the booth's socket closed while the page was up");

        web.OnPrevButtonClicked(false);
        Assert.True(_rig.PumpUntil(() => !M.IsTransition && M.CurrentScene == game, 10), "back did not return to the game");
        // Not loaded again: the same booth record, socket, connection and video decoder, the video still coming in.
        Assert.True(game.IsLoaded);
        Assert.False(game.IsLoading);
        Assert.Same(record, game.m_BoothResult);
        Assert.Same(socket, game.m_Socket);
        Assert.Same(connection, socket.m_SocketIo);
        Assert.True(socket.IsConnected);
        Assert.Same(video, game.m_Streaming?.decoader?.decoder);
        // The same decoder could still have stalled, so its count must grow: from 200 it has to
        // reach 211.
        var frames = video.FramesDecoded;
        Assert.True(_rig.PumpUntil(() => video.FramesDecoded > frames + 10, 10), "the video stopped");
        Assert.Null(web.webViewObject);
        _rig.Shot("game-after-inquiry");
    }

    // What a link reaching the running app does while a booth is up: nothing; the booth stays as it is.
    [Theory]
    [InlineData("kranova://{host}/rankings")]
    [InlineData("kranova://{host}/smsCheck")]
    [InlineData("kranova://charge")]
    [InlineData("kranova://{host}/prizes/category/4")]
    public void A_link_while_the_game_is_current_does_nothing(string link)
    {
        var game = _rig.Enter(_rig.Hall.PlainBooth);
        var connection = game.m_Socket!.m_SocketIo;
        M.m_UrlSchemeActive = true;
        // Links are posted to the main thread, so the handler runs while the rig pumps and a plain
        // counter will do.
        _receiver = LinkReceiver.Start("kranova", SecondStart.SocketIn(_runtimeBase), [], MainThread.Post);
        Assert.True(_receiver.IsPrimary);
        UrlSchemeReceiver.Native = _receiver;
        var arrived = 0;
        _receiver.LinkReceived += url =>
        {
            // Proves the link arrived; otherwise a lost link would pass as one that did nothing.
            arrived++;
            AppMain.OnLinkReceived(url);
        };
        SecondStart.HandOver(_runtimeBase, link.Replace("{host}", new Uri(Environment.Instance.GetWWWPath()).Authority, StringComparison.Ordinal));
        Assert.True(_rig.PumpUntil(() => arrived == 1, 10), "the link did not arrive");
        // Time for an unwanted transition to begin before the checks.
        _rig.Pump(2);
        Assert.Same(game, M.CurrentScene);
        Assert.False(M.IsTransition);
        Assert.Same(connection, game.m_Socket!.m_SocketIo);
        Assert.True(game.m_Socket.IsConnected);
        // A link left pending could still be acted on after the game is left.
        Assert.False(UrlSchemeUtil.isOpenFromUrlScheme);
    }
}
