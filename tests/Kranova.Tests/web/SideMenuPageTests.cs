using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Engine.WebView;
using Kranova.Tests.Prizes;
using Kranova.Web;
using Environment = Kranova.App.Environment;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;

namespace Kranova.Tests.Web;

// The whole app booted against the hall to its real home screen; each side-menu entry clicked with the real pointer
// (xdotool) opens its page in the real web view, signed in as the user.
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
public sealed class SideMenuPageTests : IAsyncLifetime
{
    const string Title = "Kranova tests";
    const string Nickname = "メニューのテスター";
    readonly BrowserService _browsers = new(new BrowserSettings());
    readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public Task InitializeAsync()
    {
        SceneCustomWebView.Browsers = () => _browsers;
        Directory.CreateDirectory(_shots);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        await _browsers.DisposeAsync();
    }

    static Vector2 CentreOf(Node node) => node.Rect.LocalToScreen(node.Rect.LocalRect.Center);

    // An xdotool click on the test window while frames go on.
    static void Click(HomeRig rig, Node node) =>
        Drive(rig, node, "xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.2");

    // One turn of the mouse wheel down over the node.
    static void WheelDown(HomeRig rig, Node node) => Drive(rig, node, "xdotool click 5; sleep 0.2");

    static void Drive(HomeRig rig, Node node, string action)
    {
        var at = CentreOf(node);
        var script = $"W=$(xdotool search --name '{Title}' | head -1); xdotool windowactivate --sync $W 2>/dev/null; "
            + $"xdotool mousemove --window $W {(int)at.X} {(int)at.Y}; sleep 0.1; " + action;
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", script]))!;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed.TotalSeconds < 30) rig.Step();
        Assert.Equal(0, p.ExitCode);
    }

    // Frames until the condition holds, in real time: the page is drawn by another process.
    static bool WaitFor(HomeRig rig, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            rig.Step();
        }
        return true;
    }

    static string? Script(HomeRig rig, WebView view, string script)
    {
        string? result = null;
        var done = false;
        view.RunScript(script, r => { result = r; done = true; });
        WaitFor(rig, () => done, 15);
        return result;
    }

    static string Describe(HomeRig rig)
    {
        var m = rig.App.Scenes;
        var view = (m.CurrentScene as SceneCustomWebView)?.webViewObject;
        return $"scene {m.CurrentScene?.Name}, changing {m.IsTransition}, view {(view == null ? "none" : "made")}, problem {view?.Problem}, "
            + $"address {view?.Page?.CurrentUrl}, picture {view?.MainTexture != null}, dialog {Kranova.Dialogs.DialogManager.Instance.VisibleDialog?.GetType().Name}";
    }

    [Theory]
    [InlineData("portrait", 450, 975)]
    [InlineData("landscape", 975, 450)]
    public void Every_menu_entry_clicked_opens_its_page_signed_in_as_the_user(string shape, int width, int height)
    {
        using var rig = new HomeRig(window: true, width: width, height: height, signedIn: false);
        // Signed in as the login replies leave it: the API token and the web site's login cookie.
        var hall = rig.App.Hall;
        var (userId, key) = hall.Accounts.CreateGuest("ja");
        hall.Accounts.SetDisplayName(userId, Nickname);
        var signIn = hall.Accounts.LoginWithAppKey(AppUserAgent.Instance.GetUuid() + "-" + key, "ja");
        Assert.True(signIn.Ok);
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, key);
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, signIn.WebSession);
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, Kranova.Account.CompletedLogin.FIRST_INSTALL_DONE);
        Prefs.Save();
        WebTemplates.Register();
        rig.BootToHome();

        var home = rig.Home!;
        var menu = home.m_SideMenu!;
        var scroll = menu.Node.GetComponentsInChildren<ScrollRect>(includeInactive: true).Single();
        var webBase = Environment.Instance.GetWWWPath();
        Assert.StartsWith("https://127.0.0.1:", webBase);
        var opened = new List<string>();
        foreach (var (button, path) in menu.PageEntries)
        {
            Click(rig, home.m_Footer!.m_MenuButton!.Node);
            Assert.True(WaitFor(rig, () => menu.IsVisible, 10), "the menu did not open");
            // Its slide in ends.
            rig.Step(60);
            if (path == DfWWWPath.WWW_USERS_ACCOUNT) rig.Shoot($"menu-{shape}", 10);
            // An entry below the menu's visible part is scrolled to, as a user does, with the wheel.
            var viewport = scroll.Viewport ?? scroll.RectTransform;
            var shown = viewport.LocalToScreen(new Vector2(viewport.LocalRect.X, viewport.LocalRect.Y));
            for (var turn = 0; turn < 20 && CentreOf(button!.Node).Y > shown.Y - 40; turn++)
            {
                WheelDown(rig, viewport.Node);
                rig.Step(30);
            }
            Assert.True(CentreOf(button!.Node).Y < shown.Y - 40, $"{path}: its entry could not be scrolled into view (entry at {CentreOf(button.Node)}, view bottom {shown}, content at {scroll.Content?.AnchoredPosition}, screen {Screen.Width}x{Screen.Height})");
            Click(rig, button.Node);
            Assert.True(WaitFor(rig, () => rig.App.Scenes.CurrentScene is SceneCustomWebView { webViewObject: { MainTexture: not null, Page: { } page } }
                && !rig.App.Scenes.IsTransition && page.CurrentUrl == webBase + path, 60), $"{path} did not show: " + Describe(rig));
            var web = (SceneCustomWebView)rig.App.Scenes.CurrentScene!;
            var view = web.webViewObject!;
            Assert.True(WaitFor(rig, () => Script(rig, view, "document.readyState") == "complete", 20));
            // Signed in: the page names the user and their member number.
            var text = Script(rig, view, "document.body.innerText") ?? "";
            Assert.Contains(Nickname, text);
            Assert.Contains($"ID {userId}", text);
            opened.Add(path);
            if (path is DfWWWPath.WWW_USERS_ACCOUNT or DfWWWPath.WWW_USERS_DELIVERY)
            {
                WaitFor(rig, () => false, 1);
                rig.Shoot($"menu-page-{path.TrimStart('/').Replace('/', '-').Replace('#', '-')}-{shape}", 1);
            }

            // Back by the header's button, clicked: the home screen again, no tab left.
            Click(rig, web.m_PrevButton!.Node);
            Assert.True(WaitFor(rig, () => rig.Settled, 30), "back did not return to the home screen");
            rig.DismissDialogs();
            Assert.True(WaitFor(rig, () => _browsers.GetAsync(Prefs.GetString(DF.PREFS_KEY_USER_AGENT)) is { IsCompletedSuccessfully: true } b
                && b.Result.OpenPages == 0, 10), "a tab of the closed visit stayed open");
        }
        Assert.Equal(menu.PageEntries.Select(e => e.Path), opened);
        // Ten visits signed in, and no secret in a line of the log.
        var log = rig.App.AppLog.ToString();
        foreach (var secret in new[] { signIn.WebSession, signIn.Token, hall.Options.LoginCookieName + "=" })
            Assert.DoesNotContain(secret, log);
    }
}
